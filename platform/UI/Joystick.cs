using System.Numerics;

namespace Teezooka.Platform;

/// <summary>
/// The on-screen joystick control: a touch area that turns a finger drag into a two-axis input of at
/// most length 1.
/// </summary>
public class Joystick : Component
{
    protected Vector2 input;

    public float Horizontal => input.X;
    public float Vertical => input.Y;
    public Vector2 Direction => input;
}
