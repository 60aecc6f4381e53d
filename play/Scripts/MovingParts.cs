using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Physics;

namespace Teezooka.Play;

/// <summary>
/// Where the course's moving parts (sliding blocks, spinning bars, turnstiles, windmills) can be at any moment: for
/// each, the space it sweeps, as a ball round its pivot (or a capsule along a slide) as far as its colliders reach.
/// A ball that comes into that space meets the part wherever the part has got to, so when the shot is fired matters.
/// </summary>
public sealed class MovingParts
{
    private readonly List<(Vector3 From, Vector3 To, float Reach)> parts = [];

    private MovingParts()
    {
    }

    /// <summary>The moving parts of the level open in <paramref name="rt"/>.</summary>
    public static MovingParts Of(Runtime rt)
    {
        var found = new MovingParts();
        var colliders = new List<Collider>();
        rt.FindAll(colliders);
        void Add(Component part, Vector3 from, Vector3 to)
        {
            var pivot = part.Transform.Position;
            float reach = 0;
            foreach (var c in colliders)
            {
                if (c.isTrigger || c.Transform != part.Transform && !c.Transform.IsChildOf(part.Transform)) continue;
                var (min, max) = c.Bounds;
                for (int i = 0; i < 8; i++)
                {
                    var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                    reach = MathF.Max(reach, Vector3.Distance(corner, pivot));
                }
            }
            if (reach > 0) found.parts.Add((from, to, reach));
        }
        var movers = new List<MoveRigidbody>();
        rt.FindAll(movers);
        foreach (var m in movers)
            if (m.startPoint is not null && m.targetPoint is not null) Add(m, m.startPoint.Position, m.targetPoint.Position);
        var spinners = new List<RotateRigidbody>();
        rt.FindAll(spinners);
        foreach (var s in spinners) Add(s, s.Transform.Position, s.Transform.Position);
        var turners = new List<RotateRigibodyTwo>();
        rt.FindAll(turners);
        foreach (var t in turners) Add(t, t.Transform.Position, t.Transform.Position);
        var mills = new List<WNDRotator>();
        rt.FindAll(mills);
        foreach (var w in mills) Add(w, w.Transform.Position, w.Transform.Position);
        return found;
    }

    public override string ToString() => string.Join("; ", parts.Select(static p => $"{p.From}-{p.To} reach {p.Reach:0.00}"));

    /// <summary>No part of the course moves.</summary>
    public bool None => parts.Count == 0;

    /// <summary>True when a ball of <paramref name="radius"/> at <paramref name="at"/> is within reach of a moving part (with a margin).</summary>
    public bool Near(Vector3 at, float radius)
    {
        foreach (var (from, to, reach) in parts)
        {
            var along = to - from;
            float t = along.LengthSquared() < 1e-8f ? 0 : Math.Clamp(Vector3.Dot(at - from, along) / along.LengthSquared(), 0, 1);
            if (Vector3.Distance(at, from + along * t) < reach + radius + Margin) return true;
        }
        return false;
    }

    /// <summary>How far outside a part's reach a ball still counts as near it, metres.</summary>
    private const float Margin = 0.3f;
}
