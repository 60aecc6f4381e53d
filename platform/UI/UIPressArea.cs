using System.Numerics;
using Teezooka.Platform.Content;
using Teezooka.Platform.Input;

namespace Teezooka.Platform.UI;

/// <summary>
/// A rectangle that turns a press held on it into three hooks: <see cref="pressEvent"/> when it begins,
/// <see cref="dragEvent"/> with the pointer's movement in screen pixels (y up) for every frame it moves, and
/// <see cref="releaseEvent"/> when it ends. <see cref="holdKey"/> or the right mouse button
/// (<see cref="holdRightButton"/>) can hold it too, wherever the pointer is: the pointer's movement while it is
/// held is the drag, and so is the gamepad's right stick at <see cref="stickSpeed"/>. One holder at a time. Hidden
/// or disabled while held, it reports the release at once.
/// </summary>
/// <remarks>
/// No walls: a mouse press locks the pointer while held (<see cref="lockPointer"/>), so the drag goes on past the
/// window's edge; a finger held within <see cref="edgeBand"/> of the screen's edge keeps dragging toward it at up to
/// <see cref="edgeSpeed"/>. A press can be called off without its release (<see cref="cancelEvent"/>): a finger let
/// go over <see cref="cancelArea"/>, or a press of the other mouse button (the right one while the finger holds,
/// the left one while a key or the right button holds).
/// </remarks>
public sealed class UIPressArea : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IUpdatable
{
    public EventHook pressEvent = new();
    public EventHook<Vector2> dragEvent = new();
    public EventHook releaseEvent = new();

    /// <summary>Invoked instead of <see cref="releaseEvent"/> when the press is called off.</summary>
    public EventHook cancelEvent = new();

    public Key holdKey = Key.None;
    public bool holdRightButton;

    /// <summary>Screen pixels per second that the right stick at full tilt drags while a key or button holds the area.</summary>
    public float stickSpeed = 700f;

    /// <summary>A mouse press locks the pointer while held: its movement is the drag, with no window edge to stop it.</summary>
    public bool lockPointer;

    /// <summary>A finger let go over this rectangle calls the press off.</summary>
    public UIRect? cancelArea;

    /// <summary>The share of the screen's smaller side, along each edge, in which a held finger keeps dragging.</summary>
    [ContentRange(0, 0.5)] public float edgeBand;

    /// <summary>Screen pixels per second dragged by a finger held right at the edge.</summary>
    public float edgeSpeed = 600f;

    private bool fingerHeld;
    private bool buttonHeld;
    // The right button that called a finger's press off: it holds nothing until let go.
    private bool rightSpent;
    private Vector2 lastPointer;
    private bool locked;
    private CursorLockMode lockBefore;

    /// <summary>A finger or a key is holding the area.</summary>
    public bool IsHeld => fingerHeld || buttonHeld;

    public void OnPointerDown(PointerEvent e)
    {
        if (buttonHeld)
        {
            // The other button while a key or the right button holds: called off.
            Cancel();
            return;
        }
        if (fingerHeld) return;
        fingerHeld = true;
        Lock(true);
        pressEvent.Invoke();
    }

    public void OnDrag(PointerEvent e)
    {
        if (fingerHeld && e.Delta != Vector2.Zero) dragEvent.Invoke(e.Delta);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (!fingerHeld) return;
        bool off = !Runtime.Input.PointerIsMouse && cancelArea is not null && cancelArea.IsActiveAndEnabled
                   && cancelArea.Entity.ActiveInHierarchy && cancelArea.Contains(e.Position);
        fingerHeld = false;
        Lock(false);
        if (off) cancelEvent.Invoke();
        else releaseEvent.Invoke();
    }

    public void OnUpdate()
    {
        var input = Runtime.Input;
        if (fingerHeld)
        {
            if (input.GetButtonDown(PointerButton.Right))
            {
                Cancel();
                rightSpent = true;
            }
            else EdgeDrag(input);
            return;
        }
        bool right = input.GetButton(PointerButton.Right);
        rightSpent &= right;
        bool want = (holdKey != Key.None && input.GetKey(holdKey)) || (holdRightButton && right && !rightSpent);
        var pointer = input.PointerPosition;
        if (want && !buttonHeld)
        {
            buttonHeld = true;
            lastPointer = pointer;
            pressEvent.Invoke();
        }
        else if (want)
        {
            // Real time: the stick steers at the same speed whatever the game's time scale.
            var delta = pointer - lastPointer + input.GamepadRightStick * (stickSpeed * Runtime.Clock.UnscaledDeltaTime);
            lastPointer = pointer;
            if (delta != Vector2.Zero) dragEvent.Invoke(delta);
        }
        else if (buttonHeld)
        {
            buttonHeld = false;
            releaseEvent.Invoke();
        }
    }

    /// <summary>A finger (not a mouse) held near the screen's edge drags on toward it, the faster the nearer.</summary>
    private void EdgeDrag(InputState input)
    {
        if (edgeBand <= 0 || input.PointerIsMouse) return;
        var screen = Runtime.Screen.Size;
        float band = MathF.Min(screen.X, screen.Y) * edgeBand;
        if (band <= 0) return;
        var p = input.PointerPosition;
        var push = new Vector2(Toward(p.X, screen.X, band), Toward(p.Y, screen.Y, band));
        if (push == Vector2.Zero) return;
        dragEvent.Invoke(push * (edgeSpeed * Runtime.Clock.UnscaledDeltaTime));
    }

    /// <summary>-1..0 within the band at the low edge, 0..1 within the band at the high edge, else 0.</summary>
    private static float Toward(float at, float size, float band)
    {
        if (at < band) return -MathF.Min(1f, (band - at) / band);
        if (at > size - band) return MathF.Min(1f, (at - (size - band)) / band);
        return 0;
    }

    /// <summary>Calls the press off: no release, the cancel hook instead; the area waits for a fresh press.</summary>
    private void Cancel()
    {
        if (!IsHeld) return;
        fingerHeld = false;
        Lock(false);
        // The key or button still holding the area must be let go before it holds it again; any other key held
        // (walking, say) goes on as it was.
        if (buttonHeld)
        {
            if (holdKey != Key.None) Runtime.Input.Forget(holdKey);
            if (holdRightButton) Runtime.Input.Forget(PointerButton.Right);
        }
        buttonHeld = false;
        cancelEvent.Invoke();
    }

    private void Lock(bool on)
    {
        var cursor = Runtime.Cursor;
        if (on && lockPointer && Runtime.Input.PointerIsMouse && !locked)
        {
            lockBefore = cursor.LockState;
            cursor.LockState = CursorLockMode.Locked;
            locked = true;
        }
        else if (!on && locked)
        {
            cursor.LockState = lockBefore;
            locked = false;
        }
    }

    protected override void OnDisable()
    {
        Lock(false);
        if (!IsHeld) return;
        fingerHeld = buttonHeld = false;
        releaseEvent.Invoke();
    }
}
