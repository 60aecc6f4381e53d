using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Teezooka.Platform.Physics;

// Ray casts, overlap queries and the sweeps the character controller moves by. Queries see every collider
// switched on so far, at the placement of the last physics step (static pieces moved since then are seen
// where they were). The filters are cached delegates reading the query's settings from fields, so a query
// allocates nothing.
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    private readonly DynamicTree.SweepCastFilterPre bodySweepPre;
    private int queryMask;
    private bool queryTriggers;
    private Collider? queryIgnore;
    private int queryMark;

    /// <summary>
    /// The nearest collider on a layer of <paramref name="layerMask"/> that a ray meets within
    /// <paramref name="maxDistance"/>. A collider the ray starts inside is not reported.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, layerMask, QueriesHitTriggers, out hit);

    /// <summary>As the ray above, saying for this ray alone whether triggers are hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        SyncStructure();
        float len = direction.Length();
        if (world is null || !(len > 1e-12f) || !(maxDistance > 0)) return false;
        var dir = direction / len;
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        queryIgnore = null;
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!world.DynamicTree.RayCast(origin.ToJitter(), dir.ToJitter(), max, rayPre, rayPost, out var proxy, out var normal, out float lambda) || proxy is not RigidBodyShape hitShape)
            return false;
        var c = byShape[hitShape.ShapeId];
        hit = new RaycastHit(origin + dir * lambda, normal.ToVector3(), lambda, c);
        return true;
    }

    /// <summary>A ray against the solid colliders a controller collides with.</summary>
    internal bool RaycastSolid(CharacterController self, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (world is null) return false;
        queryMask = CollisionMask(self.Entity.Layer);
        queryTriggers = false;
        queryIgnore = self;
        if (!world.DynamicTree.RayCast(origin.ToJitter(), direction.ToJitter(), maxDistance, rayPre, rayPost, out var proxy, out var normal, out float lambda)
            || proxy is not RigidBodyShape hitShape)
            return false;
        hit = new RaycastHit(origin + direction * lambda, normal.ToVector3(), lambda, byShape[hitShape.ShapeId]);
        return true;
    }

    /// <summary>A ray cast against every layer.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, -1, out hit);

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every collider on a layer of
    /// <paramref name="layerMask"/> that overlaps the sphere, each once, in the order they joined the world.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results)
    {
        results.Clear();
        SyncStructure();
        if (world is null || !(radius >= 0)) return 0;
        var c = center.ToJitter();
        var ext = new JVector(radius);
        var box = new JBoundingBox(c - ext, c + ext);
        proxyScratch.Clear();
        world.DynamicTree.Query(proxyScratch, in box);
        queryMask = layerMask;
        queryTriggers = QueriesHitTriggers;
        queryIgnore = null;
        int mark = ++queryMark;
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        var identity = JQuaternion.Identity;
        for (int i = 0; i < proxyScratch.Count; i++)
        {
            if (proxyScratch[i] is not RigidBodyShape shape || !byShape.TryGetValue(shape.ShapeId, out var col)) continue;
            if (col.QueryMark == mark || !Accepts(col)) continue;
            var body = shape.RigidBody;
            var o = body.Orientation;
            var p = body.Position;
            if (!NarrowPhase.Overlap(in sphere, in shape, in identity, in o, in c, in p)) continue;
            col.QueryMark = mark;
            results.Add(col);
        }
        SortBySerial(results);
        return results.Count;
    }

    private bool Accepts(Collider c) =>
        c != queryIgnore && (queryTriggers || !c.Built.Trigger) && ((queryMask >> c.Entity.Layer) & 1) != 0;

    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && byShape.TryGetValue(s.ShapeId, out var c) && Accepts(c);

    // A ray starting inside a volume reports it at distance 0 with no normal; that is not a surface it met.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0 || result.Normal != JVector.Zero;

    private bool SweepPre(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && byShape.TryGetValue(s.ShapeId, out var c) && Accepts(c);

    // A sweep starting in overlap is resolved by pushing out first (see Depenetrate), not by the sweep.
    private static bool SweepPost(DynamicTree.SweepCastResult result) => result.Lambda > 0 || result.Normal != JVector.Zero;

    /// <summary>What a swept capsule met: the fraction of the motion before contact, the surface normal and the collider.</summary>
    internal readonly record struct SweepHit(float Fraction, Vector3 Normal, Vector3 Point, Collider Collider);

    /// <summary>Sweeps an upright capsule along <paramref name="motion"/> against the solid colliders its owner collides with.</summary>
    internal bool SweepCapsule(CharacterController self, float radius, float halfLength, Vector3 center, Vector3 motion, out SweepHit hit)
    {
        hit = default;
        if (world is null || motion.LengthSquared() < 1e-14f) return false;
        queryMask = CollisionMask(self.Entity.Layer);
        queryTriggers = false;
        queryIgnore = self;
        var q = JQuaternion.Identity;
        var p = center.ToJitter();
        var d = motion.ToJitter();
        if (!world.DynamicTree.SweepCastCapsule(radius, halfLength, in q, in p, in d, 1f, sweepPre, sweepPost,
                out var proxy, out _, out var pointB, out var normal, out float lambda) || proxy is not RigidBodyShape hitShape)
            return false;
        var c = byShape[hitShape.ShapeId];
        // The library's normal points from the capsule into what it hit; ours points back out of the surface.
        hit = new SweepHit(lambda, -normal.ToVector3(), pointB.ToVector3(), c);
        return true;
    }

    /// <summary>
    /// Pushes an upright capsule out of the static and kinematic colliders it overlaps, one at a time, and reports each one
    /// it was pushed from to <paramref name="touched"/>. False when it could not be freed.
    /// </summary>
    internal bool Depenetrate(CharacterController self, float radius, float halfLength, ref Vector3 center, List<Collider> touched)
    {
        if (world is null) return true;
        queryMask = CollisionMask(self.Entity.Layer);
        queryTriggers = false;
        queryIgnore = self;
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        var identity = JQuaternion.Identity;
        for (int iteration = 0; iteration < 6; iteration++)
        {
            var c = center.ToJitter();
            var ext = new JVector(radius, radius + halfLength, radius);
            var box = new JBoundingBox(c - ext, c + ext);
            proxyScratch.Clear();
            world.DynamicTree.Query(proxyScratch, in box);
            float deepest = 1e-5f;
            Vector3 push = Vector3.Zero;
            Collider? from = null;
            for (int i = 0; i < proxyScratch.Count; i++)
            {
                if (proxyScratch[i] is not RigidBodyShape shape || !byShape.TryGetValue(shape.ShapeId, out var col) || !Accepts(col)) continue;
                // Simulated bodies do not shove the controller: they bounce off its capsule instead.
                if (col.Link?.Owner is { isKinematic: false }) continue;
                var body = shape.RigidBody;
                var o = body.Orientation;
                var p = body.Position;
                if (!NarrowPhase.Collision(in capsule, in shape, in identity, in o, in c, in p,
                        out _, out _, out var normal, out float penetration)) continue;
                if (penetration <= deepest) continue;
                deepest = penetration;
                // Out by the overlap and a little more, so that the next sweep starts clear of the surface.
                push = -normal.ToVector3() * (penetration + 0.002f);
                from = col;
            }
            if (from is null) return true;
            center += push;
            if (!touched.Contains(from)) touched.Add(from);
        }
        return false;
    }

    // Insertion sort: query results are short and mostly in order already, and List.Sort with a comparer allocates.
    private static void SortBySerial(List<Collider> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Serial > c.Serial)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }
}
