using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Teezooka.Platform.Maths;

namespace Teezooka.Platform.Physics;

/// <summary>
/// Fixed-step physics. Each frame's scaled time is added to an accumulator and as many steps of
/// <see cref="Clock.FixedDeltaTime"/> as it covers are run: per step the physics-step callbacks, then the
/// world step, then trigger and collision callbacks.
/// </summary>
/// <remarks>
/// <para>Everything runs on the runtime's thread and the solver runs single-threaded in its deterministic
/// mode, so the same input gives bit-identical bodies on every run.</para>
/// <para>Per step: colliders switched on since the last step join the world; kinematic bodies are driven by
/// velocity toward where they were asked to go (or where their transform was turned); simulated bodies
/// whose transform was moved from code are put there; the solver steps; every rigid body's transform is set
/// from its body; then triggers and contacts are compared with the last step's and reported. Callbacks may
/// create, move and destroy anything: nothing of the solver is running while they do.</para>
/// <para>The library's world is created with the first collider or body and released with the last one, so a
/// runtime without physics holds none of its memory and every scene starts with a fresh world.</para>
/// </remarks>
public sealed partial class PhysicsWorld
{
    private readonly Runtime runtime;
    private World? world;
    private double accumulator;
    private Vector3 gravity = new(0, -9.81f, 0);

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        rayPre = RayPre;
        rayPost = RayPost;
        sweepPre = SweepPre;
        sweepPost = SweepPost;
        bodySweepPre = BodySweepPre;
    }

    /// <summary>Scaled time not yet covered by a fixed step.</summary>
    internal double Accumulator
    {
        get => accumulator;
        set => accumulator = value;
    }

    /// <summary>Steps run since the runtime started.</summary>
    public long StepCount { get; private set; }

    /// <summary>Most steps one frame may run; a longer frame drops the rest so a stall cannot snowball.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Acceleration of every body that uses gravity, in world units per second squared.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (world is not null) world.Gravity = value.ToJitter();
        }
    }

    /// <summary>Whether ray casts and overlap queries report trigger volumes (they do by default).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Bodies in the world, static course pieces included.</summary>
    public int BodyCount => links.Count;

    internal void Simulate(float scaledSeconds)
    {
        float step = runtime.Clock.FixedDeltaTime;
        accumulator += scaledSeconds;
        int n = 0;
        while (accumulator + 1e-7 >= step)
        {
            accumulator -= step;
            if (n++ >= MaxStepsPerFrame) { accumulator = 0; break; }
            runtime.RunPhysicsSteps();
            StepWorld(step);
            StepCount++;
        }
        if (accumulator < 0) accumulator = 0;
    }

    private void StepWorld(float dt)
    {
        SyncStructure();
        if (world is null)
        {
            ReportContacts();
            return;
        }
        SyncPoses(dt);
        GuardFastBodies(dt);
        world.Step(dt, multiThread: false);
        WriteBack();
        ReportContacts();
    }

    private World CreateWorld()
    {
        var w = new World
        {
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = true,
            Gravity = gravity.ToJitter(),
            BroadPhaseFilter = new PairFilter(this),
            NarrowPhaseFilter = new Jitter2.Collision.TriangleEdgeCollisionFilter(),
        };
        return w;
    }

    /// <summary>A stamp of a transform and its ancestors: it changes whenever any of their placements does.</summary>
    internal static int Stamp(Transform t)
    {
        unchecked
        {
            int h = 17;
            for (var p = t; p is not null; p = p.Parent) h = h * 31 + p.Version;
            return h;
        }
    }

    // Before the solver: bring every body in line with what the game asked for since the last step.
    private void SyncPoses(float dt)
    {
        for (int i = 0; i < links.Count; i++)
        {
            var link = links[i];
            if (link.Controller is { } cc)
            {
                RefreshShapes(link);
                Drive(link, cc.Transform.Position, Quaternion.Identity, dt);
                continue;
            }
            var t = link.Entity.Transform;
            int stamp = Stamp(t);
            bool moved = stamp != link.Stamp;
            link.Stamp = stamp;
            if (link.Owner is not { } rb)
            {
                if (moved)
                {
                    RefreshShapes(link);
                    link.Body.Position = t.Position.ToJitter();
                    link.Body.Orientation = t.Rotation.ToJitter();
                }
                continue;
            }
            RefreshShapes(link);
            ApplySettings(link, rb, dt);
            if (rb.isKinematic)
            {
                var body = link.Body;
                Vector3 pos = rb.HasMovePosition ? rb.TargetPosition : moved ? t.Position : body.Position.ToVector3();
                Quaternion rot = rb.HasMoveRotation ? rb.TargetRotation : moved ? t.Rotation : body.Orientation.ToQuaternion();
                Drive(link, pos, rot, dt);
            }
            else if (rb.HasMovePosition || rb.HasMoveRotation || moved)
            {
                var body = link.Body;
                var pos = rb.HasMovePosition ? rb.TargetPosition : moved ? t.Position : body.Position.ToVector3();
                var rot = rb.HasMoveRotation ? rb.TargetRotation : moved ? t.Rotation : body.Orientation.ToQuaternion();
                if (Vector3.DistanceSquared(pos, body.Position.ToVector3()) > 1e-10f) body.Position = pos.ToJitter();
                if (MathX.Angle(rot, body.Orientation.ToQuaternion()) > 1e-4f) body.Orientation = rot.ToJitter();
            }
            rb.HasMovePosition = rb.HasMoveRotation = false;
        }
    }

    /// <summary>
    /// Puts every body where its transform is now, at rest if it is driven (kinematic bodies and characters),
    /// as a teleport rather than a movement: for a state laid over this runtime from outside.
    /// </summary>
    public void SnapToTransforms()
    {
        SyncStructure();
        for (int i = 0; i < links.Count; i++)
        {
            var link = links[i];
            var t = link.Controller?.Transform ?? link.Entity.Transform;
            var body = link.Body;
            RefreshShapes(link);
            body.Position = t.Position.ToJitter();
            body.Orientation = (link.Controller is null ? t.Rotation : Quaternion.Identity).ToJitter();
            link.Stamp = Stamp(link.Entity.Transform);
            if (link.Controller is not null || link.Owner is { isKinematic: true })
            {
                if (body.Velocity != JVector.Zero) body.Velocity = JVector.Zero;
                if (body.AngularVelocity != JVector.Zero) body.AngularVelocity = JVector.Zero;
            }
        }
    }

    /// <summary>A jump longer than this in one step is a teleport, not a movement to drive by velocity.</summary>
    private const float TeleportDistance = 10f;

    // Kinematic bodies move by velocity so that contacts carry and push what they touch.
    private static void Drive(BodyLink link, Vector3 targetPosition, Quaternion targetRotation, float dt)
    {
        var body = link.Body;
        var pos = body.Position.ToVector3();
        var d = targetPosition - pos;
        if (d.LengthSquared() > TeleportDistance * TeleportDistance)
        {
            body.Position = targetPosition.ToJitter();
            body.Orientation = targetRotation.ToJitter();
            if (body.Velocity != JVector.Zero) body.Velocity = JVector.Zero;
            if (body.AngularVelocity != JVector.Zero) body.AngularVelocity = JVector.Zero;
            return;
        }
        var v = (d / dt).ToJitter();
        if (v != body.Velocity) body.Velocity = v;

        var current = body.Orientation.ToQuaternion();
        var delta = targetRotation * Quaternion.Conjugate(current);
        if (delta.W < 0) delta = -delta;
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        JVector w = JVector.Zero;
        if (sinHalf > 1e-7f)
        {
            float angle = 2f * MathF.Atan2(sinHalf, delta.W);
            float k = angle / (sinHalf * dt);
            w = new JVector(delta.X * k, delta.Y * k, delta.Z * k);
        }
        if (w != body.AngularVelocity) body.AngularVelocity = w;
    }

    private void ApplySettings(BodyLink link, Rigidbody rb, float dt)
    {
        var body = link.Body;
        // Fields set from code to a number that is not usable are refused here: put back to the last good value.
        if (!MathX.IsUsable(rb.mass)) rb.mass = Refused(rb, "mass", rb.mass, link.Mass, 1f);
        if (!MathX.IsUsable(rb.drag)) rb.drag = Refused(rb, "drag", rb.drag, link.Drag, 0f);
        if (!MathX.IsUsable(rb.angularDrag)) rb.angularDrag = Refused(rb, "angular drag", rb.angularDrag, link.AngularDrag, 0.05f);
        if (rb.isKinematic != link.Kinematic)
        {
            link.Kinematic = rb.isKinematic;
            body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            link.ShapesChanged = true;
        }
        if (rb.useGravity != link.Gravity)
        {
            link.Gravity = rb.useGravity;
            body.AffectedByGravity = rb.useGravity;
        }
        if (rb.freezeRotation != link.FreezeRotation)
        {
            link.FreezeRotation = rb.freezeRotation;
            body.AllowedMotion = rb.freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        }
        // Damping is per step, so a new step length needs it worked out again.
        if (rb.drag != link.Drag || rb.angularDrag != link.AngularDrag || dt != link.DampingStep)
        {
            link.Drag = rb.drag;
            link.DampingStep = dt;
            link.AngularDrag = rb.angularDrag;
            body.Damping = (MathX.Clamp01(rb.drag * dt), MathX.Clamp01(rb.angularDrag * dt));
        }
        if (rb.mass != link.Mass || link.ShapesChanged) GiveMass(link, rb);
    }

    private float Refused(Rigidbody rb, string what, float value, float lastGood, float fallback)
    {
        runtime.Refuse(rb.Entity, what, value);
        return MathX.IsUsable(lastGood) ? lastGood : fallback;
    }

    /// <summary>
    /// Inertia is never less than that of a solid ball of this radius and the body's mass: a speck would otherwise
    /// turn any glancing touch into thousands of turns a second.
    /// </summary>
    internal const float MinInertiaRadius = 0.05f;

    /// <summary>The fastest a body may spin, radians per second (a 1-unit ball rolling at 75 units a second).</summary>
    internal const float MaxAngularSpeed = 150f;

    internal static void LimitSpin(RigidBody body)
    {
        var w = body.AngularVelocity;
        float spin2 = w.LengthSquared();
        if (spin2 > MaxAngularSpeed * MaxAngularSpeed) body.AngularVelocity = w * (MaxAngularSpeed / MathF.Sqrt(spin2));
    }

    private static void GiveMass(BodyLink link, Rigidbody rb)
    {
        link.Mass = rb.mass;
        link.ShapesChanged = false;
        var body = link.Body;
        var size = new Vector3(1, 1, 1);
        if (body.Shapes.Count > 0)
        {
            var box = body.Shapes[0].WorldBoundingBox;
            for (int i = 1; i < body.Shapes.Count; i++)
            {
                var b = body.Shapes[i].WorldBoundingBox;
                JBoundingBox.CreateMerged(in box, in b, out box);
            }
            size = Vector3.Max((box.Max - box.Min).ToVector3(), new Vector3(Collider.MinExtent));
            link.SweepRadius = 0.5f * MathF.Min(size.X, MathF.Min(size.Y, size.Z));
            link.ReachRadius = 0.5f * size.Length();
        }
        else
        {
            link.SweepRadius = float.PositiveInfinity;
            link.ReachRadius = MinInertiaRadius;
        }
        float mass = rb.mass > 1e-4f ? rb.mass : 1e-4f;
        bool solid = body.Shapes.Count > 0;
        foreach (var s in link.Colliders)
            if (s is MeshCollider) solid = false;
        if (solid) body.SetMassInertia(mass);
        else
        {
            // No volume to weigh (no collider, or a surface of triangles): a solid box of the body's extent.
            float k = mass / 12f;
            var inertia = new JSymmetricMatrix(
                k * (size.Y * size.Y + size.Z * size.Z), 0, 0,
                k * (size.X * size.X + size.Z * size.Z), 0,
                k * (size.X * size.X + size.Y * size.Y));
            body.SetMassInertia(in inertia, mass, false);
        }
        // A body shrunk below the size it joined the world at (by a gate, say) keeps the inertia it had, so that the same
        // blast never spins it, nor throws it off a wall, harder than it would the full-size body.
        var inv = body.InverseInertia;
        float shrink = link.FullScale > 0 ? MaxAxis(link.Entity.Transform.LossyScale) / link.FullScale : 1f;
        float factor = shrink < 1f ? shrink * shrink : 1f;
        float most = MathF.Max(inv.M11, MathF.Max(inv.M22, inv.M33)) * factor;
        float limit = 1f / (0.4f * mass * MinInertiaRadius * MinInertiaRadius);
        if (most > limit) factor *= limit / most;
        if (factor < 1f)
        {
            var scaled = JSymmetricMatrix.Multiply(in inv, factor);
            body.SetMassInertia(in scaled, mass, true);
        }
    }

    // After the solver: every rigid body's transform follows its body.
    private void WriteBack()
    {
        for (int i = 0; i < links.Count; i++)
        {
            var link = links[i];
            if (link.Owner is null) continue;
            if (!link.Kinematic) LimitSpin(link.Body);
            var p = link.Body.Position.ToVector3();
            var q = link.Body.Orientation.ToQuaternion();
            if (p == link.WrittenPosition && q == link.WrittenRotation) continue;
            link.WrittenPosition = p;
            link.WrittenRotation = q;
            var t = link.Entity.Transform;
            t.SetPositionAndRotation(p, q);
            link.Stamp = Stamp(t);
        }
    }

    /// <summary>Rebuilds the shapes of a body's colliders whose size, scale or flags changed.</summary>
    private void RefreshShapes(BodyLink link)
    {
        for (int i = 0; i < link.Colliders.Count; i++)
        {
            var c = link.Colliders[i];
            if (ParamsFor(c, link) == c.Built) continue;
            Reshape(c, link);
        }
    }

    private readonly List<RigidBodyShape> shapeScratch = [];
}
