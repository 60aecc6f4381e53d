/*
 * Checks how an aiming rig turns drags, directions and screen points into pitch and yaw. The tests
 * take a rig that is already aiming from the Rig helper and change its target angles, pitch and
 * yaw. Stepping a frame clamps those targets and moves currentPitch and currentYaw after them, at
 * once or smoothed by damping. Positive yaw turns right and negative pitch looks up. Without a
 * camera a drag unit is worth 0.25 degrees, which is why a drag of 2000 is expected to give a yaw
 * of 500.
 */
using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Rendering;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Player;

public sealed class LeanPitchYawTests
{
    /// <summary>
    /// The set callback runs before the component is attached, so its options are in place for the
    /// rig's first frame. That frame is stepped while the character is not yet aiming, and isAiming
    /// is switched on only afterwards, so the tests start from pitch and yaw of zero.
    /// </summary>
    private static (LeanPitchYaw_ZQ Rig, PlayerAim Aim) Rig(TestWorld world, Action<LeanPitchYaw_ZQ>? set = null)
    {
        var aim = world.Entity("Character").AddComponent<PlayerAim>();
        var e = world.Entity("AimRig");
        var rig = new LeanPitchYaw_ZQ { playerAim = aim };
        set?.Invoke(rig);
        world.Runtime.AttachComponents(e, [rig]);
        world.Step();
        aim.isAiming = true;
        return (rig, aim);
    }

    [Fact]
    public void Dragging_far_stops_at_the_pitch_limits_and_the_view_follows_without_overshoot()
    {
        using var world = new TestWorld();
        var (rig, _) = Rig(world, r => r.damping = 8);
        rig.Rotate(new Vector2(0, 5000));                    // far upward
        float last = 0;
        // Two seconds at damping 8 leave 90 × e^-16, about 0.00001 degrees, far inside the two
        // decimals checked after the loop.
        for (int i = 0; i < 120; i++)
        {
            world.Step();
            Assert.Equal(-90f, rig.pitch);
            Assert.InRange(rig.currentPitch, -90f, last);    // falls toward -90, never past it
            last = rig.currentPitch;
        }
        Assert.Equal(-90f, rig.currentPitch, 2);
        rig.Rotate(new Vector2(0, -10000));                  // far downward
        world.Step();
        Assert.Equal(90f, rig.pitch);
    }

    [Fact]
    public void Yaw_is_clamped_only_when_asked()
    {
        using var world = new TestWorld();
        var (rig, _) = Rig(world);
        rig.Rotate(new Vector2(2000, 0));
        world.Step();
        Assert.Equal(500f, rig.yaw);
        rig.yawClamp = true;
        // The clamp is applied by the frame step, not by setting the flag. The 500 is cut to 45
        // here and written back, so the next drag of -1000 degrees starts from 45 and ends at the
        // other limit.
        world.Step();
        Assert.Equal(45f, rig.yaw);
        rig.Rotate(new Vector2(-4000, 0));
        world.Step();
        Assert.Equal(-45f, rig.yaw);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    [InlineData(240)]
    public void With_damping_10_a_tenth_of_a_second_leaves_37_percent_at_any_frame_rate(int fps)
    {
        using var world = new TestWorld();
        world.Host.FrameSeconds = 1f / fps;
        var (rig, _) = Rig(world, r => r.damping = 10);
        rig.yaw = 100;
        // The frame rates are multiples of ten, so the integer division gives exactly 0.1 s: 3
        // frames at 30 fps, 24 at 240. Each frame must leave e^(-10 / fps) of the gap for the
        // product to be e^-1 in every row.
        world.Host.Step(fps / 10);
        Assert.Equal(100f * MathF.Exp(-1f), 100f - rig.currentYaw, 2);
    }

    [Fact]
    public void Without_damping_the_view_follows_the_drag_the_same_frame()
    {
        using var world = new TestWorld();
        var (rig, _) = Rig(world);
        rig.Rotate(new Vector2(40, -20));
        world.Step();
        // The vertical drag counts with its sign reversed: 40 × 0.25 is yaw 10, and -20 × 0.25 is
        // taken off the pitch, giving +5.
        Assert.Equal((10f, 5f), (rig.currentYaw, rig.currentPitch));
        var expected = MathX.Euler(5, 10, 0);
        Assert.True(MathX.Angle(expected, rig.Transform.LocalRotation) < 0.01f);
    }

    [Theory]
    [InlineData("perspective 45", 0.125f)]
    [InlineData("perspective 90", 0.25f)]
    [InlineData("orthographic", 0.25f)]
    [InlineData("none", 0.25f)]
    public void The_turn_per_drag_unit_scales_with_the_cameras_field_of_view(string camera, float degreesPerUnit)
    {
        using var world = new TestWorld();
        Camera? cam = camera switch
        {
            "none" => null,
            "orthographic" => world.Entity("Cam").AddComponent<Camera>(),
            _ => world.Entity("Cam").AddComponent<Camera>(),
        };
        if (cam is not null)
        {
            cam.orthographic = camera == "orthographic";
            // The orthographic row also gets 45 here, yet expects 0.25 and not 0.125, which shows
            // that the field of view counts only for a perspective camera.
            cam.fieldOfView = camera == "perspective 90" ? 90 : 45;
        }
        var (rig, _) = Rig(world, r => r._camera = cam);
        rig.Rotate(new Vector2(1, 1));
        Assert.Equal(degreesPerUnit, rig.yaw, 5);
        Assert.Equal(-degreesPerUnit, rig.pitch, 5);
        rig.RotateYaw(2);
        rig.RotatePitch(2);
        Assert.Equal(3 * degreesPerUnit, rig.yaw, 5);
        Assert.Equal(-3 * degreesPerUnit, rig.pitch, 5);
    }

    /// <summary>
    /// The difference is reduced to the shorter turn and added to the current yaw: 10 to 350 is
    /// 340, or -20, giving -10. An exact half turn goes the positive way, and 720 to 0 is no turn
    /// at all.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -10f)]
    [InlineData(-10f, 10f, 10f)]
    [InlineData(350f, 10f, 370f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 181f, -179f)]
    [InlineData(720f, 0f, 720f)]
    public void SetYaw_takes_the_short_way_round_and_never_wraps(float from, float to, float expected)
    {
        using var world = new TestWorld();
        var (rig, _) = Rig(world);
        rig.yaw = from;
        rig.SetYaw(to);
        Assert.Equal(expected, rig.yaw, 4);
    }

    /// <summary>
    /// Straight up and straight down have no horizontal part, and yaw is expected to stay at 0. The
    /// last row is not of unit length, so the pitch must come from the normalised direction.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, -90f, 0f)]
    [InlineData(0f, -1f, 0f, 90f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 90f)]
    [InlineData(-1f, 0f, 0f, 0f, -90f)]
    [InlineData(0f, -1f, 1f, 45f, 0f)]
    public void RotateToDirection_sets_pitch_and_turns_yaw(float x, float y, float z, float pitch, float yaw)
    {
        using var world = new TestWorld();
        var (rig, _) = Rig(world);
        rig.RotateToDirection(new Vector3(x, y, z));
        Assert.Equal(pitch, rig.pitch, 3);
        Assert.Equal(yaw, rig.yaw, 3);
    }

    [Fact]
    public void ResetRotation_and_the_screen_point_helpers()
    {
        using var world = new TestWorld();
        var camEntity = world.Entity("Cam", new Vector3(0, 0, 0));
        var cam = camEntity.AddComponent<Camera>();
        var (rig, _) = Rig(world, r => r.defaultRotation = new Vector2(12, 34));
        rig.ResetRotation();
        Assert.Equal((12f, 34f), (rig.pitch, rig.yaw));

        rig.yaw = 0;
        rig.RotateToPosition(rig.Transform.Position + new Vector3(0, 0, -5));
        // Directly behind is a half turn either way, so only the size of the yaw is checked.
        Assert.Equal(180f, MathF.Abs(rig.yaw), 3);

        // Yaw keeps earlier turns without wrapping, so it is put back to 0 to make the next
        // expected value independent of the half turn.
        rig.yaw = 0;
        rig.RotateToScreenPosition(world.Runtime.Screen.Size / 2);   // no camera of its own: the main one
        Assert.Equal((0f, 0f), (rig.pitch, rig.yaw));
        Assert.Same(cam, world.Runtime.MainCamera);

        // Off the centre, three quarters across and up a 540×960 screen through a 60° lens: in the camera's axes
        // the point lies at (½ tan 30° × 540/960, ½ tan 30°, 1), to the right and above.
        float t = MathF.Tan(30 * MathX.Deg2Rad) / 2;
        var d = new Vector3(t * 540f / 960f, t, 1);
        rig.RotateToScreenPosition(new Vector2(405, 720));
        Assert.Equal(MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg, rig.yaw, 2);            // about 9.2° right
        Assert.Equal(-MathF.Asin(d.Y / d.Length()) * MathX.Rad2Deg, rig.pitch, 2); // about 15.9° up
        Assert.True(rig.yaw > 9 && rig.pitch < -15);
    }

    [Fact]
    public void The_rig_leaves_its_entity_alone_while_not_aiming()
    {
        using var world = new TestWorld();
        var (rig, aim) = Rig(world);
        aim.isAiming = false;
        // A rotation the rig did not choose, so that any write by the rig during the step would
        // show.
        rig.Transform.LocalRotation = MathX.Euler(0, 33, 0);
        rig.Rotate(new Vector2(100, 100));
        world.Step();
        Assert.True(MathX.Angle(MathX.Euler(0, 33, 0), rig.Transform.LocalRotation) < 0.01f);
    }
}
