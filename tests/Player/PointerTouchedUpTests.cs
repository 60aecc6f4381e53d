/*
 * Checks the relay that passes touch presses and releases from the joystick to its listeners, and
 * how freezing control silences it. One test calls the relay directly and records the listener
 * calls in order; the other sends pointer input through a real joystick built by PlayerRig.
 */
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Player;

public class PointerTouchedUpTests
{
    [Fact]
    public void Frozen_control_drops_reports_and_a_release_after_freezing_a_held_press_is_lost()
    {
        using var world = new TestWorld();
        var relay = world.Entity("Relay").AddComponent<PointerTouchedUp>();
        var second = world.Entity("Relay 2").AddComponent<PointerTouchedUp>();
        var calls = new List<string>();
        relay.touchDownEvent.Add(() => calls.Add("down"));
        relay.touchUpEvent.Add(() => calls.Add("up"));
        world.Step();
        Assert.Same(relay, PointerTouchedUp.Instance);
        Assert.False(second.IsAlive());

        relay.do_touchedDown();
        Assert.Equal((true, false), (relay.isTouchedDown, relay.isTouchedUp));
        // Freezing clears both flags without calling the release listeners, so whoever heard the
        // press hears no matching release.
        relay.disableControle();
        Assert.Equal((false, false), (relay.isTouchedDown, relay.isTouchedUp));
        relay.do_touchedUp();
        Assert.False(relay.isTouchedUp);
        relay.do_touchedDown();
        Assert.False(relay.isTouchedDown);
        Assert.Equal(["down"], calls);

        relay.enableControls();
        relay.do_touchedDown();
        relay.do_touchedUp();
        // The second "down" follows the first with no "up" between them, because the release made
        // while frozen was dropped and not kept for later.
        Assert.Equal(["down", "down", "up"], calls);
        Assert.Equal((false, true), (relay.isTouchedDown, relay.isTouchedUp));
    }

    [Fact]
    public void A_joystick_held_while_control_is_frozen_still_moves_its_knob_but_reaches_no_one()
    {
        using var world = new TestWorld();
        var rig = PlayerRig.Create(world);
        rig.AddPlayer(System.Numerics.Vector3.Zero);
        var stick = rig.AddJoystick<DynamicJoystick_ZQ>();
        world.Step();
        rig.Relay.disableControle();
        var press = new System.Numerics.Vector2(200, 200);
        rig.Press(press);
        rig.DragTo(press + new System.Numerics.Vector2(40, 0));
        // 40 of the 80 pixels of ring radius, measured from the press point, give 0.5; the knob
        // moves half of the ring's 160 canvas units.
        Assert.Equal(0.5f, stick.Horizontal, 4);
        Assert.Equal(80f, rig.Knob!.AnchoredPosition.X, 2);
        rig.Release(press);
        Assert.Equal(0, rig.Starts);
        Assert.False(rig.Relay.isTouchedDown || rig.Relay.isTouchedUp);

        rig.Relay.enableControls();
        rig.Press(press);
        Assert.Equal(1, rig.Starts);
    }
}
