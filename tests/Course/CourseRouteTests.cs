using System.Numerics;
using Teezooka.Game;
using Teezooka.Tests.Physics;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Course;

public class CourseRouteTests
{
    [Theory]
    // A route 10 up the course, then 6 to the right (a 90° turn), on a root moved by (2, 0, 1).
    // point → distance along, direction there
    [InlineData(2f, 1f, 0f, 0f, 0f, 1f)]      // the start
    [InlineData(1f, 6f, 5f, 0f, 0f, 1f)]      // beside the first leg: its middle
    [InlineData(5f, 12f, 13f, 1f, 0f, 0f)]    // past the corner, by the second leg
    [InlineData(20f, 11f, 16f, 1f, 0f, 0f)]   // beyond the end: the end
    [InlineData(2f, -5f, 0f, 0f, 0f, 1f)]     // before the start: the start
    public void Nearest_gives_the_distance_along_the_route_and_its_direction_there(float x, float z, float along, float dx, float dy, float dz)
    {
        using var world = new TestWorld();
        var route = world.Entity("Level", new Vector3(2, 0, 1)).With<CourseRoute>(r => r.points = [new(0, 0, 0), new(0, 0.5f, 10), new(6, 0.5f, 10)]);
        var (a, dir) = route.Nearest(new Vector3(x, 3, z));
        Assert.Equal(along, a, 3);
        Assert.Equal(new Vector3(dx, dy, dz), dir);
        Assert.Equal(16, route.Length, 3);
        Assert.Equal(16 - along, route.Remaining(new Vector3(x, 3, z)), 3);
    }

    [Fact]
    public void A_route_of_one_point_faces_its_entitys_forward()
    {
        using var world = new TestWorld();
        var e = world.Entity("Level", Vector3.Zero);
        e.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var route = e.With<CourseRoute>(r => r.points = [Vector3.Zero]);
        var (along, dir) = route.Nearest(new Vector3(4, 0, 4));
        Assert.Equal(0, along);
        Assert.Equal(Vector3.Normalize(e.Transform.Forward with { Y = 0 }).X, dir.X, 4);
    }
}
