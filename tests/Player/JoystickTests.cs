/*
 * Tests the on-screen joysticks from the raw press to the direction they give, together with the
 * relay, the level start and the character that depend on them. PlayerRig supplies the canvas, the
 * ring and finger helpers, and tests give positions in multiples of its RadiusPixels, so a drag of
 * half a radius should read as 0.5. The first class covers fingers, modes, output shaping and the
 * replacement of fingers by keys and gamepad. The second checks when in a frame such a press
 * becomes visible to other components.
 */
using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Input;
using Teezooka.Platform.UI;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Player;

public class JoystickTests
{
    /// <summary>
    /// The default tolerance suits positions, while directions, which run from -1 to 1, are checked
    /// with a tighter one.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_walking_joystick_shows_its_ring_under_the_finger_caps_the_input_and_hides_on_release()
    {
        using var world = new TestWorld();
        var rig = PlayerRig.Create(world);
        rig.AddPlayer(Vector3.Zero);
        var stick = rig.AddJoystick<DynamicJoystick_ZQ>();
        world.Step();
        Assert.False(rig.Ring!.Entity.ActiveSelf);
        Assert.Same(stick, rig.Relay.joystick);

        var press = new Vector2(100, 150);
        rig.Press(press);
        Assert.True(rig.Ring.Entity.ActiveSelf);
        Near(press, rig.RingCentre);
        // The ring has just moved under the finger, so the finger is at its centre and the press
        // alone gives no direction.
        Near(Vector2.Zero, stick.Direction, 1e-4f);

        rig.DragTo(press + new Vector2(0.5f * PlayerRig.RadiusPixels, 0));
        Near(new Vector2(0.5f, 0), stick.Direction, 1e-4f);
        // Half a radius puts the knob at 80, so a full radius is 160 in the ring's own units,
        // whatever the radius is in pixels.
        Near(new Vector2(80, 0), rig.Knob!.AnchoredPosition);

        // Beyond one radius the input is capped and the ring stays where it was.
        rig.DragTo(press + new Vector2(1.5f * PlayerRig.RadiusPixels, 1.5f * PlayerRig.RadiusPixels));
        // The drag is 1.5 radii on both axes, about 2.12 long, and is cut to length 1, or about
        // 0.71 on each axis.
        Assert.Equal(1f, stick.Direction.Length(), 4);
        Near(press, rig.RingCentre);

        // The release is sent at the first press position, not where the drag ended: clearing the
        // input must not depend on where the finger lifts.
        rig.Release(press);
        Assert.False(rig.Ring.Entity.ActiveSelf);
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Equal(Vector2.Zero, rig.Knob.AnchoredPosition);
        Assert.True(rig.Relay.isTouchedUp);
        Assert.Equal(1, rig.Starts);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_two_variants_report_to_the_relay_in_opposite_order_around_their_input(bool dynamicVariant)
    {
        using var world = new TestWorld();
        var rig = PlayerRig.Create(world);
        Joystick stick = dynamicVariant ? rig.AddJoystick<DynamicJoystick_ZQ>() : rig.AddJoystick<VariableJoystick_ZQ>();
        var seen = new List<Vector2>();
        // Each handler notes the direction at the moment its event fires, so seen[0] belongs to
        // the press and seen[1] to the release, and their values reveal the order of relay and
        // input.
        rig.Relay.touchDownEvent.Add(() => seen.Add(stick.Direction));
        rig.Relay.touchUpEvent.Add(() => seen.Add(stick.Direction));
        world.Step();
        var home = rig.RingCentre;
        // The fixed ring of the variable joystick is pressed off-centre; the dynamic one moves under the finger.
        var press = home + new Vector2(0.5f * PlayerRig.RadiusPixels, 0);
        rig.Press(press);
        var held = press + new Vector2(0, 0.25f * PlayerRig.RadiusPixels);
        rig.DragTo(held);
        rig.Release(held);
        if (dynamicVariant)
        {
            // Press relayed before the input is computed, release before it is cleared.
            Near(Vector2.Zero, seen[0], 1e-4f);
            // The ring centred itself on the press, so only the quarter radius dragged upward
            // remains, and it is still there when the release is relayed.
            Near(new Vector2(0, 0.25f), seen[1], 1e-4f);
        }
        else
        {
            // The fixed ring was pressed half a radius right of its centre, so 0.5 is already
            // computed when the press is relayed, and it is cleared before the release is.
            Near(new Vector2(0.5f, 0), seen[0], 1e-4f);
            Near(Vector2.Zero, seen[1], 1e-4f);
        }
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void The_variable_joystick_modes_place_drag_hide_and_restore_the_ring()
    {
        using var world = new TestWorld();
        var rig = PlayerRig.Create(world);
        var stick = rig.AddJoystick<VariableJoystick_ZQ>(set: j => j.joystickType = JoystickType.Dynamic);
        // A negative threshold is stored as its absolute value. The value 1 then used means the
        // ring starts to follow once the finger is more than one radius away.
        stick.MoveThreshold = -2;
        Assert.Equal(2f, stick.MoveThreshold);
        stick.MoveThreshold = 1;
        world.Step();
        Assert.False(rig.Ring!.Entity.ActiveSelf);
        Assert.Equal(Vector2.Zero, stick.fixedPosition);

        // Dynamic: 1.5 radii to the left drags the ring half a radius after the finger.
        var press = new Vector2(300, 200);
        rig.Press(press);
        Assert.True(rig.Ring.Entity.ActiveSelf);
        Near(press, rig.RingCentre);
        rig.DragTo(press - new Vector2(1.5f * PlayerRig.RadiusPixels, 0));
        // The finger is 1.5 radii away and the threshold is 1, so the ring follows by the
        // remaining 0.5 and the direction stays at full length.
        Near(press - new Vector2(0.5f * PlayerRig.RadiusPixels, 0), rig.RingCentre);
        Near(new Vector2(-1, 0), stick.Direction, 1e-4f);
        rig.Release(press);
        Assert.False(rig.Ring.Entity.ActiveSelf);

        // Floating: shown where the finger goes down, never following it.
        stick.SetMode(JoystickType.Floating);
        Assert.False(rig.Ring.Entity.ActiveSelf);
        var press2 = new Vector2(420, 120);
        rig.Press(press2);
        rig.DragTo(press2 + new Vector2(0, 3 * PlayerRig.RadiusPixels));
        // At 3 radii the finger is far past the threshold, which would have dragged a dynamic ring
        // along; here only the direction is capped.
        Near(press2, rig.RingCentre);
        Near(new Vector2(0, 1), stick.Direction, 1e-4f);

        // Fixed: back where the scene put it, shown, and staying there.
        stick.SetMode(JoystickType.Fixed);
        Assert.True(rig.Ring.Entity.ActiveSelf);
        Near(PlayerRig.RingHome, rig.RingCentre);
        rig.Release(press2);
        Assert.True(rig.Ring.Entity.ActiveSelf);
        // This press is away from the ring's home, which shows that a fixed ring does not jump to
        // the finger.
        rig.Press(new Vector2(100, 100));
        Near(PlayerRig.RingHome, rig.RingCentre);
        Assert.True(rig.Relay.isTouchedDown);
        stick.SetMode(JoystickType.Dynamic);
        // Going back to dynamic hides the ring at once, even though the last press has not been
        // released.
        Assert.False(rig.Ring.Entity.ActiveSelf);
    }

    [Fact]
    public void Axis_restriction_dead_zone_and_snapping_shape_the_outputs()
    {
        using var world = new TestWorld();
        var rig = PlayerRig.Create(world);
        var stick = rig.AddJoystick<Joystick>(walking: false, set: j =>
        {
            j.axisOptions = AxisOptions.Horizontal;
            // The negative value is written to the field directly and reads back as 0.2 from
            // DeadZone after the first step.
            j.deadZone = -0.2f;
        });
        world.Step();
        Assert.Equal(0.2f, stick.DeadZone);
        var home = rig.RingCentre;
        rig.Press(home + new Vector2(0.1f, 0.9f) * PlayerRig.RadiusPixels);
        // The vertical 0.9 is dropped before the dead zone is applied: the remaining 0.1 is under
        // 0.2 and gives zero, while the full vector, about 0.91 long, would have passed.
        Assert.Equal(Vector2.Zero, stick.Direction);
        rig.DragTo(home + new Vector2(0.6f, 0.9f) * PlayerRig.RadiusPixels);
        // Past the dead zone the value is passed on as it is: 0.6 stays 0.6 and is not stretched
        // to start from the zone's edge.
        Near(new Vector2(0.6f, 0), stick.Direction, 1e-4f);
        rig.Release(home);

        stick.axisOptions = AxisOptions.Both;
        stick.snapX = stick.snapY = true;
        rig.Press(home + new Vector2(0.3f, 0.6f) * PlayerRig.RadiusPixels);
        // Snapping goes by angle. (0.3, 0.6) leans about 27 degrees from vertical, enough for both
        // axes to snap to 1. The next two drags lean about 9 degrees from an axis, so the weaker
        // component becomes 0.
        Assert.Equal((1f, 1f), (stick.Horizontal, stick.Vertical));
        rig.DragTo(home + new Vector2(0.1f, 0.6f) * PlayerRig.RadiusPixels);
        Assert.Equal((0f, 1f), (stick.Horizontal, stick.Vertical));
        rig.DragTo(home + new Vector2(-0.6f, -0.1f) * PlayerRig.RadiusPixels);
        Assert.Equal((-1f, 0f), (stick.Horizontal, stick.Vertical));
        // This joystick was added with walking off, and its presses never start the level.
        Assert.Equal(0, rig.Starts);
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void A_joystick_outside_any_canvas_says_so()
    {
        using var world = new TestWorld();
        var e = world.Entity("Loose");
        // The entity has a rectangle but no canvas above it, so the missing canvas is the one
        // thing reported.
        e.AddComponent<UIRect>();
        e.AddComponent<Joystick>();
        world.Step();
        var error = Assert.Single(world.Log.Errors);
        Assert.Contains("'Loose' is not inside a canvas", error);
    }

    [Fact]
    public void Keys_and_the_gamepad_press_drag_and_release_the_walking_joystick_like_a_finger()
    {
        using var world = new TestWorld();
        var rig = PlayerRig.Create(world);
        rig.AddPlayer(new Vector3(0, 0.05f, 0));
        var stick = rig.AddJoystick<DynamicJoystick_ZQ>();
        int downs = 0, ups = 0;
        rig.Relay.touchDownEvent.Add(() => downs++);
        rig.Relay.touchUpEvent.Add(() => ups++);
        // Half a second with no input lets the character settle before the presses are counted.
        world.Run(0.5f);

        world.Host.KeyDown(Key.W);
        world.Step();
        // The tuple holds presses, releases and level starts, and all of them are settled within
        // the frame of the key press.
        Assert.Equal((1, 0, 1), (downs, ups, rig.Starts));
        Assert.True(rig.Ring!.Entity.ActiveSelf);
        Assert.Equal(new Vector2(0, 1), stick.Direction);

        world.Host.KeyDown(Key.D);
        world.Step(30);
        // A second key changes the direction of the press already under way and does not count as
        // another one.
        Assert.Equal(1, downs);
        Assert.Equal(1f, stick.Direction.Length(), 6);
        Assert.Equal(stick.Direction.X, stick.Direction.Y);
        var v = rig.Controller!.Velocity;
        // Two keys give a direction of length 1, about 0.71 on each axis, so walking diagonally is
        // no faster than the top speed of 5.
        Assert.Equal(5f, new Vector2(v.X, v.Z).Length(), 3);
        Near(new Vector2(160, 160) / MathF.Sqrt(2), rig.Knob!.AnchoredPosition);

        world.Host.KeyUp(Key.W);
        world.Step();
        // Letting go of W while D is down only turns the direction. The release is relayed when
        // the last key goes up.
        Assert.Equal((1, 0), (downs, ups));
        Assert.Equal(new Vector2(1, 0), stick.Direction);
        world.Host.KeyUp(Key.D);
        world.Step();
        Assert.Equal((1, 1), (downs, ups));
        Assert.False(rig.Ring.Entity.ActiveSelf);
        Assert.Equal(Vector2.Zero, stick.Direction);

        world.Runtime.Input.GamepadLeftStick = new Vector2(-0.5f, 0);
        world.Step();
        Assert.Equal((2, 1), (downs, ups));
        // A half-pushed stick keeps its strength, unlike a key, which gives the full length.
        Near(new Vector2(-0.5f, 0), stick.Direction, 1e-6f);
        world.Runtime.Input.GamepadLeftStick = new Vector2(0.05f, 0);
        world.Step();
        // A tilt of 0.05 is not zero but counts as letting go, so a stick that does not quite
        // return to its centre still ends the press.
        Assert.Equal((2, 2), (downs, ups));
    }

    [Fact]
    public void The_walking_joystick_hands_itself_to_the_character_only_if_it_starts_after_it()
    {
        using (var world = new TestWorld())
        {
            var rig = PlayerRig.Create(world);
            var fromManager = rig.AddJoystick<TestStick>();
            rig.AddPlayer(Vector3.Zero);
            // This joystick is added after the character, so it replaces the one the character
            // would otherwise have taken from the manager.
            var dynamicStick = rig.AddJoystick<DynamicJoystick_ZQ>(walking: false);
            world.Step();
            Assert.Same(dynamicStick, rig.Movement!.joystick);
            Assert.NotSame(fromManager, rig.Movement.joystick);
        }
        using (var world = new TestWorld())
        {
            var rig = PlayerRig.Create(world);
            var fromManager = rig.AddJoystick<TestStick>();
            rig.AddJoystick<DynamicJoystick_ZQ>(walking: false);
            // Here the dynamic joystick comes before the character, and the manager's joystick is
            // named outright, so the character ends up with the manager's.
            rig.Gpm.joystickZQ = fromManager;
            rig.AddPlayer(Vector3.Zero);
            world.Step();
            Assert.Same(fromManager, rig.Movement!.joystick);
        }
    }
}

/// <summary>Keys reach the joystick in the input phase, so the order components were made in does not matter.</summary>
public class JoystickInputPhaseTests
{
    /// <summary>Reads the stick in its update and in its physics step.</summary>
    private sealed class Reader : Component, IUpdatable, IPhysicsStep
    {
        /// <summary>
        /// The reader may be made before the joystick exists, so this is filled in later. It must
        /// be set before the first step, since both callbacks use it unchecked.
        /// </summary>
        public Joystick? Stick;
        public Vector2 SeenInUpdate;
        public Vector2 SeenInPhysics;
        public void OnUpdate() => SeenInUpdate = Stick!.Direction;
        public void OnPhysicsStep() => SeenInPhysics = Stick!.Direction;
    }

    [Theory]
    [InlineData(true, "key")]
    [InlineData(false, "key")]
    [InlineData(true, "pad")]
    [InlineData(false, "pad")]
    public void A_key_or_pad_press_is_seen_by_every_update_and_physics_step_of_its_frame(bool readerFirst, string device)
    {
        using var world = new TestWorld();
        var rig = PlayerRig.Create(world);
        Reader? reader = null;
        if (readerFirst) reader = world.Entity("Reader").AddComponent<Reader>();
        var stick = rig.AddJoystick<DynamicJoystick_ZQ>();
        // Makes the reader only if it was not made above, so the two cases differ in nothing but
        // the order of creation.
        reader ??= world.Entity("Reader").AddComponent<Reader>();
        reader.Stick = stick;
        world.Run(0.5f);

        if (device == "key") world.Host.KeyDown(Key.D);
        else world.Runtime.Input.GamepadLeftStick = new Vector2(1, 0);
        // Three frames of 1/60 s hold at least one 0.02 s physics step.
        world.Step();
        // A single frame must be enough: a reader updated before the joystick would lag by one
        // frame if the key were handled in the joystick's own update.
        Assert.Equal(new Vector2(1, 0), reader.SeenInUpdate);
        world.Step(2);
        Assert.Equal(new Vector2(1, 0), reader.SeenInPhysics);

        if (device == "key") world.Host.KeyUp(Key.D);
        else world.Runtime.Input.GamepadLeftStick = Vector2.Zero;
        world.Step();
        // Only the update value is checked after the release, because one frame of 1/60 s is
        // shorter than a 0.02 s physics step and may contain none.
        Assert.Equal(Vector2.Zero, reader.SeenInUpdate);
    }
}
