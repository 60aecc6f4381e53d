/*
 * Checks walking, turning, falling, losing the level and the single-instance rule of the character
 * and the ball. PlayerRig builds the scene and counts level starts and losses through the
 * game-play manager's events, while TestStick lets a test set the joystick input directly. The
 * character is added first and the joystick after it, then stepped frames turn input into
 * velocity, rotation and the "inputmag" animation value. Control can be frozen and given back
 * through the relay, which also passes touches on to start the level.
 */
using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Physics;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Player;

public class PlayerMovementTests
{
    /// <summary>
    /// The character starts slightly above the ground and gets half a second to settle. The
    /// grounded check is a precondition: without it, a later wrong velocity could come from the
    /// fall and not from the stick.
    /// </summary>
    private static (PlayerRig Rig, TestStick Stick) Standing(TestWorld world, float cameraPitch = 30)
    {
        var rig = PlayerRig.Create(world, cameraPitch);
        rig.AddPlayer(new Vector3(0, 0.05f, 0));
        var stick = rig.AddJoystick<TestStick>();
        world.Run(0.5f);
        Assert.True(rig.Controller!.IsGrounded);
        return (rig, stick);
    }

    /// <summary>
    /// Velocity is the stick times the speed of 5, along the camera's axes laid on the level. The
    /// forward axis is brought back to full length: at 30 degrees, -0.5 gives -2.5 and not -2.5 ×
    /// cos 30°. A camera looking straight down has no level forward, so pushing up gives no
    /// movement and a magnitude of 0, while sideways still works.
    /// </summary>
    [Theory]
    // camera pitch, stick h, stick v, expected velocity x, z (world units per second), expected "inputmag"
    [InlineData(30, 0, 0, 0, 0, 0)]
    [InlineData(30, 1, 0, 5, 0, 1)]
    [InlineData(30, 0, -0.5f, 0, -2.5f, 0.5f)]
    [InlineData(30, 0.70710677f, 0.70710677f, 3.5355339f, 3.5355339f, 1)]
    [InlineData(90, 0, 1, 0, 0, 0)]
    [InlineData(90, 1, 0, 5, 0, 1)]
    public void The_stick_walks_the_character_on_the_level_relative_to_the_camera(float pitch, float h, float v, float vx, float vz, float mag)
    {
        using var world = new TestWorld();
        var (rig, stick) = Standing(world, pitch);
        var facing = rig.Movement!.Transform.Rotation;
        stick.Set(h, v);
        // Thirty frames at 9 degrees each allow 270 degrees of turning, enough to finish any turn
        // before the facing is checked.
        world.Step(30);
        var velocity = rig.Controller!.Velocity;
        Assert.Equal(vx, velocity.X, 3);
        Assert.Equal(vz, velocity.Z, 3);
        Assert.Equal(mag, rig.InputMag, 5);
        Assert.True(rig.Controller.IsGrounded);
        // With no movement there is no direction to face, so the rotation must be unchanged. The
        // other branch would have to normalise a zero vector.
        if (mag == 0) Assert.Equal(facing, rig.Movement.Transform.Rotation);
        else Assert.True(Vector3.Dot(rig.Movement.Transform.Forward, Vector3.Normalize(new Vector3(vx, 0, vz))) > 0.9999f);
    }

    [Fact]
    public void At_rest_gravity_still_pulls_the_character_down_and_it_turns_at_a_bounded_rate()
    {
        using var world = new TestWorld();
        var rig = PlayerRig.Create(world);
        var move = rig.AddPlayer(new Vector3(0, 2, 0));
        var stick = rig.AddJoystick<TestStick>();
        world.Step(2);
        Assert.True(move.Transform.Position.Y < 2);
        world.Run(1);
        Assert.True(rig.Controller!.IsGrounded);
        // The ground block is 1 unit high and centred at -0.5, so its top is at 0; the character
        // may rest a little above it but not below.
        Assert.InRange(move.Transform.Position.Y, 0f, 0.05f);

        // 540 degrees a second is 9 degrees a frame: a half turn takes 20 frames.
        stick.Set(0, -1);
        world.Step();
        Assert.Equal(9f, MathX.Angle(Quaternion.Identity, move.Transform.Rotation), 2);
        world.Step(18);
        Assert.Equal(171f, MathX.Angle(Quaternion.Identity, move.Transform.Rotation), 1);
        // The twentieth frame takes the last 9 of the 180 degrees and must land on the target
        // rotation without passing it.
        world.Step();
        Assert.Equal(MathX.LookRotation(-Vector3.UnitZ, Vector3.UnitY), move.Transform.Rotation);
        stick.Set(0, 0);
        world.Step(5);
        Assert.Equal(MathX.LookRotation(-Vector3.UnitZ, Vector3.UnitY), move.Transform.Rotation);
    }

    [Fact]
    public void Frozen_control_stops_walking_falling_animation_and_the_kill_test_until_it_returns()
    {
        using var world = new TestWorld();
        var rig = PlayerRig.Create(world, ground: false);
        var move = rig.AddPlayer(new Vector3(0, -40, 0));
        var stick = rig.AddJoystick<TestStick>();
        stick.Set(1, 0);
        world.Step(2);
        Assert.False(rig.Relay.cantControl);
        Assert.Equal(1f, rig.InputMag);

        rig.Relay.disableControle();
        var at = move.Transform.Position;
        // The input changes while control is frozen, so an "inputmag" that still reads 1 shows
        // that the animation is no longer updated.
        stick.Set(0, 0.3f);
        world.Step(30);
        Assert.Equal(at, move.Transform.Position);
        Assert.Equal(1f, rig.InputMag);

        // Below the kill height of -50, which would lose the level at once if control were not
        // frozen.
        move.Transform.Position = new Vector3(0, -60, 0);
        world.Step(10);
        Assert.Equal(0, rig.Losses);
        Assert.True(move.Entity.ActiveSelf);

        rig.Relay.enableControls();
        // The kill test resumes with control and counts the loss once over three frames. Once the
        // character is deactivated, the relay must hold no listeners.
        world.Step(3);
        Assert.Equal(1, rig.Losses);
        Assert.False(move.Entity.ActiveSelf);
        Assert.Equal(0, rig.Relay.touchDownEvent.ListenerCount);
        Assert.Equal(0, rig.Relay.touchUpEvent.ListenerCount);
    }

    [Theory]
    [InlineData(-50f, true)]
    [InlineData(-49.99f, false)]
    public void The_character_and_the_ball_are_lost_at_the_kill_height_and_not_above_it(float y, bool lost)
    {
        using (var world = new TestWorld())
        {
            var rig = PlayerRig.Create(world, ground: false);
            var move = rig.AddPlayer(new Vector3(0, y, 0));
            // Without gravity or ground the height stays exactly as given, so the limit itself can
            // be tested: -50 is lost, -49.99 is not.
            rig.Controller!.gravity = 0;
            rig.AddJoystick<TestStick>();
            world.Step(5);
            Assert.Equal(y, move.Transform.Position.Y);
            Assert.Equal(lost ? 1 : 0, rig.Losses);
            Assert.Equal(!lost, move.Entity.ActiveSelf);
        }
        // The ball gets a world of its own so that the two losses are counted separately. It has
        // no rigid body and therefore stays at its height.
        using (var world = new TestWorld())
        {
            var rig = PlayerRig.Create(world, ground: false);
            var ball = world.Entity("Ball", new Vector3(3, y, 0)).AddComponent<GolfBall>();
            world.Step(5);
            Assert.Same(ball, GolfBall.Instance);
            Assert.Equal(lost ? 1 : 0, rig.Losses);
            Assert.Equal(!lost, ball.Entity.ActiveSelf);
        }
    }

    /// <summary>
    /// The character has 1 unit to fall to the kill height and the ball 5. Both must be
    /// deactivated, but whichever comes second must not report another loss.
    /// </summary>
    [Fact]
    public void The_ball_and_the_character_falling_both_lose_the_level_once()
    {
        using var world = new TestWorld();
        var rig = PlayerRig.Create(world, ground: false);
        rig.AddPlayer(new Vector3(0, -49, 0));
        rig.AddJoystick<TestStick>();
        var ball = world.Entity("Ball", new Vector3(3, -45, 0));
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<GolfBall>();
        world.Run(3);
        Assert.True(rig.Gpm.hasLevelLost);
        Assert.Equal(1, rig.Losses);
        Assert.False(ball.ActiveSelf);
        Assert.False(rig.Movement!.Entity.ActiveSelf);
    }

    [Fact]
    public void Size_changes_add_to_every_axis_of_the_ball_without_bounds()
    {
        using var world = new TestWorld();
        var rig = PlayerRig.Create(world);
        var move = rig.AddPlayer(Vector3.Zero);
        var ball = world.Entity("Ball", new Vector3(0, 3, 5));
        ball.AddComponent<GolfBall>();
        move.changeSize(0.5f);
        move.changeSize(0.5f);
        Assert.Equal(new Vector3(2, 2, 2), ball.Transform.LocalScale);
        move.changeSize(-0.25f);
        Assert.Equal(new Vector3(1.75f, 1.75f, 1.75f), ball.Transform.LocalScale);
        // 1.75 - 3 is -1.25: the change is a plain addition with no lower limit, so the scale can
        // go through zero and turn negative.
        move.changeSize(-3f);
        Assert.Equal(new Vector3(-1.25f, -1.25f, -1.25f), ball.Transform.LocalScale);

        move.updateSpeed(7, 90);
        Assert.Equal((7f, 90f), (move.maxSpeed, move.rotationSpeed));
    }

    [Fact]
    public void Touch_downs_start_the_level_once_and_none_while_control_is_frozen()
    {
        using var world = new TestWorld();
        var rig = PlayerRig.Create(world);
        rig.AddPlayer(Vector3.Zero);
        rig.AddJoystick<TestStick>();
        // Set before the first frame, so the step that starts the character is what clears it.
        rig.Relay.cantControl = true;
        world.Step();
        Assert.False(rig.Relay.cantControl, "the character gives control back when it starts");

        rig.Relay.disableControle();
        rig.Relay.do_touchedDown();
        Assert.Equal(0, rig.Starts);
        rig.Relay.enableControls();
        rig.Relay.do_touchedDown();
        // The release makes the next touch a new press, and even that must not start the level
        // again.
        rig.Relay.do_touchedUp();
        rig.Relay.do_touchedDown();
        Assert.Equal(1, rig.Starts);
        Assert.True(rig.Gpm.hasGameStarted);
    }

    [Fact]
    public void A_second_character_removes_itself_and_the_first_stays()
    {
        using var world = new TestWorld();
        var rig = PlayerRig.Create(world);
        var first = rig.AddPlayer(Vector3.Zero);
        var second = world.Entity("Player 2");
        var extra = second.AddComponent<PlayerMovement>();
        var ball = world.Entity("Ball").AddComponent<GolfBall>();
        var ball2 = world.Entity("Ball 2").AddComponent<GolfBall>();
        // The step lets the components start. The one created first keeps Instance, and the later
        // character and ball are no longer alive afterwards.
        world.Step();
        Assert.Same(first, PlayerMovement.Instance);
        Assert.False(extra.IsAlive());
        Assert.Same(ball, GolfBall.Instance);
        Assert.False(ball2.IsAlive());
    }
}
