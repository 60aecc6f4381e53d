using System.Numerics;

namespace Teezooka.Platform;

/// <summary>What an <see cref="InputEvent"/> reports.</summary>
public enum InputEventKind
{
    /// <summary>The screen's size in pixels (<see cref="InputEvent.Vector"/>); the first event of every script.</summary>
    Screen,
    /// <summary>The pointer went down, moved or went up at <see cref="InputEvent.Vector"/>.</summary>
    Pointer,
    /// <summary>A key went down or up.</summary>
    Key,
    /// <summary>A mouse button other than the pointer's own went down or up.</summary>
    Button,
    /// <summary>The first gamepad's left stick moved to <see cref="InputEvent.Vector"/> (each axis -1 to 1, y up).</summary>
    Stick,
    /// <summary>The application gained or lost focus.</summary>
    Focus,
    /// <summary>The application's window was minimised or restored (written "pause" in a script).</summary>
    Minimised,
    /// <summary>The recorded run ended here.</summary>
    End,
    /// <summary>The first gamepad's right stick moved to <see cref="InputEvent.Vector"/> (each axis -1 to 1, y up).</summary>
    RightStick,
}

/// <summary>Mouse buttons besides the left one, which is the pointer itself.</summary>
public enum PointerButton { Right, Middle }

/// <summary>
/// One thing that happened at the host's input boundary, stamped with the frame before which it arrived.
/// Pointer positions are screen pixels from the top-left corner, y down, as a window reports them; applying
/// the event turns them into the runtime's bottom-left screen space. Everything the window, a script or the
/// automatic player gives the game passes through <see cref="InputEvents.Apply"/>, so no component can tell
/// them apart.
/// </summary>
public readonly record struct InputEvent
{
    public int Frame { get; init; }
    public InputEventKind Kind { get; init; }
    public PointerEventKind Pointer { get; init; }
    public Key Key { get; init; }
    public PointerButton Button { get; init; }

    /// <summary>Down for keys and buttons; focused for focus; paused for pause; for a screen, the pointer is a mouse.</summary>
    public bool Down { get; init; }

    /// <summary>The position (top left, y down) of a pointer event, the size of a screen event, the axes of a stick event.</summary>
    public Vector2 Vector { get; init; }

    public static InputEvent ScreenSize(int frame, Vector2 size, bool mouse = false) =>
        new() { Frame = frame, Kind = InputEventKind.Screen, Vector = size, Down = mouse };
    public static InputEvent PointerAt(int frame, PointerEventKind kind, Vector2 topLeft) => new() { Frame = frame, Kind = InputEventKind.Pointer, Pointer = kind, Vector = topLeft };
    public static InputEvent KeyChange(int frame, Key key, bool down) => new() { Frame = frame, Kind = InputEventKind.Key, Key = key, Down = down };
    public static InputEvent ButtonChange(int frame, PointerButton button, bool down) => new() { Frame = frame, Kind = InputEventKind.Button, Button = button, Down = down };
    public static InputEvent StickAt(int frame, Vector2 axes) => new() { Frame = frame, Kind = InputEventKind.Stick, Vector = axes };
    public static InputEvent RightStickAt(int frame, Vector2 axes) => new() { Frame = frame, Kind = InputEventKind.RightStick, Vector = axes };
    public static InputEvent FocusChange(int frame, bool focused) => new() { Frame = frame, Kind = InputEventKind.Focus, Down = focused };
    public static InputEvent MinimisedChange(int frame, bool minimised) => new() { Frame = frame, Kind = InputEventKind.Minimised, Down = minimised };
    public static InputEvent EndOfRun(int frame) => new() { Frame = frame, Kind = InputEventKind.End };
}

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
        }
    }

    /// <summary>A point in the runtime's bottom-left screen pixels as a top-left one, for events made from game positions.</summary>
    public static Vector2 ToTopLeft(Runtime runtime, Vector2 bottomLeft) => new(bottomLeft.X, runtime.Screen.Height - bottomLeft.Y);
}
