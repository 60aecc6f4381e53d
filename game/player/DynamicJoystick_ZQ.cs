using Teezooka.Platform;
using Teezooka.Platform.UI;

namespace Teezooka.Game;

/// <summary>
/// The walking joystick: its ring is hidden until a finger goes down, appears under it and stays there until
/// the release. It hands itself to the character as its joystick and reports every press and release to the
/// relay, the press before its input is computed and the release before its input is cleared.
/// </summary>
public sealed class DynamicJoystick_ZQ : Joystick
{
    public PointerTouchedUp? pointerTouchedUp;

    protected override void OnStart()
    {
        pointerTouchedUp = Singleton.Get<PointerTouchedUp>(Runtime);
        if (Singleton.Get<PlayerMovement>(Runtime) is { } movement) movement.joystick = this;
        if (pointerTouchedUp is not null) pointerTouchedUp.joystick = this;
        base.OnStart();
        background?.Entity.SetActive(false);
    }

    public override void OnPointerDown(PointerEvent e)
    {
        pointerTouchedUp?.do_touchedDown();
        if (background is not null)
        {
            background.AnchoredPosition = ScreenPointToAnchoredPosition(e.Position);
            background.Entity.SetActive(true);
        }
        base.OnPointerDown(e);
    }

    public override void OnPointerUp(PointerEvent e)
    {
        pointerTouchedUp?.do_touchedUp();
        background?.Entity.SetActive(false);
        base.OnPointerUp(e);
    }
}
