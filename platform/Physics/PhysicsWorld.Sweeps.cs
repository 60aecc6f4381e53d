using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Teezooka.Platform.Physics;

// Small fast bodies. The solver finds contacts once per step, from where bodies stand at its start, so a
// ball that moves further in one step than its own radius can start on one side of a thin wall and end on
// the other. Before each step every such body sweeps a sphere (its smallest half-extent) along the motion the
// step will give it; when the sweep meets a solid, the body is brought forward to just inside the surface,
// where the step's contact search finds the touch and the solver bounces it off as from a slower approach.
// Bodies slower than that cost one multiplication each.
public sealed partial class PhysicsWorld
{
    /// <summary>How far into a surface a swept body is placed, so that the step's contact search sees the touch.</summary>
    private const float SweepContactDepth = 0.02f;

    private BodyLink? sweepSelf;

    /// <summary>Whether fast bodies are swept before each step (off only to measure what the sweep costs).</summary>
    internal bool SweepFastBodies { get; set; } = true;

    private void GuardFastBodies(float dt)
    {
        var g = gravity;
        for (int i = 0; i < links.Count; i++)
        {
            var link = links[i];
            if (link.Owner is not { isKinematic: false } || link.Body.Shapes.Count == 0) continue;
            var body = link.Body;
            if (!body.IsActive) continue;
            LimitSpin(body);
            if (!SweepFastBodies) continue;
            var v = body.Velocity.ToVector3();
            if (body.AffectedByGravity) v += g * dt;
            var motion = v * dt;
            float travel2 = motion.LengthSquared();
            float r = link.SweepRadius;
            if (travel2 <= r * r) continue;
            Sweep(link, motion, r);
        }
    }

    private void Sweep(BodyLink link, Vector3 motion, float radius)
    {
        var body = link.Body;
        queryMask = CollisionMask(link.Entity.Layer);
        queryTriggers = false;
        queryIgnore = null;
        sweepSelf = link;
        // From a little behind, so that a body exactly touching a surface (which the contact search does not
        // count as a touch) still meets it.
        float len = motion.Length();
        var dir = motion / len;
        var from = body.Position.ToVector3();
        var p = (from - dir * SweepContactDepth).ToJitter();
        var d = (motion + dir * SweepContactDepth).ToJitter();
        bool hit = world!.DynamicTree.SweepCastSphere(radius, in p, in d, 1f, bodySweepPre, sweepPost,
            out _, out _, out _, out _, out float lambda);
        sweepSelf = null;
        if (!hit || !(lambda < 1f)) return;
        // The sweep began SweepContactDepth behind the body, so this much further is that depth inside the surface.
        float reach = lambda * (len + SweepContactDepth);
        if (!(reach > 0)) return;
        body.Position = (from + dir * MathF.Min(len, reach)).ToJitter();
    }

    private bool BodySweepPre(Jitter2.Collision.IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && byShape.TryGetValue(s.ShapeId, out var c) && c.Link != sweepSelf && Accepts(c);

}
