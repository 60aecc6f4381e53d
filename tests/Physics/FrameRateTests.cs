using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform.Input;
using Teezooka.Platform.Physics;
using Teezooka.Tests.Support;
using static Teezooka.Tests.Physics.PhysicsScene;

namespace Teezooka.Tests.Physics;

/// <summary>The character controller gives the same walk whatever the frame time.</summary>
[RunsLong(3)]
public class FrameRateTests
{
    private static readonly float[] Rates = [20, 30, 45, 60, 144];

    private static TestWorld WorldAt(float fps)
    {
        var world = new TestWorld();
        world.Host.FrameSeconds = 1f / fps;
        return world;
    }

    public static TheoryData<float, bool> Steps => new() { { 0.25f, true }, { 0.29f, true }, { 0.4f, false }, { 0.6f, false } };

    /// <summary>Walks at 5 units a second into a step of the given height, for two seconds, at each frame rate.</summary>
    [Theory]
    [MemberData(nameof(Steps))]
    public void A_step_is_climbed_or_not_by_its_height_alone(float stepHeight, bool climbed)
    {
        var ends = new List<Vector3>();
        foreach (float fps in Rates)
        {
            using var world = WorldAt(fps);
            Ground(world, size: new Vector3(20, 1, 40));
            var step = world.Entity("Step", new Vector3(0, stepHeight / 2, 6));
            step.Transform.LocalScale = new Vector3(6, stepHeight, 8);
            step.With<BoxCollider>();
            var cc = Walker(world, new Vector3(0, 0.02f, 0));
            cc.Entity.With<Walk>().velocity = new Vector3(0, 0, 5);
            world.Run(2);
            var end = cc.Transform.Position;
            ends.Add(end);
            if (climbed) Assert.True(end.Y > stepHeight - 0.05f && end.Z > 3, $"{fps} fps: did not climb the {stepHeight} step, stands at {end}");
            else Assert.True(end.Y < 0.05f && end.Z < 2, $"{fps} fps: climbed the {stepHeight} step to {end}");
        }
        AssertClose(ends, climbed ? 0.1f : 0.03f);
    }

    /// <summary>
    /// Walks at 500 units a second, a little aslant, at a 0.4 kerb with a 2-unit wall one unit behind it: it is
    /// stopped by the kerb and never lifted over either.
    /// </summary>
    [Fact]
    public void A_very_fast_walk_into_a_kerb_and_a_tall_wall_stays_on_the_ground()
    {
        var ends = new List<Vector3>();
        foreach (float fps in Rates)
        {
            using var world = WorldAt(fps);
            Ground(world, size: new Vector3(400, 1, 400));
            var kerb = world.Entity("Kerb", new Vector3(0, 0.2f, 5));
            kerb.Transform.LocalScale = new Vector3(400, 0.4f, 0.4f);
            kerb.With<BoxCollider>();
            var wall = world.Entity("Wall", new Vector3(0, 1, 6));
            wall.Transform.LocalScale = new Vector3(400, 2, 0.3f);
            wall.With<BoxCollider>();
            var cc = Walker(world, new Vector3(0, 0.02f, 0));
            cc.Entity.With<Walk>().velocity = Vector3.Normalize(new Vector3(0.2f, 0, 1)) * 500;
            float highest = 0;
            for (int i = 0; i < (int)fps; i++)
            {
                world.Step();
                highest = MathF.Max(highest, cc.Transform.Position.Y);
            }
            var end = cc.Transform.Position;
            Assert.True(highest < 0.05f && end.Z < 5, $"{fps} fps: lifted to {highest}, ends at {end}");
            ends.Add(end with { X = 0 });
        }
        // Along the kerb it slides as far as the frame lets it; across it every rate stops at the same place.
        AssertClose(ends, 0.03f);
    }

    /// <summary>Level 1, holding A from (0, 0.1, 9): walks left into the rail of the first stretch and is stopped by it.</summary>
    [Fact]
    public void Holding_A_in_level_1_ends_at_the_kerb_at_every_frame_rate()
    {
        var ends = new List<Vector3>();
        foreach (float fps in Rates)
        {
            using var world = WorldAt(fps);
            GameScene.Open(world);
            var player = PlayerMovement.Instance!;
            player.Transform.Position = new Vector3(0, 0.1f, 9);
            world.Host.KeyDown(Key.A);
            world.Run(3);
            var end = player.Transform.Position;
            Assert.True(end.X > -4 && end.Y > -0.05f, $"{fps} fps: left the course over the kerb, at {end}");
            ends.Add(end);
        }
        AssertClose(ends, 0.05f);
    }

    private static void AssertClose(List<Vector3> ends, float within)
    {
        for (int i = 1; i < ends.Count; i++)
            Assert.True(Vector3.Distance(ends[0], ends[i]) <= within,
                $"at {Rates[i]} fps the walk ended at {ends[i]}, at {Rates[0]} fps at {ends[0]}");
    }
}
