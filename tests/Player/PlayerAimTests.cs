/*
 * Checks the aiming sequence of the character: a press starts aiming, a release fires, and a delay
 * later walking returns. AimScene builds the scene, and its State pair reads (false, false) while
 * walking, (true, false) while aiming and (true, true) while shooting. Tests call the touch and
 * drag methods directly, then advance frames of 1/60 s to reach the delays, which are counted from
 * the press or the release. The later tests follow the aim itself: how the rig takes over the
 * character's facing, where the marker of a shot lands and which explosions do damage.
 */
using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform.Animation;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Physics;
using Teezooka.Tests.Support;
using Teezooka.Platform.UI;

namespace Teezooka.Tests.Player;

public sealed class PlayerAimTests
{
    [Fact]
    public void A_press_aims_and_the_crosshair_follows_after_delayAim()
    {
        using var world = new TestWorld();
        var s = AimScene.Create(world, delayAim: 0.2f);
        s.Aim.OnTouchDown();
        Assert.Equal((true, false), s.State);
        Assert.False(s.Joystick.ActiveSelf);
        Assert.True(s.AimCam.Enabled);
        Assert.True(s.Animator.GetBool(PlayerAnimation.isAmingHash));
        // Eleven frames are about 0.183 s, just short of the delay; the twelfth completes it.
        s.Frames(11);
        Assert.False(s.CrossHair.Enabled);
        s.Frames(1);                                          // 0.2 s
        Assert.True(s.CrossHair.Enabled);
        Assert.Same(s.AimCam, world.Runtime.VirtualCameras.Live);
    }

    [Fact]
    public void The_release_fires_once_and_walking_returns_after_delayCamFollow()
    {
        using var world = new TestWorld();
        var s = AimScene.Create(world, delayAim: 0.1f, delayCamFollow: 0.6f);
        s.Aim.OnTouchDown();
        // Half a second is well past delayAim, so the crosshair is showing and the check after the
        // release proves that the release hides it.
        s.Frames(30);
        s.Aim.OnTouchUp();
        Assert.Equal((true, true), s.State);
        Assert.False(s.CrossHair.Enabled);
        // No frame has passed since the release: the shot is counted and the animation triggered
        // inside the OnTouchUp call.
        Assert.Equal(1, s.Shoot.shotCount);
        Assert.Equal(1, s.Animator.TriggerCount);
        Assert.False(s.Animator.GetBool(PlayerAnimation.isAmingHash));
        // The 0.6 s delay is 36 frames, so the state is checked one frame before its end and again
        // on it.
        s.Frames(35);
        Assert.Equal((true, true), s.State);
        s.Frames(1);                                          // 0.6 s after the release
        Assert.Equal((false, false), s.State);
        Assert.True(s.Joystick.ActiveSelf);
        Assert.False(s.AimCam.Enabled);
        Assert.Equal("FollowCam", world.Runtime.VirtualCameras.Live!.Entity.Name);
    }

    /// <summary>
    /// The crosshair timer started by a press runs on its own: a release hides the crosshair but
    /// does not stop a timer still pending. Here the timer ends at frame 12, after the release at
    /// frame 6, and the return to walking at frame 24 does not hide the crosshair either.
    /// </summary>
    [Fact]
    public void A_release_before_delayAim_still_shows_the_crosshair_later_until_the_next_release()
    {
        using var world = new TestWorld();
        var s = AimScene.Create(world, delayAim: 0.2f, delayCamFollow: 0.3f);
        s.Aim.OnTouchDown();
        s.Frames(6);
        s.Aim.OnTouchUp();                                    // at 0.1 s
        Assert.False(s.CrossHair.Enabled);
        s.Frames(6);                                          // 0.2 s: the timer still fires
        Assert.True(s.CrossHair.Enabled);
        s.Frames(30);                                         // back to walking, and the crosshair stays
        Assert.Equal((false, false), s.State);
        Assert.True(s.CrossHair.Enabled);
        s.Aim.OnTouchDown();
        Assert.True(s.CrossHair.Enabled);
        s.Aim.OnTouchUp();
        Assert.False(s.CrossHair.Enabled);
    }

    [Fact]
    public void Presses_and_releases_out_of_turn_change_nothing()
    {
        using var world = new TestWorld();
        var s = AimScene.Create(world, delayAim: 0.2f, delayCamFollow: 0.5f);
        s.Aim.OnTouchUp();                                    // release while walking
        Assert.Equal((false, false), s.State);
        Assert.Equal(0, s.Shoot.shotCount);

        s.Aim.OnTouchDown();
        s.Frames(6);
        s.Aim.OnTouchDown();                                  // press while aiming: the crosshair timer is not restarted
        s.Frames(6);
        // Twelve frames after the first press but only six after the second, so a restarted timer
        // would still have the crosshair hidden.
        Assert.True(s.CrossHair.Enabled);

        s.Aim.OnTouchUp();
        s.Frames(3);
        s.Aim.OnTouchDown();                                  // press while shooting
        s.Aim.OnTouchUp();                                    // release while shooting
        Assert.Equal((true, true), s.State);
        Assert.Equal(1, s.Shoot.shotCount);
        // 3 + 27 frames make the 0.5 s. Had the ignored release restarted the delay, only 27
        // frames would have passed and the state would still be shooting.
        s.Frames(27);                                         // 0.5 s after the one release that counted
        Assert.Equal((false, false), s.State);
    }

    [Theory]
    [InlineData(359.5f, -0.5f)]   // tipped a hair upward: not 359.5, which the clamp would turn into looking straight down
    [InlineData(0.5f, 0.5f)]
    [InlineData(12f, 12f)]
    public void The_rig_reads_the_characters_pitch_either_side_of_level(float tipped, float pitch)
    {
        using var world = new TestWorld();
        var s = AimScene.Create(world);
        s.Aim.Transform.Rotation = MathX.Euler(tipped, 40, 0);
        // While walking, one frame copies the character's facing into both the target and the
        // smoothed pitch. The value is signed around level, so 359.5 is read as 359.5 - 360 =
        // -0.5.
        s.Frames(1);
        Assert.Equal(pitch, s.Rig.pitch, 2);
        Assert.Equal(pitch, s.Rig.currentPitch, 2);
        s.Aim.OnTouchDown();
        s.Frames(2);
        Assert.Equal(pitch, s.Rig.currentPitch, 2);          // and the aim starts there, not at a limit
    }

    [Fact]
    public void A_press_and_release_in_one_frame_fire_at_what_the_camera_looks_at_then()
    {
        using var world = new TestWorld();
        var s = AimScene.Create(world, delayCamFollow: 0.05f);
        s.Aim.OnTouchDown();
        // The first shot is aimed down at the ground so that its marker lies somewhere clearly
        // different from the second one.
        s.Aim.doAiming(new Vector2(0, -140));
        s.Frames(3);
        s.Aim.OnTouchUp();
        var first = s.Marker.Position;
        s.Frames(20);
        Assert.Equal((false, false), s.State);
        // The walking view turns to look elsewhere on the ground.
        world.Runtime.Entities.First(static e => e.Name == "FollowCam").Transform.EulerAngles = new Vector3(50, 70, 0);
        // The main camera needs a frame to take over the turned walking view before the expected
        // point can be measured from it.
        s.Frames(1);
        var cam = world.Runtime.MainCamera!.Transform;
        // The mask leaves out layer 8, the character's layer, so the ray cannot stop at the
        // character standing in front of the camera.
        Assert.True(world.Runtime.Physics.Raycast(cam.Position, cam.Forward, 999, ~(1 << 8), out var looked));
        s.Aim.OnTouchDown();                                  // both within one frame: no per-frame aim in between
        s.Aim.OnTouchUp();
        Assert.True(Vector3.Distance(looked.Point, s.Marker.Position) < 1e-3f, $"fired at {s.Marker.Position}, the view looked at {looked.Point}");
        // Shows that the marker really moved. Without this, a marker left over from the first shot
        // could pass if both views met the ground at the same place.
        Assert.True(Vector3.Distance(first, s.Marker.Position) > 1f);
    }

    [Fact]
    public void A_drag_while_walking_is_ignored_and_the_rig_keeps_the_characters_facing()
    {
        using var world = new TestWorld();
        var s = AimScene.Create(world);
        s.Aim.Transform.Rotation = MathX.Euler(0, 250, 0);
        s.Aim.doAiming(new Vector2(300, 300));
        s.Frames(1);
        // The yaw is taken over as 250, not wrapped to -110, and the drag of 300 has added
        // nothing.
        Assert.Equal(250f, s.Rig.yaw, 3);
        Assert.Equal(250f, s.Rig.currentYaw, 3);
        Assert.Equal(0f, s.Rig.pitch, 3);

        s.Aim.OnTouchDown();                                  // aiming starts from that facing, with nothing to smooth
        s.Aim.doAiming(new Vector2(40, 0));
        s.Frames(1);
        // A unit is worth 0.25 × 60 / 90, a sixth of a degree, so 40 units add about 6.67 degrees
        // to the 250.
        Assert.Equal(250f + 40 * 0.25f * (60f / 90f), s.Rig.yaw, 2); // the main camera still had the walking view's 60 degrees
        Assert.True(Vector3.Distance(s.Rig.Transform.Forward, world.Runtime.MainCamera!.Transform.Forward) < 1e-3f);
    }

    [Fact]
    public void A_drag_while_shooting_leaves_the_explosion_where_the_shot_went()
    {
        using var world = new TestWorld();
        var s = AimScene.Create(world, shootDelay: 0.15f, delayCamFollow: 0.6f);
        s.Aim.OnTouchDown();
        s.Aim.doAiming(new Vector2(0, -140));                 // look down at the ground ahead
        s.Frames(2);
        s.Aim.OnTouchUp();
        var sentTo = s.Marker.Position;
        Assert.InRange(sentTo.Z, 1f, 8f);
        // The enemies are added after the release because the place of the first one depends on
        // where the shot went. The other stands far off to the left, the side the view turns to.
        var enemyAtShot = Enemy(world, sentTo + new Vector3(0, 0.5f, 0));
        var enemyAway = Enemy(world, new Vector3(-30, 0.5f, 0));
        for (int i = 0; i < 7; i++) { s.Aim.doAiming(new Vector2(-60, 0)); s.Frames(1); } // turn left while the shot is on its way
        Assert.True(Vector3.Distance(s.Rig.Transform.Forward, Vector3.UnitZ) > 0.5f, "the view turned away");
        Assert.Equal(sentTo, s.Marker.Position);
        // The 0.15 s delay is 9 frames, 7 of them used up by the drags. One explosion takes one
        // health point, so only the enemy at the marker drops to 9.
        s.Frames(2);                                          // past 0.15 s: the explosion, at the splat
        Assert.Equal((9, 10), (enemyAtShot.health, enemyAway.health));
    }

    [Fact]
    public void A_second_shot_cancels_the_first_ones_pending_explosion()
    {
        using var world = new TestWorld();
        var s = AimScene.Create(world, shootDelay: 0.15f, delayCamFollow: 0.05f);
        var enemy = Enemy(world, s.Marker.Position);
        s.Aim.OnTouchDown();
        s.Aim.OnTouchUp();
        // Five frames lie between the two delays: walking returns after 3, while the explosion is
        // due after 9.
        s.Frames(5);                                          // back to walking, explosion still pending
        Assert.Equal((false, false), s.State);
        s.Aim.OnTouchDown();
        s.Aim.OnTouchUp();
        // Long enough for both explosions to have gone off. Two hits would leave the enemy at 8.
        s.Frames(30);
        Assert.Equal(2, s.Shoot.shotCount);
        Assert.Equal(9, enemy.health);                        // one explosion, not two
    }

    /// <summary>
    /// The health is set before attaching, and the cast relies on the enemy being second in the
    /// attached list, after its collider.
    /// </summary>
    private static BasicEnemy Enemy(TestWorld world, Vector3 at)
    {
        var e = world.Entity("Enemy", at);
        world.Runtime.AttachComponents(e, [new BoxCollider { isTrigger = true }, new BasicEnemy { health = 10 }]);
        return (BasicEnemy)e.Components[1];
    }
}
