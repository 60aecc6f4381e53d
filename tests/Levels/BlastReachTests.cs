using System.Numerics;
using Teezooka.Game;
using Teezooka.LevelGen;
using Teezooka.Platform;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Physics;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Levels;

/// <summary>
/// What one blast does to the level's ball, measured on a bare floor with the game scene's explosion
/// (radius 2.5, force 4.5) and the ball the generator writes (its drag, rolling resistance and rest speed); and that
/// the courses keep inside it.
/// </summary>
[RunsLong(1.5)]
public class BlastReachTests
{
    private const float Radius = 2.5f, Force = 4.5f;

    private sealed record Blast(float Rest, float Hop, float Lift);

    // A floor, optionally a slope up from z = 0 (rise over 6 of run) and a top beyond it; the ball, the shooter far away.
    private static (TestWorld World, Entity Ball, PlayerShoot Shoot) Floor(float ballZ, float scale = 1, float slopeRise = 0)
    {
        var world = new TestWorld();
        world.Host.FrameSeconds = 0.02f;
        void Box(string name, Vector3 at, Vector3 size, float pitch = 0)
        {
            var e = world.Entity(name, at);
            e.Transform.LocalScale = size;
            e.Transform.Rotation = MathX.Euler(pitch, 0, 0);
            world.Runtime.AttachComponents(e, [new BoxCollider()]);
        }
        if (slopeRise == 0) Box("Ground", new Vector3(0, -0.5f, 30), new Vector3(20, 1, 100));
        else
        {
            float a = MathF.Atan2(slopeRise, 6);
            Box("Ground", new Vector3(0, -0.5f, -10), new Vector3(8, 1, 20));
            Box("Slope", new Vector3(0, slopeRise / 2 - 0.5f * MathF.Cos(a), 3 + 0.5f * MathF.Sin(a)), new Vector3(8, 1, MathF.Sqrt(36 + slopeRise * slopeRise) + 0.06f), -a * MathX.Rad2Deg);
            Box("Top", new Vector3(0, slopeRise - 0.5f, 16), new Vector3(8, 1, 20));
        }
        var ball = world.Entity("Ball", new Vector3(0, 0.5f * scale, ballZ));
        ball.Transform.LocalScale = new Vector3(scale);
        ball.Layer = 9;
        world.Runtime.AttachComponents(ball, [new SphereCollider { radius = 0.5f }, new Rigidbody { mass = 1, drag = CourseGenerator.BallDrag, angularDrag = 0.4f },
            new GolfBall { rollingResistance = CourseGenerator.BallRollingResistance, restSpeed = CourseGenerator.BallRestSpeed }]);
        var shooter = world.Entity("Player", new Vector3(0, 0, -40));
        var shoot = new PlayerShoot { explosionRadius = Radius, explosionForce = Force, canExplodeLayerMask = 1 | 1 << 9 };
        world.Runtime.AttachComponents(shooter, [shoot]);
        world.Run(1f);
        return (world, ball, shoot);
    }

    // The blast on the ball's back (back 0) or on the floor that far behind it, along +z.
    private static Vector3 BlastPoint(Entity ball, float back)
    {
        var b = ball.Transform.Position;
        return back == 0 ? b - new Vector3(0, 0, 0.3f * ball.Transform.LocalScale.X) : new Vector3(b.X, 0, b.Z - back);
    }

    private static Blast Measure(float back)
    {
        var (world, ball, shoot) = Floor(0);
        using (world)
        {
            var start = ball.Transform.Position;
            shoot.Explode(BlastPoint(ball, back));
            float lift = 0, hop = float.NaN;
            for (int i = 0; i < 15 * 50; i++)
            {
                world.Step();
                var p = ball.Transform.Position;
                lift = MathF.Max(lift, p.Y - start.Y);
                if (float.IsNaN(hop) && i > 3 && p.Y < start.Y + 0.02f) hop = p.Z - start.Z;
            }
            return new Blast(ball.Transform.Position.Z - start.Z, hop, lift);
        }
    }

    [Theory]
    // back, rest (least, most), first hop at least, lift at least
    [InlineData(0f, 2.9f, 3.6f, 2.5f, 0.7f)]
    [InlineData(0.4f, 2.7f, 3.4f, 2.5f, 2f)]
    [InlineData(0.8f, 3.9f, 4.7f, 3f, 1.5f)]
    [InlineData(1.2f, 4.4f, 5.3f, 3f, 1.3f)]
    [InlineData(1.6f, 4.9f, 5.8f, 3f, 1.2f)]
    [InlineData(2.4f, 5.3f, 6.2f, 3f, 1f)]
    public void One_blast_on_flat_ground_moves_the_ball_a_few_units_and_lifts_it(float back, float least, float most, float hop, float lift)
    {
        var blast = Measure(back);
        Assert.InRange(blast.Rest, least, most);
        Assert.True(blast.Hop >= hop, $"first hop {blast.Hop:0.00}");
        Assert.True(blast.Lift >= lift, $"lift {blast.Lift:0.00}");
    }

    [Fact]
    public void Every_gap_of_every_course_is_shorter_than_a_blasts_first_hop_with_a_margin()
    {
        float shortestHop = new[] { 0.4f, 0.8f, 1.6f }.Min(static b => Measure(b).Hop);
        for (int n = 1; n <= CourseGenerator.DefaultCount; n++)
        {
            var plan = CourseGenerator.Plan(n);
            foreach (var s in plan.Sections.Append(plan.GoalLink).OfType<Section>().Where(static s => s.Link == Link.Gap))
            {
                Assert.True(s.Run <= shortestHop - 0.8f, $"level {n}: a gap of {s.Run} against a hop of {shortestHop:0.00}");
                Assert.True(s.Rise <= 0, $"level {n}: the far side of a gap is higher");
            }
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]   // grown by a gate
    [InlineData(0.75f)]  // shrunk by a gate
    public void A_blast_from_near_its_foot_takes_the_ball_up_the_steepest_slope_a_course_climbs(float scale)
    {
        float steepest = 0;
        for (int n = 1; n <= CourseGenerator.DefaultCount; n++)
            foreach (var s in CourseGenerator.Plan(n).Sections.Where(static s => s.Link == Link.Ramp && s.Rise > 0))
                steepest = MathF.Max(steepest, s.Rise / s.Run * 6);
        Assert.InRange(steepest, 0.3f, 0.5f);

        float best = float.MinValue;
        foreach (float back in new[] { 0f, 0.6f, 1.2f, 2f })
        {
            var (world, ball, shoot) = Floor(-1.5f, scale, steepest);
            using (world)
            {
                shoot.Explode(BlastPoint(ball, back));
                world.Run(8f);
                best = MathF.Max(best, ball.Transform.Position.Z);
            }
        }
        // Past the foot and staying there: up the slope or over its top, not rolled back down.
        Assert.True(best > 2.5f, $"the ball ended at z {best:0.00}");
    }
}
