using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Teezooka.Platform.Maths;

namespace Teezooka.Platform.Physics;

// Which bodies exist and which shapes they carry. Colliders and rigid bodies announce themselves when they
// are switched on and leave at once when switched off; joining is batched until the next query or step, so
// that every component of a freshly loaded entity has been attached by then.
public sealed partial class PhysicsWorld
{
    private readonly List<BodyLink> links = [];
    private readonly List<Collider> queuedColliders = [];
    private readonly List<Rigidbody> queuedBodies = [];
    private readonly List<Collider> colliderScratch = [];
    private readonly Dictionary<ulong, Collider> byShape = [];
    private int nextSerial;

    internal World World => world ??= CreateWorld();

    /// <summary>Every body of the world and what it stands for (for the benchmark's side-by-side bare world).</summary>
    internal IReadOnlyList<BodyLink> Links => links;

    internal void Enqueue(Collider c)
    {
        if (c.Serial == 0) c.Serial = ++nextSerial;
        if (c.Queued) return;
        c.Queued = true;
        queuedColliders.Add(c);
    }

    internal void Enqueue(Rigidbody rb)
    {
        if (!rb.Queued)
        {
            rb.Queued = true;
            queuedBodies.Add(rb);
        }
        // Colliders below it that already sit in the world (on a parent's body, or static) move over to it.
        colliderScratch.Clear();
        rb.Entity.GetComponentsInChildren(colliderScratch);
        foreach (var c in colliderScratch)
            if (c.IsActiveAndEnabled) Enqueue(c);
    }

    internal void Remove(Collider c) => Detach(c);

    internal void Remove(Rigidbody rb)
    {
        if (rb.Link is not { } link) return;
        colliderScratch.Clear();
        colliderScratch.AddRange(link.Colliders);
        foreach (var c in colliderScratch)
        {
            Detach(c);
            if (c.IsActiveAndEnabled) Enqueue(c);
        }
        RemoveLink(link);
    }

    /// <summary>Puts colliders and bodies switched on since the last call into the world.</summary>
    internal void SyncStructure()
    {
        if (queuedBodies.Count == 0 && queuedColliders.Count == 0) return;
        for (int i = 0; i < queuedBodies.Count; i++)
        {
            var rb = queuedBodies[i];
            rb.Queued = false;
            if (rb.IsActiveAndEnabled && rb.Link is null) CreateLink(rb);
        }
        queuedBodies.Clear();
        for (int i = 0; i < queuedColliders.Count; i++)
        {
            var c = queuedColliders[i];
            c.Queued = false;
            if (!c.IsActiveAndEnabled) continue;
            var owner = c is CharacterController ? null : BodyOf(c);
            bool fits = c.Link is { } current
                        && (owner is null ? current.Owner is null : current == owner)
                        && ParamsFor(c, current) == c.Built;
            if (fits) continue;
            Detach(c);
            Attach(c, owner ?? NewLink(c.Entity, null, c as CharacterController));
        }
        queuedColliders.Clear();
    }

    /// <summary>The body of the nearest enabled rigid body on the collider's entity or above it, or null.</summary>
    private BodyLink? BodyOf(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.Entity.GetComponent<Rigidbody>();
            if (rb is null || !rb.IsActiveAndEnabled) continue;
            return rb.Link ?? CreateLink(rb);
        }
        return null;
    }

    private BodyLink CreateLink(Rigidbody rb)
    {
        var link = NewLink(rb.Entity, rb, null);
        rb.Link = link;
        ApplySettings(link, rb, runtime.Clock.FixedDeltaTime);
        return link;
    }

    private BodyLink NewLink(Entity entity, Rigidbody? owner, CharacterController? controller)
    {
        var body = World.CreateRigidBody();
        var t = entity.Transform;
        body.Position = t.Position.ToJitter();
        if (controller is null) body.Orientation = t.Rotation.ToJitter();
        var link = new BodyLink(body, entity, owner, controller) { Stamp = Stamp(t) };
        body.Tag = link;
        WatchContacts(link);
        if (owner is null)
        {
            body.MotionType = controller is null ? MotionType.Static : MotionType.Kinematic;
            if (controller is not null) body.AllowedMotion = MotionAxes.Linear;
        }
        else
        {
            link.WrittenPosition = t.Position;
            link.WrittenRotation = t.Rotation;
            link.FullScale = MaxAxis(t.LossyScale);
            body.DeactivationThreshold = (0.05f, 0.05f);
        }
        links.Add(link);
        return link;
    }

    private static float MaxAxis(Vector3 v)
    {
        v = Vector3.Abs(v);
        return MathF.Max(v.X, MathF.Max(v.Y, v.Z));
    }

    /// <summary>The build values of a collider in its body's frame (its own entity's frame for its own body).</summary>
    private static ShapeParams ParamsFor(Collider c, BodyLink link)
    {
        var p = c.CurrentParams();
        if (c.Entity == link.Entity) return p;
        // A child collider's place in its body changes only with the local transforms between the two; working
        // it out again from world values would differ in the last bits as the body turns and rebuild the shape
        // every step. The placement itself is computed when the shape is built.
        int chain = 17;
        for (var t = c.Transform; t is not null && t != link.Entity.Transform; t = t.Parent) chain = chain * 31 + t.Version;
        return p with { Chain = chain };
    }

    private static (Vector3 Offset, Quaternion Rotation) RelativePlacement(Collider c, BodyLink link)
    {
        if (c.Entity == link.Entity) return (Vector3.Zero, Quaternion.Identity);
        var bt = link.Entity.Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        var offset = Vector3.Transform(c.Transform.Position - bt.Position, inv);
        var rotation = Quaternion.Normalize(inv * c.Transform.Rotation);
        return (offset, rotation);
    }

    private void Attach(Collider c, BodyLink link)
    {
        c.Link = link;
        link.Colliders.Add(c);
        Build(c, link);
        if (c is CharacterController cc && !controllers.Contains(cc)) controllers.Add(cc);
    }

    /// <summary>Shapes built since the world was made; a steady scene builds none.</summary>
    internal int ShapeBuilds { get; private set; }

    private void Build(Collider c, BodyLink link)
    {
        ShapeBuilds++;
        c.Built = ParamsFor(c, link);
        var (offset, rotation) = RelativePlacement(c, link);
        shapeScratch.Clear();
        c.BuildShapes(c.Transform.LossyScale, offset, rotation, shapeScratch);
        var body = link.Body;
        foreach (var s in shapeScratch)
        {
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            c.Shapes.Add(s);
            byShape[s.ShapeId] = c;
        }
        body.Friction = MathX.IsUsable(c.friction) ? MathF.Max(0f, c.friction) : 0.5f;
        body.Restitution = MathX.IsUsable(c.bounciness) ? MathX.Clamp01(c.bounciness) : 0f;
        if (c.Built.Trigger) AddTrigger(c);
        link.ShapesChanged = true;
    }

    private void Unbuild(Collider c, BodyLink link)
    {
        ForgetContacts(c, link);
        foreach (var s in c.Shapes)
        {
            byShape.Remove(s.ShapeId);
            link.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.Shapes.Clear();
        triggers.Remove(c);
        link.ShapesChanged = true;
    }

    /// <summary>Swaps a collider's shapes for ones of its current size; its body keeps moving as it did.</summary>
    private void Reshape(Collider c, BodyLink link)
    {
        Unbuild(c, link);
        Build(c, link);
        if (link.Owner is { } rb) GiveMass(link, rb);
    }

    private void Detach(Collider c)
    {
        if (c.Link is not { } link) return;
        Unbuild(c, link);
        link.Colliders.Remove(c);
        c.Link = null;
        if (c is CharacterController cc) controllers.Remove(cc);
        if (link.Owner is null) RemoveLink(link);
    }

    private void RemoveLink(BodyLink link)
    {
        if (link.Owner is { } rb && rb.Link == link) rb.Link = null;
        if (link.Controller is { } cc && cc.Link == link) cc.Link = null;
        links.Remove(link);
        world?.Remove(link.Body);
        if (links.Count == 0 && world is not null)
        {
            world.Dispose();
            world = null;
        }
    }

    // Triggers never touch: pairs with one are dropped before the solver. Pairs of layers set to ignore each
    // other are dropped too.
    private sealed class PairFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            if (!physics.byShape.TryGetValue(a.ShapeId, out var ca) || !physics.byShape.TryGetValue(b.ShapeId, out var cb)) return true;
            if (ca.Built.Trigger || cb.Built.Trigger) return false;
            return physics.LayersCollide(ca.Entity.Layer, cb.Entity.Layer);
        }
    }
}
