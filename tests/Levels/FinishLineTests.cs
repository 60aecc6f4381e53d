using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Physics;
using Teezooka.Platform.Rendering;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Levels;

/// <summary>
/// The finish as the ball meets it on real templates: resting on the stripe or anywhere past it wins, however
/// it got there; the goal takes in the whole end of the floor that leads to it; beyond a last gap, a ball that
/// lands on the goal's front edge is on the line.
/// </summary>
public class FinishLineTests
{
    private sealed record Course(TestWorld World, Transform Level, GolfBall Ball)
    {
        /// <summary>A named piece's place and size in the course's own axes (x across, y up, z along).</summary>
        public (Vector3 Centre, Vector3 Size) Piece(string name)
        {
            var t = World.Runtime.Entities.Single(e => e.Name == name && e.GetComponent<MeshRenderer>() is not null).Transform;
            return (Level.InverseTransformPoint(t.Position), t.LocalScale);
        }

        /// <summary>Puts the ball, still or moving along the course, at a point in the course's axes.</summary>
        public void Put(Vector3 local, float speedAlong = 0)
        {
            Ball.Transform.Position = Level.TransformPoint(local);
            var rb = Ball.GetComponent<Rigidbody>()!;
            rb.Velocity = Level.TransformDirection(new Vector3(0, 0, speedAlong));
            rb.AngularVelocity = Vector3.Zero;
        }

        public bool Won => GamePlayManager.Instance!.hasCrossedFinish;
    }

    private static Course Open(TestWorld world, int level)
    {
        var gm = GameScene.Open(world, 0, level);
        world.Run(0.3f);
        return new Course(world, gm.levelParent!.Transform, GolfBall.Instance!);
    }

    public static TheoryData<int, string, float, float, bool> Spots() => new()
    {
        // level, where, along the course from the stripe's front edge, height of the ball's middle over the floor, won
        { 1, "short of the stripe, clear of it", -0.55f, 0.5f, false },
        { 1, "its edge just over the stripe's front", -0.45f, 0.5f, true },
        { 1, "past the stripe, before the back wall", 5.5f, 0.5f, true },
        { 1, "dropping past the line from far above the banner", 3f, 6.5f, true },
        { 7, "on the middle of the stripe", 0.6f, 0.5f, true },
        { 26, "past the stripe, before the back wall", 4f, 0.5f, true },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void A_ball_on_the_stripe_or_past_it_has_crossed_the_line(int level, string where, float along, float height, bool won)
    {
        using var world = new TestWorld();
        var course = Open(world, level);
        var (strip, size) = course.Piece("Finish Strip");
        course.Put(new Vector3(strip.X, strip.Y + height, strip.Z - size.Z / 2 + along));
        world.Run(1.5f);
        Assert.True(won == course.Won, $"level {level}, a ball {where}: {(course.Won ? "won" : "not won")}");
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void A_ball_rolling_along_either_edge_of_the_floor_before_the_goal_rolls_onto_it_and_wins(int side)
    {
        // Level 2's goal lies off to the side of the floor that leads to it.
        using var world = new TestWorld();
        var course = Open(world, 2);
        var (floor, size) = course.Piece("Stretch 1");
        course.Put(new Vector3(floor.X + side * (size.X / 2 - 0.6f), 0.5f, floor.Z + size.Z / 2 - 1.5f), speedAlong: 8);
        world.Run(2f);
        Assert.True(course.Won, $"the ball at the {(side < 0 ? "left" : "right")} edge ended at {course.Level.InverseTransformPoint(course.Ball.Transform.Position)}");
    }

    [Fact]
    public void Beyond_a_last_gap_a_ball_landing_on_the_goals_front_edge_is_on_the_line()
    {
        using var world = new TestWorld();
        var course = Open(world, 3);
        var (goal, size) = course.Piece("Goal");
        float edge = goal.Z - size.Z / 2, top = goal.Y + size.Y / 2;
        // Dropped just short of the edge, so that it meets the corner and rolls back into the gap.
        course.Put(new Vector3(goal.X, top + 0.6f, edge - 0.3f));
        world.Run(1.5f);
        Assert.True(course.Won);
    }
}
