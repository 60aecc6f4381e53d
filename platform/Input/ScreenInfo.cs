using System.Numerics;

namespace Teezooka.Platform.Input;

/// <summary>The screen the game is shown on, in pixels.</summary>
public sealed class ScreenInfo(Vector2 size)
{
    public Vector2 Size { get; set; } = size;
    public float Width => Size.X;
    public float Height => Size.Y;
}
