/*
 * Checks that a fast ball does not skip through a wall or the ground between steps. Both theories
 * build a fresh world for each of ten starts, launch the ball, let it run and look at which side
 * its centre ended on. Failing starts are gathered and asserted after the loop, so one run reports
 * them all.
 */
using System.Numerics;
using Teezooka.Platform.Physics;
using Teezooka.Tests.Support;
using static Teezooka.Tests.Physics.PhysicsScene;

namespace Teezooka.Tests.Physics;

public class TunnellingTests
{
    /// <summary>
    /// At 0.02 s a step, speed 150 moves the ball 3 units, more than the 1 unit wall plus the
    /// ball's diameter; speed 40 moves it 0.8.
    /// </summary>
    public static TheoryData<float, float> Walls => new()
    {
        { 40, 0.3f }, { 50, 0.3f }, { 100, 0.3f }, { 150, 0.3f },
        { 60, 1f }, { 150, 1f },
    };

    /// <summary>
    /// A ball of radius 0.5 shot straight at a wall, from ten starts a fraction of a step apart, so that every
    /// phase of the step against the wall is tried. None may end beyond the wall's near face.
    /// </summary>
    [Theory]
    [MemberData(nameof(Walls))]
    public void A_fast_ball_never_passes_through_a_thin_wall(float speed, float thickness)
    {
        var passed = new List<string>();
        for (int start = 0; start < 10; start++)
        {
            using var world = new TestWorld();
            var wall = world.Entity("Wall", Vector3.Zero);
            wall.Transform.LocalScale = new Vector3(thickness, 4, 4);
            wall.With<BoxCollider>();
            // At speed 100 a step covers 2 units, so the starts lie 0.2 apart, from 0 to 1.8.
            float offset = speed * 0.02f * start / 10f;
            var ball = Ball(world, new Vector3(-10 - offset, 0, 0));
            var rb = ball.GetComponent<Rigidbody>()!;
            rb.useGravity = false;
            rb.Velocity = new Vector3(speed, 0, 0);
            world.Run(0.5f);
            float x = ball.Transform.Position.X;
            // The negated test also catches a NaN position, which x >= 0 would let through.
            if (!(x < 0)) passed.Add($"start {start}: x {x}");
        }
        Assert.Empty(passed);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(100)]
    [InlineData(150)]
    public void A_ball_falling_fast_lands_on_one_unit_thick_ground(float speed)
    {
        var passed = new List<string>();
        for (int start = 0; start < 10; start++)
        {
            using var world = new TestWorld();
            Ground(world, top: 0, size: new Vector3(20, 1, 20));
            float offset = speed * 0.02f * start / 10f;
            var ball = Ball(world, new Vector3(0, 10 + offset, 0));
            ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, -speed, 0);
            world.Run(0.5f);
            float y = ball.Transform.Position.Y;
            // The ground's top is y 0, so a centre this low has sunk in by at least the radius.
            if (!(y > 0)) passed.Add($"start {start}: y {y}");
        }
        Assert.Empty(passed);
    }
}
