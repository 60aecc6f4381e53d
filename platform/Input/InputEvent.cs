using System.Numerics;

namespace Teezooka.Platform.Input;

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
    public static InputEvent FrameSeconds(int frame, float seconds) => new() { Frame = frame, Kind = InputEventKind.FrameTime, Vector = new Vector2(seconds, 0) };
    public static InputEvent TakenByHost(int frame) => new() { Frame = frame, Kind = InputEventKind.Taken };
    public static InputEvent EndOfRun(int frame) => new() { Frame = frame, Kind = InputEventKind.End };
}
