/*
 * Plays shots through the opened game scene: host and input events go in, the world is stepped
 * frame by frame, and the state of player, projectile, explosion, paint and ball is read in
 * between. A test opens the scene first and only then reads PlayerMovement.Instance and the other
 * instances. AimBehindTheBall does the aiming for the first test; it leaves the pointer pressed
 * and returns where it is, so the caller can release at that very point. Input needs a Step after
 * it before its effect can be asserted.
 */
using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Animation;
using Teezooka.Platform.Input;
using Teezooka.Platform.Physics;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Player;

/// <summary>The shot in the real game scene: press on the upper screen, drag to aim behind the ball, release.</summary>
public sealed class ShotSequenceTests
{
    /// <summary>
    /// Y grows upward in these screen points, so 700 lies in the upper part, where a press starts
    /// an aim; TopLeft converts them for the host.
    /// </summary>
    private static readonly Vector2 AimPress = new(270, 700);

    /// <summary>
    /// Counts entities, and leaves out inactive ones: a clone waiting in its pool is inactive, so
    /// the number shows what is in play.
    /// </summary>
    private static int Active<T>(TestWorld world) where T : class
    {
        int n = 0;
        foreach (var e in world.Runtime.Entities)
            if (e.ActiveInHierarchy && e.GetComponent<T>() is not null) n++;
        return n;
    }

    /// <summary>
    /// Null when no such entity is active; of several, the first in the order of Runtime.Entities.
    /// </summary>
    private static Entity? FirstActive<T>(TestWorld world) where T : class =>
        world.Runtime.Entities.FirstOrDefault(e => e.ActiveInHierarchy && e.GetComponent<T>() is not null);

    /// <summary>Presses the aim area and drags until the marker lies on the ground just behind the ball.</summary>
    private static Vector2 AimBehindTheBall(TestWorld world, PlayerShoot shoot)
    {
        var at = AimPress;
        world.Host.PointerDown(world.TopLeft(at));
        world.Step();
        // At most 80 corrections, each worked out from where the marker stands now; an aim that
        // never settles ends in the exception below and not in a shot at the wrong place.
        for (int i = 0; i < 80; i++)
        {
            var m = shoot.debugTrasnform!.Position;
            if (m.Y < 0.1f && m.Z is > 2.5f and < 3.4f && MathF.Abs(m.X) <= 0.1f)
            {
                // There: hold still until the view has caught up with the drag, and look again.
                world.Step(10);
                // The marker may have left the window during those ten frames; the correction
                // below then starts from this newer position.
                m = shoot.debugTrasnform!.Position;
                if (m.Y < 0.1f && m.Z is > 2.5f and < 3.4f && MathF.Abs(m.X) <= 0.1f) return at;
            }
            // The view turns round the ball: a turn to the left swings a point short of it (on the view's side) to the right.
            int left = m.Z > PlayerMovement.Instance!.GetComponent<PlayerAim>()!.leanPitchYaw_ZQ!.TurnAxis.Z ? -2 : 2;
            // Both axes are corrected at once. A marker at (0.3, 0, 4.0) with the turn axis at Z
            // 4.5 is short of the axis, so left is 2 and the pointer moves by (2, -4): the view
            // turns right, which swings the marker left, and dips, which brings it nearer. Inside
            // the window an axis adds 0.
            at += new Vector2(m.X > 0.1f ? left : m.X < -0.1f ? -left : 0, m.Z > 3.4f || m.Y > 0.1f ? -4 : m.Z < 2.5f ? 4 : 0);
            world.Host.PointerMove(world.TopLeft(at));
            world.Step();
        }
        throw new InvalidOperationException($"could not aim behind the ball (marker at {shoot.debugTrasnform!.Position})");
    }

    /// <summary>
    /// Follows the shot by phase: aiming fires nothing, the release frame starts counter, trigger,
    /// muzzle, projectile and paint together, and the ball stays at rest until the delayed
    /// explosion.
    /// </summary>
    [Fact]
    public void The_release_fires_everything_at_once_and_the_explosion_follows_after_shootDelay()
    {
        using var world = new TestWorld();
        GameScene.Open(world, levelPathNumber: 1);
        var player = PlayerMovement.Instance!;
        var shoot = player.GetComponent<PlayerShoot>()!;
        var aim = player.GetComponent<PlayerAim>()!;
        var animator = player.GetComponent<Animator>()!;
        var ball = GolfBall.Instance!.GetComponent<Rigidbody>()!;
        var rest = ball.Position;
        Assert.Same(world.Runtime.MainCamera, shoot.cam);

        var at = AimBehindTheBall(world, shoot);
        Assert.True(aim.isAiming);
        Assert.Equal(0, Active<BulletMove>(world));
        // Taken before the release. The explosion must sit on the marker's current place to within
        // 1e-4, but on this earlier one only to within 0.5, which leaves room for the marker to
        // shift during the delay.
        var target = shoot.debugTrasnform!.Position;

        world.Host.PointerUp(world.TopLeft(at));
        world.Step();                                          // the release frame
        Assert.Equal(1, shoot.shotCount);
        Assert.Equal(1, animator.TriggerCount);
        Assert.False(animator.GetBool(PlayerAnimation.isAmingHash));
        Assert.True(shoot.muzzleParticles!.IsPlaying);
        Assert.Equal(1, Active<BulletMove>(world));
        Assert.Equal(0, Active<ParticleDespawn>(world));
        Assert.Equal(Vector3.Zero, ball.Velocity);
        world.Runtime.Paint.Tally();                           // the splat is down before the projectile arrives
        Assert.True(world.Runtime.Paint.GetTotal(0) > 0);

        world.Step(8);                                         // timers count from the frame after the release: 0.133 s
        Assert.Equal(0, Active<ParticleDespawn>(world));
        Assert.Equal(Vector3.Zero, ball.Velocity);
        world.Step(1);                                         // 0.15 s: the explosion at the marker
        Assert.False(shoot.delayShotTween.IsActive);
        var fx = FirstActive<ParticleDespawn>(world)!;
        Assert.True(Vector3.Distance(shoot.debugTrasnform.Position, fx.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(target, fx.Transform.Position) < 0.5f, $"aimed at {target}, exploded at {fx.Transform.Position}");
        // The push is read a frame after the explosion appears, so that a step lies between the
        // blast and the velocity it gives.
        world.Step();
        Assert.True(ball.Velocity.Y > 2 && ball.Velocity.Z > 1, $"ball velocity {ball.Velocity}");

        // Long enough for the ball to travel and for the player to leave the aim, which brings the
        // joystick back.
        world.Run(4f);
        var moved = ball.Position - rest;
        Assert.True(moved.Z > 4, $"the ball went from {rest} to {ball.Position}");
        Assert.True(ball.Position.Y > 0, "the ball fell off the course");
        Assert.False(aim.isAiming);
        Assert.True(aim.JoystickGO!.ActiveSelf);
    }

    [Fact]
    public void Holding_Space_aims_with_the_pointer_steering_and_letting_go_shoots()
    {
        using var world = new TestWorld();
        GameScene.Open(world, levelPathNumber: 1);
        var player = PlayerMovement.Instance!;
        var aim = player.GetComponent<PlayerAim>()!;
        var rig = aim.leanPitchYaw_ZQ!;
        world.Host.PointerMove(world.TopLeft(new Vector2(100, 100)));          // over the joystick's part: no matter
        world.Step();
        world.Host.KeyDown(Key.Space);
        world.Step();
        Assert.True(aim.isAiming);
        // Read once the aim has begun, so the growth comes from the pointer's 60 px move to the
        // right alone, with no button pressed.
        float yaw = rig.yaw;
        world.Host.PointerMove(world.TopLeft(new Vector2(160, 100)));
        world.Step();
        Assert.True(rig.yaw > yaw);
        world.Host.KeyUp(Key.Space);
        world.Step();
        Assert.True(aim.isShooting);
        Assert.Equal(1, player.GetComponent<PlayerShoot>()!.shotCount);

        // The first shot has to run its course before a new aim can be told apart from it.
        world.Run(1f);
        // This goes straight to the runtime's input and not through the host. Holding and
        // releasing the right button must act as Space did, taking the count from 1 to 2.
        world.Runtime.Input.ButtonDown(PointerButton.Right);
        world.Step();
        Assert.True(aim.isAiming);
        world.Runtime.Input.ButtonUp(PointerButton.Right);
        world.Step();
        Assert.Equal(2, player.GetComponent<PlayerShoot>()!.shotCount);
    }

    [Fact]
    public void A_joystick_hidden_under_a_finger_lets_go_of_its_ring_and_the_relay()
    {
        using var world = new TestWorld();
        GameScene.Open(world, levelPathNumber: 1);
        var relay = PointerTouchedUp.Instance!;
        var stick = (DynamicJoystick_ZQ)PlayerMovement.Instance!.joystick!;
        var aim = PlayerMovement.Instance.GetComponent<PlayerAim>()!;
        world.Host.PointerDown(world.TopLeft(new Vector2(270, 200)));
        world.Host.PointerMove(world.TopLeft(new Vector2(270, 260)));
        // One frame takes in both the press and the 60 px drag.
        world.Step();
        Assert.True(relay.isTouchedDown);
        Assert.True(stick.background!.Entity.ActiveSelf);

        world.Host.KeyDown(Key.Space);                          // aiming hides the joystick under the finger
        world.Step();
        Assert.True(aim.isAiming);
        Assert.False(stick.Entity.ActiveSelf);
        // The finger is still on the screen here, so the relay's change from down to up comes from
        // hiding the joystick and not from a pointer event.
        Assert.False(relay.isTouchedDown);
        Assert.True(relay.isTouchedUp);
        Assert.False(stick.IsHeld);
        Assert.Equal(0f, stick.Horizontal);

        world.Host.KeyUp(Key.Space);
        world.Run(1f);                                          // back to walking
        Assert.True(stick.Entity.ActiveSelf);
        Assert.False(stick.background.Entity.ActiveSelf);       // no ring left standing
        world.Host.PointerUp(world.TopLeft(new Vector2(270, 260)));            // the finger's late release changes nothing
        world.Step();
        Assert.False(relay.isTouchedDown);
        Assert.False(stick.background.Entity.ActiveSelf);
    }

    [Fact]
    public void Aiming_steering_and_the_views_allocate_nothing_per_frame()
    {
        using var world = new TestWorld();
        GameScene.Open(world, levelPathNumber: 1);
        var shoot = PlayerMovement.Instance!.GetComponent<PlayerShoot>()!;
        var at = AimPress;
        world.Host.PointerDown(world.TopLeft(at));
        world.Step();
        // Warm-up: x swings 3 px right and back and ends where it began, while y falls 1 px a
        // frame, so 60 frames lead from (270, 700) to (270, 640).
        for (int i = 0; i < 60; i++) { at += new Vector2(i % 2 == 0 ? 3 : -3, -1); world.Host.PointerMove(world.TopLeft(at)); world.Step(); }
        // The measured sweep once before it is measured: the first time the crosshair comes onto a collider may
        // build what is kept for it; every frame after that allocates nothing.
        var from = at;
        for (int i = 0; i < 60; i++) { at += new Vector2(i % 2 == 0 ? 3 : -3, -1); world.Host.PointerMove(world.TopLeft(at)); world.Step(); }
        // Shares the pointer position with the test body and first jumps back to the start of the
        // pass above, so each repeat crosses the same ground.
        void Sweep()
        {
            at = from;
            world.Host.PointerMove(world.TopLeft(at));
            world.Step();
            for (int i = 0; i < 60; i++) { at += new Vector2(i % 2 == 0 ? 3 : -3, -1); world.Host.PointerMove(world.TopLeft(at)); world.Step(); }
        }
        Assert.Equal(0, Allocations.LeastOf(5, Sweep));
        // Shows that the sweeps ran while aiming; without it, zero allocations could come from a
        // scene that had left the aim.
        Assert.True(shoot.playerAim!.isAiming);
    }
}
