using System.Numerics;

namespace Teezooka.Platform.Input;

/// <summary>Delivers host input events to a runtime.</summary>
public static class InputEvents
{
    /// <summary>
    /// Gives one event to the runtime for the frame about to run. Pointer positions are turned from top-left
    /// into the runtime's bottom-left screen pixels with the screen's height at that moment.
    /// </summary>
    public static void Apply(Runtime runtime, in InputEvent e)
    {
        var input = runtime.Input;
        switch (e.Kind)
        {
            case InputEventKind.Screen:
                if (runtime.Screen.Size != e.Vector) runtime.Screen.Size = e.Vector;
                input.PointerIsMouse = e.Down;
                break;
            case InputEventKind.Pointer:
                var p = new Vector2(e.Vector.X, runtime.Screen.Height - e.Vector.Y);
                switch (e.Pointer)
                {
                    case PointerEventKind.Down: input.PointerDown(p); break;
                    case PointerEventKind.Up: input.PointerUp(p); break;
                    default: input.PointerMove(p); break;
                }
                break;
            case InputEventKind.Key:
                if (e.Down) input.KeyDown(e.Key);
                else input.KeyUp(e.Key);
                break;
            case InputEventKind.Button:
                if (e.Down) input.ButtonDown(e.Button);
                else input.ButtonUp(e.Button);
                break;
            case InputEventKind.Stick:
                input.GamepadLeftStick = e.Vector;
                break;
            case InputEventKind.RightStick:
                input.GamepadRightStick = e.Vector;
                break;
            case InputEventKind.Focus:
                runtime.SetFocus(e.Down);
                break;
            case InputEventKind.Minimised:
                runtime.SetMinimised(e.Down);
                break;
            case InputEventKind.Taken:
                input.Consume();
                break;
        }
    }

    /// <summary>A point in the runtime's bottom-left screen pixels as a top-left one, for events made from game positions.</summary>
    public static Vector2 ToTopLeft(Runtime runtime, Vector2 bottomLeft) => new(bottomLeft.X, runtime.Screen.Height - bottomLeft.Y);
}
