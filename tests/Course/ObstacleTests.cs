using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Physics;
using Teezooka.Tests.Physics;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Course;

public class ObstacleTests
{
    private static Rigidbody Kinematic(TestWorld world, string name, Vector3 at, Vector3? size = null)
    {
        var e = world.Entity(name, at);
        e.Transform.LocalScale = size ?? Vector3.One;
        e.With<BoxCollider>();
        return e.With<Rigidbody>(rb => { rb.isKinematic = true; rb.useGravity = false; });
    }

    [Theory]
    // body x, start x, target x, speed → x after each of the first four steps, and the direction after them
    [InlineData(0f, 0f, 0.1f, 2f, new[] { 0.04f, 0.08f, 0.1f, 0.1f }, false)]     // reaches the end exactly, then stands a step
    [InlineData(1f, 0f, 1f, 1f, new[] { 1f, 0.98f, 0.96f, 0.94f }, false)]         // starts on the target: flips without moving
    [InlineData(0.5f, 0.5f, 0.505f, 1f, new[] { 0.5f, 0.5f, 0.5f, 0.5f }, true)]  // both ends within 0.01: flips every step, stays
    [InlineData(0f, 0f, 3f, 0f, new[] { 0f, 0f, 0f, 0f }, true)]                  // speed 0: never moves, never turns
    public void MoveRigidbody_never_overshoots_and_turns_round_on_the_step_after_an_end(
        float body, float start, float target, float speed, float[] xs, bool towardsTargetAfter)
    {
        using var world = new TestWorld();
        world.Host.FrameSeconds = 0.02f;
        var a = world.Entity("Start", new Vector3(start, 1, 0));
        var b = world.Entity("Target", new Vector3(target, 1, 0));
        var rb = Kinematic(world, "Block", new Vector3(body, 1, 0));
        var mover = rb.Entity.With<MoveRigidbody>(m => { m.startPoint = a.Transform; m.targetPoint = b.Transform; m.movementSpeed = speed; m.rb = rb; });
        world.Step(); // components take their physics steps from the frame after they start
        Assert.Equal(body, rb.Position.X);
        var seen = new float[xs.Length];
        for (int i = 0; i < xs.Length; i++)
        {
            world.Step();
            seen[i] = rb.Position.X;
        }
        for (int i = 0; i < xs.Length; i++) Assert.Equal(xs[i], seen[i], 4);
        Assert.Equal(towardsTargetAfter, mover.isMovingTowardsTarget);
    }

    private static float Yaw(Transform t) => MathX.ToEuler(t.Rotation).Y;

    [Fact]
    public void RotateRigidbody_freezes_under_the_character_and_restarts_when_the_ball_rolls_off()
    {
        using var world = new TestWorld();
        var rb = Kinematic(world, "Spinner", new Vector3(0, -0.5f, 0), new Vector3(6, 1, 6));
        var spinner = rb.Entity.With<RotateRigidbody>(r => r.rotationSpeed = 30);
        world.Step();
        Assert.Same(rb, spinner.rb);
        world.Run(1f);
        Assert.InRange(Yaw(rb.Transform), 29f, 31.5f);

        // The character stands on it: frozen where it is.
        var walker = PhysicsScene.Walker(world, new Vector3(1.5f, 0.05f, 0));
        walker.Entity.With<PhysicsScene.Walk>();
        world.Run(0.3f);
        float frozen = Yaw(rb.Transform);
        world.Run(1f);
        Assert.Equal(frozen, Yaw(rb.Transform), 3);

        // A ball lying on it changes nothing; the ball leaving restarts the spin while the character stays.
        var ball = PhysicsScene.Ball(world, new Vector3(-1.5f, 0.5f, 0), layer: 9);
        world.Run(0.5f);
        Assert.Equal(frozen, Yaw(rb.Transform), 3);
        ball.Transform.Position = new Vector3(30, 30, 0);
        world.Run(1f);
        Assert.True(Yaw(rb.Transform) - frozen > 20f, $"spinning again: {frozen} → {Yaw(rb.Transform)}");
    }

    [Fact]
    public void RotateRigidbody_stopped_by_code_stays_frozen_until_a_contact_ends()
    {
        using var world = new TestWorld();
        var rb = Kinematic(world, "Spinner", new Vector3(0, -0.5f, 0), new Vector3(6, 1, 6));
        var spinner = rb.Entity.With<RotateRigidbody>(r => r.rotationSpeed = 45);
        world.Run(0.5f);
        spinner.StopRotation();
        float frozen = Yaw(rb.Transform);
        var stray = PhysicsScene.Ball(world, new Vector3(0, 0.5f, 0), layer: 0);
        world.Run(0.5f);
        stray.Transform.Position = new Vector3(30, 30, 0);
        world.Run(0.5f);
        Assert.Equal(frozen, Yaw(rb.Transform), 3);

        var ball = PhysicsScene.Ball(world, new Vector3(0, 0.5f, 0), layer: 9);
        world.Run(0.5f);
        ball.Transform.Position = new Vector3(-30, 30, 0);
        world.Run(0.5f);
        Assert.True(Yaw(rb.Transform) - frozen > 15f);
    }

    [Theory]
    // physics step, Euler velocity → degrees turned in one second about the body's own up axis
    [InlineData(0.02f, 90f)]
    [InlineData(0.01f, 90f)]
    public void RotateRigibodyTwo_turns_a_quarter_per_second_about_its_own_up_axis(float step, float expected)
    {
        using var world = new TestWorld();
        world.Runtime.Clock.FixedDeltaTime = step;
        var rb = Kinematic(world, "Turner", new Vector3(0, 3, 0));
        var tilt = MathX.Euler(30, 0, 0);
        rb.Transform.Rotation = tilt;
        rb.Entity.With<RotateRigibodyTwo>(r => { r.m_Rigidbody = rb; r.m_EulerAngleVelocity = new Vector3(0, 90, 0); });
        world.Step();
        var before = rb.Rotation;
        world.Run(1f);
        var turn = Quaternion.Inverse(before) * rb.Rotation;
        Assert.Equal(expected, MathX.Angle(Quaternion.Identity, turn), 0);
        // About the body's own (tilted) up axis: its up direction has not moved.
        var up = Vector3.Transform(Vector3.UnitY, rb.Rotation);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitY, tilt), up) < 1e-3f);
    }

    [Theory]
    // physics step length → degrees per second of a WNDRotator turning (0, 2, 0) per step
    [InlineData(0.02f, 100f)]
    [InlineData(0.01f, 200f)]
    public void WNDRotator_turns_its_angles_every_physics_step(float step, float degreesPerSecond)
    {
        using var world = new TestWorld();
        world.Runtime.Clock.FixedDeltaTime = step;
        world.Host.FrameSeconds = 0.02f;
        var e = world.Entity("Sails");
        e.With<WNDRotator>(w => w.rotationSpeed = new Vector3(0, 2, 0));
        world.Step();
        Assert.Equal(Quaternion.Identity, e.Transform.LocalRotation);
        world.Step(10);
        Assert.Equal(degreesPerSecond * 0.2f, MathX.Angle(Quaternion.Identity, e.Transform.LocalRotation), 2);
        Assert.True(Vector3.Distance(Vector3.UnitY, e.Transform.Up) < 1e-4f);
    }

    [Fact]
    public void RandomRotate_with_range_0_never_turns_and_with_a_range_jitters_both_ways_about_its_up_and_right_axes()
    {
        using var world = new TestWorld();
        var still = world.Entity("Still");
        still.Transform.LocalRotation = MathX.Euler(10, 20, 30);
        var start = still.Transform.LocalRotation;
        still.With<RandomRotate>(r => r.range = 0);
        var jitter = world.Entity("Jitter").With<RandomRotate>(r => r.range = 10);
        var last = jitter.Transform.LocalRotation;
        // The smallest and largest turn seen about the entity's own right (x) and up (y) axes, in degrees.
        var low = new Vector3(float.MaxValue);
        var high = new Vector3(float.MinValue);
        for (int i = 0; i < 120; i++)
        {
            world.Step();
            var now = jitter.Transform.LocalRotation;
            var turn = Quaternion.Inverse(last) * now;
            if (turn.W < 0) turn = -turn;
            // A small turn's axis times its angle: x is the pitch, y the yaw (their order adds a small z).
            var v = new Vector3(turn.X, turn.Y, turn.Z) * (2 * 180 / MathF.PI);
            Assert.True(MathF.Abs(v.X) <= 10.1f && MathF.Abs(v.Y) <= 10.1f, $"frame {i}: turned {v}°");
            low = Vector3.Min(low, v);
            high = Vector3.Max(high, v);
            last = now;
        }
        Assert.Equal(start, still.Transform.LocalRotation);
        Assert.True(low.X < -3 && high.X > 3, $"pitch from {low.X:0.0}° to {high.X:0.0}°");
        Assert.True(low.Y < -3 && high.Y > 3, $"yaw from {low.Y:0.0}° to {high.Y:0.0}°");
    }
}
