using System.Numerics;
using Teezooka.Platform;

namespace Teezooka.Game;

/// <summary>
/// The way a course runs: a line of points on its floors, from the ball's start to the middle of the finish line,
/// in the entity's own space (the level's root). Cameras follow it round a turn, the goal marker and the automatic
/// player measure how far along it a point is.
/// </summary>
/// <remarks>
/// A course without a route is taken as running straight from the first point to the last; with fewer than two
/// points every question about direction answers the entity's forward.
/// </remarks>
public sealed class CourseRoute : Component
{
    /// <summary>The route's points from start to finish, in the entity's space: one at each turn.</summary>
    public Vector3[] points = [];

    /// <summary>
    /// The level's route, for a component that asks every frame: kept in <paramref name="route"/>, and looked for once
    /// a level (its ball, kept in <paramref name="lookedFor"/>) on a course without one.
    /// </summary>
    public static CourseRoute? Find(Runtime runtime, ref CourseRoute? route, ref GolfBall? lookedFor)
    {
        if (route.IsAlive()) return route;
        var ball = Singleton.Get<GolfBall>(runtime);
        if (ball is not null && ReferenceEquals(ball, lookedFor)) return null;
        route = runtime.FindFirst<CourseRoute>();
        if (route is null) lookedFor = ball;
        return route;
    }

    /// <summary>The number of points.</summary>
    public int Count => points.Length;

    /// <summary>Point <paramref name="i"/> in world space.</summary>
    public Vector3 WorldPoint(int i) => Transform.TransformPoint(points[i]);

    /// <summary>The route's length over the ground (heights ignored).</summary>
    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < points.Length; i++) sum += Flat(WorldPoint(i) - WorldPoint(i - 1)).Length();
            return sum;
        }
    }

    /// <summary>
    /// The place on the route nearest to <paramref name="world"/> over the ground: how far along it that is (0 at the
    /// start) and the route's flat direction there (a unit vector).
    /// </summary>
    public (float Along, Vector3 Direction) Nearest(Vector3 world)
    {
        if (points.Length < 2)
        {
            var f = Flat(Transform.Forward);
            return (0, f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitZ);
        }
        float best = float.MaxValue, bestAlong = 0, walked = 0;
        var bestDir = Vector3.UnitZ;
        var p = Flat(world);
        for (int i = 1; i < points.Length; i++)
        {
            var a = Flat(WorldPoint(i - 1));
            var seg = Flat(WorldPoint(i)) - a;
            float len = seg.Length();
            if (len < 1e-5f) continue;
            var dir = seg / len;
            float t = Math.Clamp(Vector3.Dot(p - a, dir), 0, len);
            float d = Vector3.DistanceSquared(p, a + dir * t);
            if (d < best - 1e-6f)
            {
                best = d;
                bestAlong = walked + t;
                bestDir = dir;
            }
            walked += len;
        }
        return (bestAlong, bestDir);
    }

    /// <summary>
    /// The place <paramref name="along"/> along the route (measured over the ground, as <see cref="Nearest"/> does), in
    /// world space, its height taken between the points; held at the ends. The start with fewer than two points.
    /// </summary>
    public Vector3 PointAt(float along)
    {
        if (points.Length == 0) return Transform.Position;
        var a = WorldPoint(0);
        if (along <= 0) return a;
        for (int i = 1; i < points.Length; i++)
        {
            var b = WorldPoint(i);
            float len = Flat(b - a).Length();
            if (along <= len && len > 1e-5f) return Vector3.Lerp(a, b, along / len);
            along -= len;
            a = b;
        }
        return a;
    }

    /// <summary>
    /// The way the route runs over a stretch of it around the place nearest to <paramref name="world"/>: the flat
    /// direction from <paramref name="behind"/> before that place to <paramref name="ahead"/> beyond it (both held
    /// to the route). A turn is met gradually, over that stretch, rather than at the corner.
    /// </summary>
    public Vector3 DirectionAround(Vector3 world, float behind, float ahead)
    {
        var (along, direction) = Nearest(world);
        if (points.Length < 2) return direction;
        float length = Length;
        var d = Flat(PointAt(MathF.Min(length, along + ahead)) - PointAt(MathF.Max(0, along - behind)));
        return d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : direction;
    }

    /// <summary>How much of the route is left beyond the place nearest to <paramref name="world"/>.</summary>
    public float Remaining(Vector3 world) => MathF.Max(0, Length - Nearest(world).Along);

    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };
}
