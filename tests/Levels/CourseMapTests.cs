using System.Numerics;
using Teezooka.Game;
using Teezooka.Play;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Levels;

/// <summary>
/// The automatic player's view of a course measures the way along the course's route: on a switchback, whose last leg
/// comes back beside the start, a ball on that leg is nearly home, and a point further along the route is always
/// nearer the finish.
/// </summary>
public class CourseMapTests
{
    [Theory]
    [InlineData(18)]  // a switchback
    [InlineData(16)]  // an S-bend
    [InlineData(19)]  // a fork
    public void What_is_left_of_a_turning_course_falls_all_the_way_along_its_route(int level)
    {
        using var world = new TestWorld();
        GameScene.Open(world, 0, level);
        var route = world.Runtime.FindFirst<CourseRoute>()!;
        var map = new CourseMap(world.Runtime, GolfBall.Instance!.Transform.Position);
        float last = float.MaxValue;
        for (int i = 0; i < route.Count - 1; i++)
        {
            var a = route.WorldPoint(i);
            var b = route.WorldPoint(i + 1);
            for (int k = 0; k < 8; k++)
            {
                var p = Vector3.Lerp(a, b, k / 8f) + Vector3.UnitY * 0.5f;
                float left = map.Remaining(p);
                Assert.True(left < last, $"level {level}: {left:0.00} left at {p}, after {last:0.00} a step before along the route");
                last = left;
            }
        }
        Assert.True(map.Remaining(route.WorldPoint(route.Count - 1)) < 1.5f);
    }
}
