/*
 * Tests how CameraBrain picks a VirtualCamera and how that view's pose and lens reach the real
 * camera. MainCamera and View build a bare world from code, with LaggingFollow and RigView adding
 * a follow target or a turning rig. A test then changes a view, steps frames and reads the result
 * from the camera. Changes take effect on the next step, and a blend's first step only starts it,
 * so a blend checked at its halfway point has had one step more than its time suggests. Expected
 * numbers rely on the default of 60 frames a second unless a test sets its own.
 */
using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Cameras;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Rendering;
using Teezooka.Platform.Tweens;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Cameras;

public sealed class VirtualCameraTests
{
    private static (Camera Camera, CameraBrain Brain) MainCamera(TestWorld world, float blendTime = 0.5f, Ease ease = Ease.Linear)
    {
        // Starts far from the views the tests place, so a camera that no view has driven is easy
        // to tell from one at the origin.
        var e = world.Entity("Main Camera", new Vector3(100, 100, 100));
        var cam = new Camera { fieldOfView = 60 };
        var brain = new CameraBrain { blendTime = blendTime, blendEase = ease };
        world.Runtime.AttachComponents(e, [cam, brain]);
        return (cam, brain);
    }

    private static VirtualCamera View(TestWorld world, string name, Vector3 at, int priority, float fov = 60, bool enabled = true)
    {
        var e = world.Entity(name, at);
        var v = new VirtualCamera { priority = priority, fieldOfView = fov };
        // Set before the component is attached, so a view meant to start disabled is never live,
        // not even for a moment, and cannot start a blend or count as enabled last.
        v.Enabled = enabled;
        world.Runtime.AttachComponents(e, [v]);
        return v;
    }

    /// <summary>A view following <paramref name="target"/> from 9 up and 9 behind, lagging it by a time constant of 0.5 s.</summary>
    private static VirtualCamera LaggingFollow(TestWorld world, Entity target)
    {
        var v = View(world, "Follow", Vector3.Zero, 10);
        v.follow = target.Transform;
        v.followOffset = new Vector3(0, 9, -9);
        v.followDamping = 0.5f;
        return v;
    }

    [Fact]
    public void An_enabled_view_takes_over_with_a_blend_and_hands_back_when_disabled()
    {
        using var world = new TestWorld();
        var (cam, brain) = MainCamera(world);
        var walk = View(world, "Walk", new Vector3(0, 0, 0), priority: 10, fov: 60);
        var aim = View(world, "Aim", new Vector3(12, 0, 0), priority: 20, fov: 40, enabled: false);

        world.Step();
        Assert.Equal(Vector3.Zero, cam.Transform.Position); // the first view is cut to
        Assert.Same(walk, brain.ActiveCamera);

        aim.Enabled = true;
        world.Step();                                       // the blend starts this frame
        Assert.Same(aim, brain.ActiveCamera);
        Assert.True(brain.IsBlending);
        // Half of the 30 frame blend: x goes from 0 to 12 and reads 6, and the lens goes from 60
        // to 40 and reads 50.
        world.Step(15);                                     // 0.25 s of a 0.5 s linear blend
        Assert.Equal(6f, cam.Transform.Position.X, 3);
        Assert.Equal(50f, cam.fieldOfView, 3);
        world.Step(15);
        Assert.False(brain.IsBlending);
        Assert.Equal(new Vector3(12, 0, 0), cam.Transform.Position);
        Assert.Equal(40f, cam.fieldOfView);

        aim.Enabled = false;
        // Handing back is a blend of the same length: this step starts it and the next 30 finish
        // it.
        world.Step();
        Assert.Same(walk, brain.ActiveCamera);
        world.Step(30);
        Assert.Equal(Vector3.Zero, cam.Transform.Position);
        Assert.Equal(60f, cam.fieldOfView);
    }

    /// <summary>
    /// The fractions are the easing curves at t = 0.25: InOutSine gives (1 - cos 45°) / 2 = 0.1464,
    /// and OutQuad gives 1 - 0.75² = 0.4375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f)]
    [InlineData(Ease.InOutSine, 0.1464466f)]
    [InlineData(Ease.OutQuad, 0.4375f)]
    public void The_blend_follows_its_easing(Ease ease, float fractionAtAQuarter)
    {
        using var world = new TestWorld();
        var (cam, _) = MainCamera(world, blendTime: 1f, ease);
        View(world, "A", Vector3.Zero, 10);
        var b = View(world, "B", new Vector3(0, 0, 8), 20, enabled: false);
        world.Step();
        b.Enabled = true;
        world.Step();
        // 15 frames are a quarter of the 1 s blend, so over the 8 units z reads 2 for Linear,
        // about 1.17 for InOutSine and 3.5 for OutQuad.
        world.Step(15);
        Assert.Equal(8f * fractionAtAQuarter, cam.Transform.Position.Z, 3);
    }

    [Fact]
    public void A_change_of_view_mid_blend_starts_from_the_pose_reached()
    {
        using var world = new TestWorld();
        var (cam, brain) = MainCamera(world, blendTime: 1f);
        var a = View(world, "A", Vector3.Zero, 10);
        var b = View(world, "B", new Vector3(10, 0, 0), 20, enabled: false);
        world.Step();
        b.Enabled = true;
        world.Step();
        world.Step(30);
        Assert.Equal(5f, cam.Transform.Position.X, 3);
        b.Enabled = false;                                  // back to A from x = 5
        // The new blend must start at the 5 already reached; starting from B's own place would
        // make the picture jump to 10.
        world.Step();
        Assert.Equal(5f, cam.Transform.Position.X, 3);
        // Half of a full new second from 5 down to 0 gives 2.5: the second blend runs its whole
        // length, not just the time the first one had used.
        world.Step(30);
        Assert.Equal(2.5f, cam.Transform.Position.X, 3);
        Assert.Same(a, brain.ActiveCamera);
    }

    [Fact]
    public void Priority_decides_and_a_tie_goes_to_the_view_enabled_last()
    {
        using var world = new TestWorld();
        // No blend time, so the active view can be read after a single step.
        var (_, brain) = MainCamera(world, blendTime: 0);
        var low = View(world, "Low", Vector3.Zero, 5);
        var first = View(world, "First", Vector3.One, 10);
        var second = View(world, "Second", Vector3.UnitX, 10);
        world.Step();
        Assert.Same(second, brain.ActiveCamera);
        // Off and on again makes this the view enabled last, which turns the tie round without
        // touching either priority.
        first.Enabled = false;
        first.Enabled = true;
        world.Step();
        Assert.Same(first, brain.ActiveCamera);
        // Destroying an entity and deactivating one must both take its view out of the running,
        // which leaves the lower priority.
        first.DestroyEntity();
        second.Entity.SetActive(false);
        world.Step();
        Assert.Same(low, brain.ActiveCamera);
    }

    [Fact]
    public void With_no_view_enabled_the_camera_stays_where_it_was_left()
    {
        using var world = new TestWorld();
        var (cam, brain) = MainCamera(world);
        var v = View(world, "Only", new Vector3(3, 4, 5), 10);
        world.Step();
        // The camera keeps the pose the view last gave it and does not return to the (100, 100,
        // 100) it was created at.
        v.Enabled = false;
        world.Step(5);
        Assert.Null(brain.ActiveCamera);
        Assert.Equal(new Vector3(3, 4, 5), cam.Transform.Position);
    }

    [Fact]
    public void The_lens_field_of_view_is_writable_at_any_time()
    {
        using var world = new TestWorld();
        var (cam, _) = MainCamera(world);
        var v = View(world, "V", Vector3.Zero, 10, fov: 60);
        world.Step();
        // The view stays the same, so there is no blend and the new lens arrives whole on the next
        // step.
        v.fieldOfView = 91.49f;
        world.Step();
        Assert.Equal(91.49f, cam.fieldOfView);
    }

    /// <summary>
    /// The camera gets the larger of the two values, so a floor of 0 has no effect.
    /// </summary>
    [Theory]
    // lens, floor → what the camera is given
    [InlineData(20.7f, 60f, 60f)]
    [InlineData(65.8f, 60f, 65.8f)]
    [InlineData(20.7f, 0f, 20.7f)]
    public void A_lens_floor_keeps_a_short_lens_at_the_height_it_was_framed_with(float lens, float floor, float given)
    {
        using var world = new TestWorld();
        var (cam, _) = MainCamera(world);
        var v = View(world, "V", Vector3.Zero, 10, fov: lens);
        v.minFieldOfView = floor;
        world.Step();
        Assert.Equal(given, cam.fieldOfView);
        // The floor applies only to what the camera is given; the view's own lens must stay as
        // set, so that code reading it back sees its own value.
        Assert.Equal(lens, v.fieldOfView);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_follow_lag_does_not_depend_on_the_frame_rate(int fps)
    {
        using var world = new TestWorld();
        world.Host.FrameSeconds = 1f / fps;
        var (cam, _) = MainCamera(world);
        var target = world.Entity("Target", Vector3.Zero);
        var v = LaggingFollow(world, target);
        world.Step();
        Assert.Equal(new Vector3(0, 9, -9), cam.Transform.Position); // the first frame snaps

        target.Transform.Position = new Vector3(0, 0, 10);
        // Whatever the rate, this is half a second: 15, 30 or 72 frames. The integer division
        // needs an even rate to come out exact.
        world.Host.Step(fps / 2);                                      // 0.5 s: one time constant
        // Adding 9 undoes the follow offset and leaves the distance still to catch up. After one
        // time constant, 1/e of the 10 units remains, about 3.68.
        float gap = 10f - (cam.Transform.Position.Z + 9f);
        Assert.Equal(10f * MathF.Exp(-1f), gap, 2);
    }

    /// <summary>
    /// The swing from (0, 9, -9) to (-9, 9, 0) is 9√2 = 12.73 long. With the offset lagging too,
    /// one frame closes it only by a factor of e^(-1/30), leaving about 12.3.
    /// </summary>
    [Theory]
    // lag on the target only → how far the view is from where the swung offset puts it, after one frame
    [InlineData(false, 12.3f)]
    [InlineData(true, 0f)]
    public void A_view_lagging_its_target_only_swings_its_offset_at_once_and_still_lags_the_target(bool targetOnly, float swungGap)
    {
        using var world = new TestWorld();
        var (cam, _) = MainCamera(world);
        var target = world.Entity("Target", Vector3.Zero);
        var v = LaggingFollow(world, target);
        world.Step();
        // Switched on after the view has settled, to show that the change of mode does not itself
        // move the camera.
        v.lagTargetOnly = targetOnly;
        world.Step();
        Assert.Equal(new Vector3(0, 9, -9), cam.Transform.Position);  // switching it on moves nothing

        v.followOffset = new Vector3(-9, 9, 0);                        // swung a quarter round the target
        world.Step();
        Assert.Equal(swungGap, Vector3.Distance(cam.Transform.Position, new Vector3(-9, 9, 0)), 0.5f);

        target.Transform.Position = new Vector3(0, 0, 10);
        world.Host.Step(30);                                           // 0.5 s: one time constant
        // The offset has no z part now, so the camera's z is the lagged target's z. In the other
        // mode the remains of the swing would mix into it, so the figure holds only here.
        if (targetOnly) Assert.Equal(10f * MathF.Exp(-1f), 10f - cam.Transform.Position.Z, 1);
    }

    /// <summary>A view following a character at (1, 0, 1) from a pivot 1.5 up, <paramref name="offset"/> away in the axes of a rig that turns it.</summary>
    private static (Camera Camera, VirtualCamera View, Entity Rig) RigView(TestWorld world, Vector3 offset)
    {
        var (cam, _) = MainCamera(world);
        var target = world.Entity("Character", new Vector3(1, 0, 1));
        var rig = world.Entity("Rig");
        var v = View(world, "Aim", Vector3.Zero, 10);
        v.follow = target.Transform;
        v.pivotOffset = new Vector3(0, 1.5f, 0);
        v.followOffset = offset;
        // The offset is read in the rig's axes while the pivot comes from the followed character,
        // so turning the rig carries the view round the point (1, 1.5, 1).
        v.orientation = rig.Transform;
        return (cam, v, rig);
    }

    [Fact]
    public void A_view_turned_by_a_rig_carries_its_offset_round_with_it()
    {
        using var world = new TestWorld();
        var (cam, v, rig) = RigView(world, new Vector3(0, 0, -3));
        rig.Transform.Rotation = MathX.Euler(0, 90, 0);               // turned right: the view looks along +x
        world.Step();
        // A quarter turn to the right takes the offset (0, 0, -3) to (-3, 0, 0), and adding the
        // pivot (1, 1.5, 1) gives this place.
        AssertClose(new Vector3(-2, 1.5f, 1), cam.Transform.Position);
        AssertClose(Vector3.UnitX, cam.Transform.Forward);
    }

    /// <summary>
    /// The last column is the larger of the rig's pitch and the limit: a pitch of -25 with a limit
    /// of 0 swings by 0, while 15 with the same limit swings by 15.
    /// </summary>
    [Theory]
    // rig pitch (down +), rig yaw, the view's own tilt, the offset's highest swing → the pitch the offset is turned by
    [InlineData(10f, 0f, 20f, -90f, 10f)]     // a rig 10° down: the view looks 30° down, swung 10° round the pivot
    [InlineData(10f, 90f, 20f, -90f, 10f)]    // turned right: still down along the rig's own right axis, no roll
    [InlineData(10f, -60f, -15f, -90f, 10f)]  // a tilt upward
    [InlineData(-25f, 30f, 20f, 0f, 0f)]      // a rig looking up past the offset's limit: the view turns where it stands
    [InlineData(15f, 30f, 20f, 0f, 15f)]      // a rig looking down still swings the view up round the pivot
    public void A_view_s_own_look_pitch_tilts_its_aim_about_the_rig_and_its_offset_swings_no_higher_than_its_limit(
        float pitch, float yaw, float tilt, float offsetPitchMin, float swung)
    {
        using var world = new TestWorld();
        var (cam, v, rig) = RigView(world, new Vector3(1, 0.5f, -3));
        v.lookPitch = tilt;
        v.offsetPitchMin = offsetPitchMin;
        rig.Transform.Rotation = MathX.Euler(pitch, yaw, 0);
        world.Step();

        // Position depends on the limited pitch alone; the view's own tilt must not move the
        // camera.
        AssertClose(new Vector3(1, 1.5f, 1) + Vector3.Transform(new Vector3(1, 0.5f, -3), MathX.Euler(swung, yaw, 0)), cam.Transform.Position);
        var turn = MathX.Euler(0, yaw, 0);
        // Aim uses the full rig pitch plus the tilt, without the limit: 10 + 20 looks 30° down,
        // and -25 + 20 looks 5° up. Positive is down, hence the minus on the sine below.
        float down = (pitch + tilt) * MathX.Deg2Rad;
        AssertClose(Vector3.Transform(new Vector3(0, -MathF.Sin(down), MathF.Cos(down)), turn), cam.Transform.Forward);
        // The right axis must stay level and depend on yaw only; adding the tilt about another
        // axis would show here as roll.
        AssertClose(Vector3.Transform(Vector3.UnitX, turn), cam.Transform.Right);
    }

    [Fact]
    public void A_view_with_a_look_at_target_faces_it()
    {
        using var world = new TestWorld();
        var (cam, _) = MainCamera(world);
        var target = world.Entity("Ball", new Vector3(0, 0, 10));
        var v = View(world, "Look", new Vector3(0, 0, 0), 10);
        v.lookAt = target.Transform;
        world.Step();
        AssertClose(Vector3.UnitZ, cam.Transform.Forward);
    }

    /// <summary>
    /// Compares by distance because turned vectors carry float rounding, which an exact comparison
    /// would reject.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
