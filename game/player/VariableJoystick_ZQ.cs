using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.Rendering;
using Teezooka.Platform.UI;

namespace Teezooka.Game;

/// <summary>
/// A joystick with three modes that can be switched while playing (see <see cref="JoystickType"/>). It reports
/// presses and releases to the relay after its input has been computed or cleared.
/// </summary>
public sealed class VariableJoystick_ZQ : Joystick
{
    /// <summary>In dynamic mode, how far (in ring radii) the finger may go before the ring follows it.</summary>
    [Serialized] private float moveThreshold = 1f;

    public JoystickType joystickType = JoystickType.Fixed;
    public PointerTouchedUp? pointerTouchedUp;

    /// <summary>The ring's anchored position in fixed mode, as the scene placed it.</summary>
    public Vector2 fixedPosition;

    public float MoveThreshold
    {
        get => moveThreshold;
        set => moveThreshold = MathF.Abs(value);
    }

    protected override void OnStart()
    {
        pointerTouchedUp = Singleton.Get<PointerTouchedUp>(Runtime);
        base.OnStart();
        if (background is not null) fixedPosition = background.AnchoredPosition;
        SetMode(joystickType);
    }

    /// <summary>Fixed shows the ring at its place; Floating and Dynamic hide it until the next press.</summary>
    public void SetMode(JoystickType joystickType)
    {
        this.joystickType = joystickType;
        if (background is null) return;
        if (joystickType == JoystickType.Fixed)
        {
            background.AnchoredPosition = fixedPosition;
            background.Entity.SetActive(true);
        }
        else background.Entity.SetActive(false);
    }

    public override void OnPointerDown(PointerEvent e)
    {
        if (joystickType != JoystickType.Fixed && background is not null)
        {
            background.AnchoredPosition = ScreenPointToAnchoredPosition(e.Position);
            background.Entity.SetActive(true);
        }
        base.OnPointerDown(e);
        pointerTouchedUp?.do_touchedDown();
    }

    public override void OnPointerUp(PointerEvent e)
    {
        if (joystickType != JoystickType.Fixed) background?.Entity.SetActive(false);
        base.OnPointerUp(e);
        pointerTouchedUp?.do_touchedUp();
    }

    /// <summary>In dynamic mode a finger beyond the threshold drags the ring along until it is the threshold away.</summary>
    protected override void HandleInput(float magnitude, Vector2 normalised, Vector2 radius, Camera? cam)
    {
        if (joystickType == JoystickType.Dynamic && magnitude > moveThreshold && background is not null)
        {
            var difference = normalised * (magnitude - moveThreshold) * radius;
            background.AnchoredPosition += difference;
        }
        base.HandleInput(magnitude, normalised, radius, cam);
    }
}
