using Teezooka.Platform;
using Teezooka.Platform.UI;

namespace Teezooka.Game;

/// <summary>
/// The scene's touch relay between the joysticks and the player control. The joystick variants report every
/// press and release here; the relay passes them on through its two hooks unless control is frozen
/// (<see cref="cantControl"/>), which also stops the character.
/// </summary>
public sealed class PointerTouchedUp : Component
{
    /// <summary>The current relay; empty once its entity has been destroyed.</summary>
    public static PointerTouchedUp? Instance => Singleton.Get<PointerTouchedUp>();

    /// <summary>The joystick that registered itself. Nothing reads it.</summary>
    public Joystick? joystick;

    public EventHook touchUpEvent = new();
    public EventHook touchDownEvent = new();
    public bool isTouchedDown;
    public bool isTouchedUp;

    /// <summary>Control frozen: reports are dropped and the character stands still.</summary>
    public bool cantControl;

    protected override void OnCreate() => Singleton.Claim(this);

    /// <summary>A press on a joystick. Listeners run inside the joystick's pointer callback.</summary>
    public void do_touchedDown()
    {
        if (cantControl) return;
        isTouchedDown = true;
        isTouchedUp = false;
        touchDownEvent.Invoke();
    }

    /// <summary>A release on a joystick.</summary>
    public void do_touchedUp()
    {
        if (cantControl) return;
        isTouchedDown = false;
        isTouchedUp = true;
        touchUpEvent.Invoke();
    }

    /// <summary>Freezes control; the press being held, if any, is forgotten and its release will be dropped.</summary>
    public void disableControle()
    {
        cantControl = true;
        isTouchedDown = false;
        isTouchedUp = false;
    }

    public void enableControls() => cantControl = false;
}
