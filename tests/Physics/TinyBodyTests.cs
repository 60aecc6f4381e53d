using System.Numerics;
using Teezooka.Platform.Physics;
using Teezooka.Tests.Support;
using Xunit.Abstractions;
using static Teezooka.Tests.Physics.PhysicsScene;

namespace Teezooka.Tests.Physics;

[RunsLong(1.5)]
public class TinyBodyTests(ITestOutputHelper output)
{
    /// <summary>A ball shrunk to the given scale, resting on the ground, gets an impulse at a point off its centre; the highest it climbs and the fastest it spins.</summary>
    private static (float Height, float Spin) Blast(float scale, Vector3 impulse, Vector3 offset, bool wall)
    {
        using var world = new TestWorld();
        Ground(world, size: new Vector3(400, 1, 400));
        if (wall)
        {
            var w = world.Entity("Wall", new Vector3(1.5f, 2, 0));
            w.Transform.LocalScale = new Vector3(0.3f, 4, 4);
            w.With<BoxCollider>();
        }
        float r = 0.5f * scale;
        var ball = Ball(world, new Vector3(0, 0.5f, 0));
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.drag = 0.15f;
        rb.angularDrag = 0.4f;
        world.Step(5);
        // Shrunk while playing, as a size gate does.
        ball.Transform.LocalScale = new Vector3(scale);
        world.Step(60);
        rb.ApplyImpulse(impulse, ball.Transform.Position + offset);
        float height = 0, spin = 0;
        for (int i = 0; i < 600; i++)
        {
            world.Step();
            height = MathF.Max(height, ball.Transform.Position.Y - r);
            spin = MathF.Max(spin, rb.AngularVelocity.Length());
        }
        return (height, spin);
    }

    public static TheoryData<float, float, float, float, bool> Blasts => new()
    {
        // impulse along x, y; offset along x, y (world units from the centre); a wall 1.5 ahead
        { 3, 0, 0, 0.4f, false },
        { 3, 0, 0, 0.4f, true },
        { 3, 0, 0, -0.4f, true },
        { 0, 3, 0.4f, 0, false },
        { 2, 2, 0.3f, -0.3f, false },
        { 2, 2, 0.3f, 0.3f, true },
        { 3, 1, 0, -0.5f, true },
        { 0, 3, 0.05f, 0, false },
    };

    [Theory]
    [MemberData(nameof(Blasts))]
    public void A_tiny_ball_spins_sanely_and_never_climbs_higher_than_the_same_blast_at_full_size(float jx, float jy, float ox, float oy, bool wall)
    {
        var impulse = new Vector3(jx, jy, 0);
        var offset = new Vector3(ox, oy, 0);
        var full = Blast(1, impulse, offset, wall);
        foreach (float scale in new[] { 0.5f, 0.1f, 0.01f })
        {
            var small = Blast(scale, impulse, offset, wall);
            output.WriteLine($"scale {scale}: {small} (full: {full})");
            // A few centimetres for where a smaller ball meets the wall.
            Assert.True(small.Height <= full.Height + 0.05f, $"scale {scale} climbed {small.Height} m, full size {full.Height} m");
            Assert.True(small.Spin <= full.Spin * 1.25f, $"scale {scale} spun at {small.Spin} rad/s");
        }
    }
}
