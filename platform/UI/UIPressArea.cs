using System.Numerics;

namespace Teezooka.Platform;

/// <summary>
/// A rectangle that turns a press held on it into three hooks: <see cref="pressEvent"/> when it begins,
/// <see cref="dragEvent"/> with the pointer's movement in screen pixels (y up) for every frame it moves, and
/// <see cref="releaseEvent"/> when it ends. <see cref="holdKey"/> or the right mouse button
/// (<see cref="holdRightButton"/>) can hold it too, wherever the pointer is: the pointer's movement while it is
/// held is the drag, and so is the gamepad's right stick at <see cref="stickSpeed"/>. One holder at a time: a finger press while a key holds it is ignored, and the other way
/// round. Hidden or disabled while held, it reports the release at once.
/// </summary>
public sealed class UIPressArea : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IUpdatable
{
    public EventHook pressEvent = new();
    public EventHook<Vector2> dragEvent = new();
    public EventHook releaseEvent = new();

    public Key holdKey = Key.None;
    public bool holdRightButton;

    /// <summary>Screen pixels per second that the right stick at full tilt drags while a key or button holds the area.</summary>
    public float stickSpeed = 700f;

    private bool fingerHeld;
    private bool buttonHeld;
    private Vector2 lastPointer;

    /// <summary>A finger or a key is holding the area.</summary>
    public bool IsHeld => fingerHeld || buttonHeld;

    public void OnPointerDown(PointerEvent e)
    {
        if (IsHeld) return;
        fingerHeld = true;
        pressEvent.Invoke();
    }

    public void OnDrag(PointerEvent e)
    {
        if (fingerHeld && e.Delta != Vector2.Zero) dragEvent.Invoke(e.Delta);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (!fingerHeld) return;
        fingerHeld = false;
        releaseEvent.Invoke();
    }

    public void OnUpdate()
    {
        if (fingerHeld) return;
        var input = Runtime.Input;
        bool want = (holdKey != Key.None && input.GetKey(holdKey)) || (holdRightButton && input.GetButton(PointerButton.Right));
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

    protected override void OnDisable()
    {
        if (!IsHeld) return;
        fingerHeld = buttonHeld = false;
        releaseEvent.Invoke();
    }
}
