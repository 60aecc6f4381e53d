using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Physics;

namespace Teezooka.Play;

/// <summary>
/// What the automatic player sees of a course: the floor pieces it can stand on and the way from the start to
/// the finish (the course's route, by every turn, or else through the floors' middles). It measures how much of the
/// course is left from a point and which way the course goes on from there.
/// </summary>
public sealed class CourseMap
{
    private readonly record struct Floor(Vector3 Centre, Quaternion Inverse, Vector2 Half, float Top);

    private readonly List<Floor> floors = [];
    private int[] group = [];
    private readonly List<Vector3> path = [];
    private readonly List<float> along = [];

    public CourseMap(Runtime rt, Vector3 ballStart)
    {
        var finish = rt.FindFirst<FinishLine>()?.Entity.Transform.Position ?? ballStart + Vector3.UnitZ * 30;
        Finish = finish;
        var solids = new List<Collider>();
        rt.FindAll(solids);
        foreach (var c in solids)
            if (!c.isTrigger && c.Entity.ActiveInHierarchy && c.Entity.Layer is not (Layers.Ball or Layers.Player)) Bottom = MathF.Min(Bottom, c.Bounds.Min.Y);
        foreach (var e in rt.Entities)
        {
            if (e.IsDestroyed || !e.ActiveInHierarchy) continue;
            var box = e.GetComponent<BoxCollider>();
            if (box is null || box.isTrigger || e.GetComponentInParent<Rigidbody>() is not null) continue;
            var t = e.Transform;
            var size = box.size * t.LossyScale;
            if (size.X < 1.5f || size.Z < 1.5f || size.Y > 3f) continue;
            float top = t.Position.Y + size.Y / 2;
            if (top > ballStart.Y + 3 || top < ballStart.Y - 12) continue;
            floors.Add(new Floor(t.Position, Quaternion.Inverse(t.Rotation), new Vector2(size.X / 2, size.Z / 2), top));
        }

        // Floors that touch make one walkable piece: the character cannot cross a gap.
        group = new int[floors.Count];
        for (int i = 0; i < group.Length; i++) group[i] = i;
        for (int i = 0; i < floors.Count; i++)
            for (int j = i + 1; j < floors.Count; j++)
                if (Touch(floors[i], floors[j])) Join(i, j);

        // The way: the course's own route where it turns (a course that turns back toward its start cannot be put in
        // order along one line); else the floor middles in order from the ball toward the finish.
        var route = rt.FindFirst<CourseRoute>();
        if (route is { Count: >= 3 })
        {
            // Led in from behind the ball's start, so that a ball knocked back onto the start platform is further from
            // the finish by all the way it went back, as it is along the rest of the way.
            var first = route.WorldPoint(0);
            var lead = Flat(route.WorldPoint(1) - first);
            if (lead.LengthSquared() > 1e-4f) path.Add(first - Vector3.Normalize(lead) * LeadIn);
            for (int i = 0; i < route.Count - 1; i++) path.Add(route.WorldPoint(i));
        }
        else
        {
            var axis = Flat(finish - ballStart);
            axis = axis.LengthSquared() > 1e-4f ? Vector3.Normalize(axis) : Vector3.UnitZ;
            var middles = floors.Select(f => f.Centre with { Y = f.Top })
                .Where(c => Vector3.Dot(Flat(c - finish), axis) < -0.5f)
                .OrderBy(c => Vector3.Dot(c, axis)).ToList();
            if (middles.Count == 0) path.Add(ballStart);
            path.AddRange(middles);
        }
        path.Add(finish);
        along.Add(0);
        for (int i = 1; i < path.Count; i++) along.Add(along[i - 1] + Vector2.Distance(XZ(path[i - 1]), XZ(path[i])));
    }

    public Vector3 Finish { get; }

    /// <summary>How far the way is led back from the ball's start along the route's first leg.</summary>
    private const float LeadIn = 10;

    public float Length => along[^1];

    /// <summary>The lowest point of anything solid on the course (when the map was made): a ball falling below it meets nothing more.</summary>
    public float Bottom { get; } = float.PositiveInfinity;

    /// <summary>Below this height nothing is left to land on: a ball or a character there is lost.</summary>
    public float LostBelow => LowestFloor - 4f;

    /// <summary>The top of the lowest floor piece: a ball below it has dropped off the course's floors.</summary>
    public float LowestFloor => floors.Count == 0 ? 0 : floors.Min(static f => f.Top);

    /// <summary>True when a character or ball at <paramref name="point"/> stands on a floor piece, at least <paramref name="margin"/> from its edge.</summary>
    public bool OnFloor(Vector3 point, float margin = 0.3f)
    {
        foreach (var f in floors)
        {
            var local = Vector3.Transform(point - f.Centre, f.Inverse);
            if (MathF.Abs(local.X) <= f.Half.X - margin && MathF.Abs(local.Z) <= f.Half.Y - margin && point.Y > f.Top - 1.5f && point.Y < f.Top + 2.5f)
                return true;
        }
        return false;
    }

    /// <summary>True when every step of the straight walk from <paramref name="from"/> to <paramref name="to"/> is on a floor piece.</summary>
    public bool WalkOnFloor(Vector3 from, Vector3 to, float margin = 0.35f)
    {
        float d = Vector2.Distance(XZ(from), XZ(to));
        int steps = Math.Max(1, (int)(d / 0.4f));
        for (int i = 0; i <= steps; i++)
            if (!OnFloor(Vector3.Lerp(from, to, i / (float)steps), margin)) return false;
        return true;
    }

    /// <summary>How far along the way the point nearest to <paramref name="p"/> lies, and how far off the way <paramref name="p"/> is.</summary>
    public (float Along, float Off) Project(Vector3 p)
    {
        var q = XZ(p);
        float bestAlong = 0, bestOff = float.MaxValue;
        for (int i = 1; i < path.Count; i++)
        {
            var a = XZ(path[i - 1]);
            var b = XZ(path[i]);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0, 1);
            float off = Vector2.Distance(q, a + ab * t);
            if (off < bestOff)
            {
                bestOff = off;
                bestAlong = along[i - 1] + MathF.Sqrt(len2) * t;
            }
        }
        return (bestAlong, bestOff);
    }

    /// <summary>What is left of the course from <paramref name="p"/>: the way still to go, plus a part of the distance off it.</summary>
    public float Remaining(Vector3 p)
    {
        var (a, off) = Project(p);
        return Length - a + 0.5f * off;
    }

    /// <summary>The point of the way <paramref name="ahead"/> further on than the point nearest to <paramref name="p"/>.</summary>
    public Vector3 PointAhead(Vector3 p, float ahead)
    {
        float target = Math.Min(Project(p).Along + ahead, Length);
        for (int i = 1; i < path.Count; i++)
        {
            if (along[i] < target) continue;
            float seg = along[i] - along[i - 1];
            float t = seg < 1e-6f ? 1 : (target - along[i - 1]) / seg;
            return Vector3.Lerp(path[i - 1], path[i], t);
        }
        return path[^1];
    }

    private int Root(int i)
    {
        while (group[i] != i) i = group[i] = group[group[i]];
        return i;
    }

    private void Join(int a, int b) => group[Root(a)] = Root(b);

    private static (Vector2 Min, Vector2 Max) Bounds(Floor f)
    {
        var rot = Quaternion.Inverse(f.Inverse);
        var ex = Vector3.Transform(new Vector3(f.Half.X, 0, 0), rot);
        var ez = Vector3.Transform(new Vector3(0, 0, f.Half.Y), rot);
        var half = new Vector2(MathF.Abs(ex.X) + MathF.Abs(ez.X), MathF.Abs(ex.Z) + MathF.Abs(ez.Z));
        var c = XZ(f.Centre);
        return (c - half, c + half);
    }

    private static bool Touch(Floor a, Floor b)
    {
        if (MathF.Abs(a.Top - b.Top) > 0.35f) return false;
        var (amin, amax) = Bounds(a);
        var (bmin, bmax) = Bounds(b);
        const float tolerance = 0.15f;
        return amin.X <= bmax.X + tolerance && bmin.X <= amax.X + tolerance && amin.Y <= bmax.Y + tolerance && bmin.Y <= amax.Y + tolerance;
    }

    private int FloorAt(Vector3 point, float margin)
    {
        for (int i = 0; i < floors.Count; i++)
        {
            var f = floors[i];
            var local = Vector3.Transform(point - f.Centre, f.Inverse);
            if (MathF.Abs(local.X) <= f.Half.X - margin && MathF.Abs(local.Z) <= f.Half.Y - margin && point.Y > f.Top - 1.5f && point.Y < f.Top + 2.5f)
                return i;
        }
        return -1;
    }

    /// <summary>
    /// Where the character, now at <paramref name="character"/>, can stand nearest to <paramref name="wanted"/>
    /// without crossing a gap, at least <paramref name="margin"/> inside a floor; with a point to walk by when the
    /// straight way there leaves the floor. Null when the character is on no floor.
    /// </summary>
    public (Vector3 Stand, Vector3? Via)? Reachable(Vector3 character, Vector3 wanted, float margin = 0.45f)
    {
        int home = FloorAt(character, 0);
        if (home < 0) return null;
        int piece = Root(home);
        Vector3 best = character;
        int bestFloor = home;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < floors.Count; i++)
        {
            if (Root(i) != piece) continue;
            var f = floors[i];
            var local = Vector3.Transform(wanted - f.Centre, f.Inverse);
            local.X = Math.Clamp(local.X, -MathF.Max(0, f.Half.X - margin), MathF.Max(0, f.Half.X - margin));
            local.Z = Math.Clamp(local.Z, -MathF.Max(0, f.Half.Y - margin), MathF.Max(0, f.Half.Y - margin));
            var p = f.Centre + Vector3.Transform(local with { Y = 0 }, Quaternion.Inverse(f.Inverse));
            p.Y = character.Y;
            float d = Vector2.Distance(XZ(p), XZ(wanted));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
                bestFloor = i;
            }
        }
        if (WalkOnFloor(character, best)) return (best, null);
        // Walk by the middle of the floor the stand is on, then on to the stand.
        var via = floors[bestFloor].Centre with { Y = character.Y };
        return (best, via);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
    private static Vector2 XZ(Vector3 v) => new(v.X, v.Z);
}
