namespace Teezooka.Game;

/// <summary>Where a <see cref="VariableJoystick_ZQ"/> puts its ring.</summary>
public enum JoystickType
{
    /// <summary>Always shown where the scene placed it.</summary>
    Fixed = 0,

    /// <summary>Shown under the finger on a press, staying there until the release.</summary>
    Floating = 1,

    /// <summary>Shown under the finger on a press and dragged along when the finger goes too far.</summary>
    Dynamic = 2,
}
