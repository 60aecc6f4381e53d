namespace Teezooka.Platform.Tweens;

/// <summary>What a tween animates.</summary>
public enum TweenKind
{
    /// <summary>A virtual float handed to a setter.</summary>
    Float,
    /// <summary>The alpha of an image or label.</summary>
    Alpha,
    /// <summary>World position.</summary>
    Position,
    /// <summary>World position's y alone; x and z are left to whatever else moves the transform.</summary>
    PositionY,
    /// <summary>Local position.</summary>
    LocalPosition,
    /// <summary>Local scale.</summary>
    LocalScale,
    /// <summary>Euler degrees added to the orientation at the start, about the transform's own axes.</summary>
    Rotation,
    /// <summary>Random offsets around the local position at the start.</summary>
    ShakePosition,
    /// <summary>Random Euler offsets around the local rotation at the start.</summary>
    ShakeRotation,
}
