using System.Numerics;
using Teezooka.Platform.Input;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Rendering;

namespace Teezooka.Platform.UI;

/// <summary>
/// The on-screen joystick control: a touch area (its own <see cref="UIRect"/>) that turns a finger drag into
/// a two-axis input of at most length 1, shown as a ring (<see cref="background"/>) with a knob
/// (<see cref="handle"/>) inside a canvas. Variants change where the ring sits and what a press reports by
/// overriding <see cref="OnPointerDown"/>, <see cref="OnDrag"/>, <see cref="OnPointerUp"/> and
/// <see cref="HandleInput"/>.
/// </summary>
/// <remarks>
/// With <see cref="keyboardControl"/> on, the arrow keys, WASD and the gamepad's left stick work the stick as
/// a finger would: the first key down (or the stick leaving its rest) is a press at the ring's centre through
/// the same <see cref="OnPointerDown"/>, moving keys drag, the last key up is the release. A finger takes over
/// from the keys. Keys are read in the frame's input phase, right after the pointer, so every update of the
/// frame sees the same stick whatever order the components were made in.
/// </remarks>
public class Joystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInputStep
{
    /// <summary>How far the knob travels, in ring radii, at full deflection.</summary>
    public float handleRange = 1f;

    /// <summary>Deflections this short (in ring radii) read as none.</summary>
    public float deadZone;

    public AxisOptions axisOptions = AxisOptions.Both;
    public bool snapX;
    public bool snapY;

    /// <summary>The ring; a child of the touch area.</summary>
    public UIRect? background;

    /// <summary>The knob; a child of the ring.</summary>
    public UIRect? handle;

    /// <summary>Keys and the gamepad's left stick work this joystick too.</summary>
    public bool keyboardControl = true;

    protected Vector2 input;
    protected Canvas? canvas;
    protected Camera? cam;

    /// <summary>The touch area: the rectangle on the joystick's own entity.</summary>
    protected UIRect? baseRect;

    private bool fingerHeld;
    private bool keysHeld;
    private Vector2 keyOrigin;

    /// <summary>Gamepad deflections shorter than this are the stick at rest.</summary>
    private const float StickRest = 0.15f;

    public float Horizontal => snapX ? Snap(input.X, AxisOptions.Horizontal) : input.X;
    public float Vertical => snapY ? Snap(input.Y, AxisOptions.Vertical) : input.Y;
    public Vector2 Direction => new(Horizontal, Vertical);

    public float HandleRange
    {
        get => handleRange;
        set => handleRange = MathF.Abs(value);
    }

    public float DeadZone
    {
        get => deadZone;
        set => deadZone = MathF.Abs(value);
    }

    /// <summary>A finger or the keys are holding the stick.</summary>
    public bool IsHeld => fingerHeld || keysHeld;

    protected override void OnStart()
    {
        HandleRange = handleRange;
        DeadZone = deadZone;
        baseRect = GetComponent<UIRect>();
        canvas = Entity.GetComponentInParent<Canvas>();
        if (canvas is null)
            Runtime.Log.Error($"The joystick '{Entity.Name}' is not inside a canvas. Put it under an entity that has a Canvas.");
        var center = new Vector2(0.5f, 0.5f);
        if (background is not null) background.pivot = center;
        if (handle is not null)
        {
            handle.anchorMin = center;
            handle.anchorMax = center;
            handle.pivot = center;
            handle.AnchoredPosition = Vector2.Zero;
        }
    }

    protected override void OnDisable()
    {
        bool held = fingerHeld || keysHeld;
        fingerHeld = false;
        keysHeld = false;
        // Hidden under a finger (or the keys), it would never hear that release from the UI: it is released
        // here, through the variant's own release, so that what the press set up (a ring, a relay) lets go.
        if (held)
        {
            var at = Runtime.Input.PointerPosition;
            OnPointerUp(new PointerEvent(at, Vector2.Zero, at, canvas));
        }
        input = Vector2.Zero;
        // Shown again later, the knob must not sit deflected with no input behind it.
        if (handle is not null) handle.AnchoredPosition = Vector2.Zero;
    }

    void IPointerDownHandler.OnPointerDown(PointerEvent e)
    {
        if (keysHeld) ReleaseKeys();
        fingerHeld = true;
        OnPointerDown(e);
    }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        if (fingerHeld) OnDrag(e);
    }

    void IPointerUpHandler.OnPointerUp(PointerEvent e)
    {
        if (!fingerHeld) return;
        fingerHeld = false;
        OnPointerUp(e);
    }

    /// <summary>A press on the touch area: the drag processing, for the point pressed.</summary>
    public virtual void OnPointerDown(PointerEvent e) => OnDrag(e);

    /// <summary>
    /// Drag processing, for every press and every movement: the input is the finger's offset from the ring's
    /// centre in ring radii, restricted to the chosen axes, passed through <see cref="HandleInput"/>; the knob
    /// is then placed at input × radius × handle range from the ring's centre.
    /// </summary>
    public virtual void OnDrag(PointerEvent e)
    {
        cam = ConversionCamera;
        if (background is null) return;
        var centre = ScreenPoint(background.Transform.Position, cam);
        var radius = background.Size / 2f;
        float scale = canvas?.ScaleFactor ?? 1f;
        var span = radius * scale;
        input = new Vector2(span.X > 0 ? (e.Position.X - centre.X) / span.X : 0, span.Y > 0 ? (e.Position.Y - centre.Y) / span.Y : 0);
        FormatInput();
        HandleInput(input.Length(), MathX.NormalizeOrZero(input), radius, cam);
        if (handle is not null) handle.AnchoredPosition = input * radius * handleRange;
    }

    /// <summary>The release: no input, the knob back at the ring's centre.</summary>
    public virtual void OnPointerUp(PointerEvent e)
    {
        input = Vector2.Zero;
        if (handle is not null) handle.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// The input hook: above the dead zone an input longer than 1 becomes its direction (shorter ones stay
    /// as they are); within the dead zone it is none.
    /// </summary>
    protected virtual void HandleInput(float magnitude, Vector2 normalised, Vector2 radius, Camera? cam)
    {
        if (magnitude > deadZone)
        {
            if (magnitude > 1) input = normalised;
        }
        else input = Vector2.Zero;
    }

    private void FormatInput()
    {
        if (axisOptions == AxisOptions.Horizontal) input = new Vector2(input.X, 0f);
        else if (axisOptions == AxisOptions.Vertical) input = new Vector2(0f, input.Y);
    }

    // A snapped axis reads -1, 0 or 1. With both axes free, a mostly vertical push (within 22.5 degrees of
    // straight up or down) has no horizontal part and a mostly horizontal one (within 22.5 degrees of the
    // level) no vertical part, so diagonals give both.
    private float Snap(float value, AxisOptions axis)
    {
        if (value == 0) return 0;
        if (axisOptions == AxisOptions.Both)
        {
            float angle = MathF.Acos(Math.Clamp(input.Y / input.Length(), -1f, 1f)) * MathX.Rad2Deg;
            if (axis == AxisOptions.Horizontal)
                return angle < 22.5f || angle > 157.5f ? 0 : MathF.Sign(value);
            return angle > 67.5f && angle < 112.5f ? 0 : MathF.Sign(value);
        }
        return MathF.Sign(value);
    }

    /// <summary>The camera screen points go through: the canvas's in camera space, none over the screen.</summary>
    protected Camera? ConversionCamera => canvas?.ConversionCamera;

    /// <summary>
    /// The ring's anchored position that puts its centre under a screen point of the touch area, or (0, 0) when
    /// the point cannot be converted.
    /// </summary>
    protected Vector2 ScreenPointToAnchoredPosition(Vector2 screenPosition)
    {
        cam = ConversionCamera;
        if (baseRect is null || background is null || !baseRect.ScreenPointToLocalPoint(screenPosition, cam, out var local))
            return Vector2.Zero;
        var size = baseRect.Size;
        return local - background.anchorMax * size + baseRect.pivot * size;
    }

    private static Vector2 ScreenPoint(Vector3 world, Camera? cam)
    {
        if (cam is null) return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    void IInputStep.OnInputStep()
    {
        if (!keyboardControl || fingerHeld) return;
        var keys = KeyInput(Runtime.Input);
        if (keys == Vector2.Zero)
        {
            if (keysHeld) ReleaseKeys();
            return;
        }
        if (background is null) return;
        float scale = canvas?.ScaleFactor ?? 1f;
        var span = background.Size / 2f * scale;
        if (!keysHeld)
        {
            keysHeld = true;
            keyOrigin = ScreenPoint(background.Transform.Position, ConversionCamera);
            OnPointerDown(new PointerEvent(keyOrigin, Vector2.Zero, keyOrigin, canvas));
            // The press may have moved the ring (a variant placing it under the finger).
            keyOrigin = ScreenPoint(background.Transform.Position, ConversionCamera);
        }
        var at = keyOrigin + keys * span;
        OnDrag(new PointerEvent(at, Vector2.Zero, keyOrigin, canvas));
        // The keys give the input exactly; the drag above has moved the ring and knob as a finger would.
        input = keys;
        FormatInput();
        if (input.Length() <= deadZone) input = Vector2.Zero;
        if (handle is not null) handle.AnchoredPosition = input * (background.Size / 2f) * handleRange;
    }

    private void ReleaseKeys()
    {
        keysHeld = false;
        OnPointerUp(new PointerEvent(keyOrigin, Vector2.Zero, keyOrigin, canvas));
    }

    /// <summary>The stick the keys and the gamepad make: each axis from -1 to 1, no longer than 1 together.</summary>
    public static Vector2 KeyInput(InputState input)
    {
        float x = 0, y = 0;
        if (input.GetKey(Key.D) || input.GetKey(Key.Right)) x += 1;
        if (input.GetKey(Key.A) || input.GetKey(Key.Left)) x -= 1;
        if (input.GetKey(Key.W) || input.GetKey(Key.Up)) y += 1;
        if (input.GetKey(Key.S) || input.GetKey(Key.Down)) y -= 1;
        var v = new Vector2(x, y);
        var stick = input.GamepadLeftStick;
        if (stick.LengthSquared() > StickRest * StickRest) v += stick;
        float len = v.Length();
        return len > 1 ? v / len : v;
    }
}
