using System.Numerics;

namespace Teezooka.Platform.Input;

/// <summary>
/// Input for one frame, filled in by the host before <see cref="Runtime.Frame"/> and cleared after it.
/// There is one pointer (the mouse, or the first finger while multi-touch is off). Positions are screen
/// pixels from the bottom-left corner, y up.
/// </summary>
public sealed class InputState
{
    private readonly List<PointerInput> pointerEvents = [];
    private readonly HashSet<Key> down = [];
    private readonly HashSet<Key> held = [];
    private readonly bool[] buttonHeld = new bool[2];
    private readonly bool[] buttonPressed = new bool[2];
    private readonly bool[] buttonReleased = new bool[2];
    private readonly HashSet<Key> staleKeys = [];
    private readonly bool[] staleButtons = new bool[2];
    private Stick leftStick;
    private Stick rightStick;

    /// <summary>Stick travel under which a forgotten stick counts as let go.</summary>
    public const float StickRest = 0.2f;

    public ListView<PointerInput> PointerEvents => new(pointerEvents);

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }

    /// <summary>
    /// The pointer is a mouse (the window's), which can be locked to report movement without bounds; otherwise it is
    /// a finger on a screen, stopped by the screen's edges. Given by the host with the screen.
    /// </summary>
    public bool PointerIsMouse { get; set; }

    /// <summary>When off (the game's choice), only one touch is reported.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>The first gamepad's left stick, each axis -1 to 1 (y up); zero while forgotten (<see cref="ForgetHeld"/>).</summary>
    public Vector2 GamepadLeftStick
    {
        get => leftStick.Read;
        set => leftStick.Set(value);
    }

    /// <summary>The first gamepad's right stick, each axis -1 to 1 (y up): it steers the aim; zero while forgotten.</summary>
    public Vector2 GamepadRightStick
    {
        get => rightStick.Read;
        set => rightStick.Set(value);
    }

    /// <summary>
    /// Forgets what is held now (keys, buttons, sticks off centre, a pressed pointer): each reads as let go until
    /// it is let go for real and pressed again. For a new level, which must not walk on from a key held in the last.
    /// </summary>
    public void ForgetHeld()
    {
        foreach (var k in held) staleKeys.Add(k);
        for (int i = 0; i < buttonHeld.Length; i++) Forget((PointerButton)i);
        leftStick.Forget();
        rightStick.Forget();
        PointerHeld = false;
    }

    /// <summary>Forgets <paramref name="key"/> alone if it is held: it reads as let go until let go and pressed again.</summary>
    public void Forget(Key key)
    {
        if (held.Contains(key)) staleKeys.Add(key);
    }

    /// <summary>Forgets the mouse button <paramref name="button"/> alone if it is held, as <see cref="Forget(Key)"/> does a key.</summary>
    public void Forget(PointerButton button) => staleButtons[(int)button] |= buttonHeld[(int)button];

    public void PointerDown(Vector2 position)
    {
        PointerPosition = position;
        PointerHeld = true;
        pointerEvents.Add(new PointerInput(PointerEventKind.Down, position));
    }

    public void PointerMove(Vector2 position)
    {
        if (position == PointerPosition) return;
        PointerPosition = position;
        pointerEvents.Add(new PointerInput(PointerEventKind.Move, position));
    }

    public void PointerUp(Vector2 position)
    {
        PointerPosition = position;
        PointerHeld = false;
        pointerEvents.Add(new PointerInput(PointerEventKind.Up, position));
    }

    public void KeyDown(Key key)
    {
        if (held.Add(key)) down.Add(key);
    }

    public void KeyUp(Key key)
    {
        held.Remove(key);
        staleKeys.Remove(key);
    }

    /// <summary>The key went down during this frame.</summary>
    public bool GetKeyDown(Key key) => down.Contains(key);

    /// <summary>Some key went down during this frame.</summary>
    public bool AnyKeyDown => down.Count > 0;

    /// <summary>The key is held now (and has been pressed since the last <see cref="ForgetHeld"/>).</summary>
    public bool GetKey(Key key) => held.Contains(key) && !staleKeys.Contains(key);

    /// <summary>
    /// Drops this frame's pointer events and key presses (held keys stay held): for a host that used them
    /// itself, such as a pause panel, so that the game does not see them too.
    /// </summary>
    public void Consume()
    {
        Taken++;
        EndFrame();
    }

    /// <summary>How often the frame's input was taken (<see cref="Consume"/>) so far: a host sees whether its panel took a frame.</summary>
    public long Taken { get; private set; }

    public void ButtonDown(PointerButton button)
    {
        int i = (int)button;
        if (buttonHeld[i]) return;
        buttonHeld[i] = true;
        buttonPressed[i] = true;
    }

    public void ButtonUp(PointerButton button)
    {
        int i = (int)button;
        if (!buttonHeld[i]) return;
        buttonHeld[i] = false;
        buttonReleased[i] = !staleButtons[i];
        staleButtons[i] = false;
    }

    /// <summary>The mouse button is held now (and has been pressed since the last <see cref="ForgetHeld"/>).</summary>
    public bool GetButton(PointerButton button) => buttonHeld[(int)button] && !staleButtons[(int)button];

    /// <summary>The mouse button went down during this frame.</summary>
    public bool GetButtonDown(PointerButton button) => buttonPressed[(int)button];

    /// <summary>The mouse button went up during this frame.</summary>
    public bool GetButtonUp(PointerButton button) => buttonReleased[(int)button];

    internal void EndFrame()
    {
        pointerEvents.Clear();
        down.Clear();
        Array.Clear(buttonPressed);
        Array.Clear(buttonReleased);
    }

    /// <summary>A stick's reading, and whether it is forgotten: held off centre at a <see cref="ForgetHeld"/> and not back at rest since.</summary>
    private struct Stick
    {
        private Vector2 value;
        private bool stale;

        public readonly Vector2 Read => stale ? Vector2.Zero : value;

        public void Set(Vector2 now)
        {
            value = now;
            if (now.Length() < StickRest) stale = false;
        }

        public void Forget() => stale |= value.Length() >= StickRest;
    }
}
