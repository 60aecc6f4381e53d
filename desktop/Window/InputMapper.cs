using System.Numerics;
using Raylib_cs;
using Teezooka.Platform.Input;

namespace Teezooka.Desktop;

/// <summary>
/// Turns the window's mouse, keys and first gamepad into input events for the coming frame. The left mouse
/// button is the one pointer (a touch screen's first finger reaches the window as the mouse); the right and
/// middle buttons are buttons. Positions are framebuffer pixels from the top-left corner. Only changes become
/// events, so a recording holds what happened and nothing more. A key tapped so briefly that it went down and up
/// between two frames still counts: the window library queues every key press, and such a tap arrives as its
/// down and its up in the same frame (the game sees the press; a recording holds both). Mouse buttons have no
/// such queue, so a click inside one frame is not seen. The gamepad's right trigger is the aim button, the same as
/// the right mouse button, and its right stick steers the aim.
/// </summary>
public sealed class InputMapper
{
    private static readonly Key[] Keys = Array.FindAll(Enum.GetValues<Key>(), static k => k != Key.None);
    private static readonly (PointerButton Button, MouseButton Raylib)[] Buttons =
        [(PointerButton.Right, MouseButton.Right), (PointerButton.Middle, MouseButton.Middle)];
    private readonly bool[] keyHeld = new bool[Keys.Length];
    private readonly bool[] keyTapped = new bool[Keys.Length];

    /// <summary>Index in <see cref="Keys"/> by the window library's key code.</summary>
    private static readonly Dictionary<int, int> KeyIndex = Keys.Select(static (k, i) => ((int)RaylibConvert.ToRaylib(k), i))
        .ToDictionary(static p => p.Item1, static p => p.i);
    private readonly bool[] buttonHeld = new bool[Buttons.Length];
    private bool pointerHeld;
    private Vector2 pointer = new(float.NaN);
    private bool lockSeen;
    private Vector2 stick;
    private Vector2 rightStick;

    /// <summary>How far the right trigger goes down (0 to 1) before it counts as held.</summary>
    public const float TriggerThreshold = 0.5f;

    /// <summary>Stick travel below this is the stick at rest (sticks seldom centre exactly).</summary>
    public const float StickDeadZone = 0.15f;

    /// <summary>Delivers one frame of input; <paramref name="pixelsPerUnit"/> is the framebuffer's pixels per window unit.</summary>
    public void Map(InputFeed feed, float pixelsPerUnit)
    {
        var at = Raylib.GetMousePosition() * pixelsPerUnit;
        // A locked pointer (hidden, only its movement reported) goes on from where it was, without bounds: the
        // window library recentres it when the lock starts, and that jump is no movement of the player's.
        bool locked = Raylib.IsCursorHidden() && LockedByGame;
        if (locked)
        {
            at = float.IsNaN(pointer.X) ? at : pointer + (lockSeen ? Raylib.GetMouseDelta() * pixelsPerUnit : Vector2.Zero);
            lockSeen = true;
        }
        else lockSeen = false;
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (held && !pointerHeld) feed.Deliver(InputEvent.PointerAt(0, PointerEventKind.Down, at));
        else if (!held && pointerHeld) feed.Deliver(InputEvent.PointerAt(0, PointerEventKind.Up, at));
        else if (at != pointer) feed.Deliver(InputEvent.PointerAt(0, PointerEventKind.Move, at));
        pointerHeld = held;
        pointer = at;

        bool pad = Raylib.IsGamepadAvailable(0);
        // Raylib reports a trigger from -1 (released) to 1 (fully down).
        bool trigger = pad && (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f > TriggerThreshold;
        for (int i = 0; i < Buttons.Length; i++)
        {
            bool down = Raylib.IsMouseButtonDown(Buttons[i].Raylib) || (trigger && Buttons[i].Button == PointerButton.Right);
            if (down == buttonHeld[i]) continue;
            buttonHeld[i] = down;
            feed.Deliver(InputEvent.ButtonChange(0, Buttons[i].Button, down));
        }

        // Every press since the last frame, including those already let go again.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (KeyIndex.TryGetValue(code, out int pressed)) keyTapped[pressed] = true;
        for (int i = 0; i < Keys.Length; i++)
        {
            bool down = Raylib.IsKeyDown(RaylibConvert.ToRaylib(Keys[i]));
            bool tapped = keyTapped[i];
            keyTapped[i] = false;
            foreach (var change in KeyChanges(keyHeld[i], tapped, down)) feed.Deliver(InputEvent.KeyChange(0, Keys[i], change));
            keyHeld[i] = down;
        }

        var s = Raylib.IsGamepadAvailable(0)
            ? RaylibConvert.ToGameStick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero;
        s = Vector2.Clamp(s, -Vector2.One, Vector2.One);
        if (s != stick)
        {
            stick = s;
            feed.Deliver(InputEvent.StickAt(0, s));
        }
        var r = pad
            ? RaylibConvert.ToGameStick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY))
            : Vector2.Zero;
        r = r.Length() < StickDeadZone ? Vector2.Zero : Vector2.Clamp(r, -Vector2.One, Vector2.One);
        if (r != rightStick)
        {
            rightStick = r;
            feed.Deliver(InputEvent.RightStickAt(0, r));
        }
        Pad = pad
            ? new PadPresses(
                Start: Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleRight),
                Up: Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceUp),
                Down: Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceDown),
                Confirm: Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown))
            : default;
    }

    /// <summary>
    /// The key events of one frame for a key that was <paramref name="wasDown"/> at the last frame and is
    /// <paramref name="isDown"/> now, <paramref name="pressed"/> meaning it went down at least once in between:
    /// a press that is already over gives its down and its up; a release and a new press give the up and the down.
    /// </summary>
    public static bool[] KeyChanges(bool wasDown, bool pressed, bool isDown) => (wasDown, pressed, isDown) switch
    {
        (false, false, true) or (false, true, true) => [true],
        (true, false, false) => [false],
        (false, true, false) => [true, false],
        (true, true, false) => [false, true, false],
        (true, true, true) => [false, true],
        _ => [],
    };

    /// <summary>The game asks for the pointer locked this frame (set by the window from the cursor it is asked for).</summary>
    public bool LockedByGame { get; set; }

    /// <summary>The first gamepad's presses of this frame that the pause panel listens to.</summary>
    public PadPresses Pad { get; private set; }

    /// <summary>Lets go of everything held, for when the window loses focus and will not see the releases.</summary>
    public void ReleaseAll(InputFeed feed)
    {
        if (pointerHeld) feed.Deliver(InputEvent.PointerAt(0, PointerEventKind.Up, pointer));
        pointerHeld = false;
        for (int i = 0; i < Buttons.Length; i++)
        {
            if (!buttonHeld[i]) continue;
            buttonHeld[i] = false;
            feed.Deliver(InputEvent.ButtonChange(0, Buttons[i].Button, false));
        }
        for (int i = 0; i < Keys.Length; i++)
        {
            if (!keyHeld[i]) continue;
            keyHeld[i] = false;
            feed.Deliver(InputEvent.KeyChange(0, Keys[i], false));
        }
    }
}
