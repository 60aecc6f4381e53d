using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform.UI;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Cameras;

/// <summary>
/// The walking view at the start of a level, on portrait, square-ish and wide windows (after the start view's glide
/// on a course whose finish is out of sight, where the goal marker stands in for the finish).
/// </summary>
public sealed class CourseFramingTests
{
    public static TheoryData<int, int, int> Cases()
    {
        var data = new TheoryData<int, int, int>();
        (int, int)[] screens = [(540, 960), (320, 480), (800, 600), (1280, 720), (1920, 1080), (1080, 2400)];
        foreach (var (w, h) in screens)
            foreach (int level in new[] { 1, 25, 50 })
                data.Add(level, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_finish_gate_the_ball_and_the_character_are_in_view_and_clear_of_the_level_badge(int level, int width, int height)
    {
        using var world = new TestWorld();
        world.Host.SetScreenSize(new Vector2(width, height));
        GameScene.Open(world, currentLevel: 0, levelPathNumber: level);
        // A course whose finish is out of sight opens on a glide from the goal: the walking view is there after it,
        // the goal marker pointing the way.
        var start = world.Runtime.FindFirst<StartView>()!;
        bool glides = start.showsTheWay;
        if (glides) Assert.True(world.Host.StepUntil(() => !start.gliding, 60 * 5), "the start view's glide did not end");
        world.Run(0.5f);
        var cam = world.Runtime.MainCamera!;
        var badge = world.Runtime.Entities.Single(e => e.Name == "LevelBadge").GetComponent<UIRect>()!;
        var (badgeMin, badgeMax) = badge.WorldRect;

        var finish = world.Runtime.Entities.Single(e => e.GetComponent<FinishLine>() is not null).Transform;
        Vector3[] gate = [finish.TransformPoint(new(-0.5f, 0.5f, 0)), finish.TransformPoint(new(0.5f, 0.5f, 0)),
                          finish.TransformPoint(new(-0.5f, -0.5f, 0)), finish.TransformPoint(new(0.5f, -0.5f, 0))];
        if (glides)
        {
            var goal = cam.WorldToScreenPoint(GoalMarker.Goal(finish.Entity.GetComponent<FinishLine>()!));
            bool onScreen = goal.Z > 0 && goal.X >= 0 && goal.X <= width && goal.Y >= 0 && goal.Y <= height;
            Assert.True(onScreen || world.Runtime.FindFirst<GoalMarker>()!.showing, $"the GOAL label is off the screen at {goal} and no marker points to it");
        }
        foreach (var corner in glides ? [] : gate)
        {
            var p = cam.WorldToScreenPoint(corner);
            Assert.True(p.Z > 0 && p.X >= 0 && p.X <= width && p.Y >= 0 && p.Y <= height, $"the finish corner {corner} is off screen at {p}");
            bool underBadge = p.X >= badgeMin.X && p.X <= badgeMax.X && p.Y >= badgeMin.Y && p.Y <= badgeMax.Y;
            Assert.False(underBadge, $"the finish corner {corner} at {p} is under the level badge {badgeMin}..{badgeMax}");
        }

        foreach (var body in new[] { GolfBall.Instance!.Transform.Position, PlayerMovement.Instance!.Transform.Position + new Vector3(0, 1.8f, 0) })
        {
            var p = cam.WorldToScreenPoint(body);
            Assert.True(p.X >= 0 && p.X <= width && p.Y >= 0.1f * height && p.Y <= height, $"{body} is off screen at {p}");
        }
    }
}
