using System.Numerics;
using Teezooka.Platform.Content;
using Teezooka.Platform.Maths;

namespace Teezooka.Platform.Physics;

/// <summary>
/// Makes its entity a simulated body: the colliders on the entity and its children (without a body of
/// their own) move with it. After every physics step the entity's transform follows the body; moving the
/// transform from code puts the body there (a teleport, keeping the velocity).
/// </summary>
/// <remarks>
/// A kinematic body is moved only by <see cref="MovePosition"/> and <see cref="MoveRotation"/> (or by
/// turning its transform): the step drives it there by velocity, so what rests on it is carried along and
/// what it runs into is pushed. Forces and impulses do nothing to it.
/// </remarks>
[ContentLimit(MaxPerScene, "each one is a body the physics moves and resolves against everything it touches on every step")]
public sealed class Rigidbody : Component
{
    /// <summary>
    /// Most rigid bodies in one scene or template (real levels have up to five). Measured: 64 bodies dropped into one
    /// spot add under 1 ms a headless frame on average, 128 about 4 ms with steps of 100 ms while they push each
    /// other apart; in the window, 31 rotating bars by the ball nearly doubled a level's frame, 15 added half.
    /// </summary>
    public const int MaxPerScene = 16;

    public float mass = 1f;

    /// <summary>Linear air drag: the velocity loses this fraction per second.</summary>
    public float drag;

    /// <summary>Angular drag: the spin loses this fraction per second.</summary>
    public float angularDrag = 0.05f;

    public bool isKinematic;
    public bool useGravity = true;

    /// <summary>Keeps the body upright: it moves but never turns from contacts.</summary>
    public bool freezeRotation;

    internal BodyLink? Link;
    internal bool Queued;
    internal bool HasMovePosition;
    internal bool HasMoveRotation;
    internal Vector3 TargetPosition;
    internal Quaternion TargetRotation = Quaternion.Identity;

    private PhysicsWorld World => Runtime.Physics;

    /// <summary>The body's world position: the transform's while it is not in the world or after code moved the transform.</summary>
    public Vector3 Position => Settled() is { } l ? l.Body.Position.ToVector3() : Transform.Position;

    /// <summary>The body's world rotation: the transform's while it is not in the world or after code turned the transform.</summary>
    public Quaternion Rotation => Settled() is { } l ? l.Body.Orientation.ToQuaternion() : Transform.Rotation;

    /// <summary>World units per second.</summary>
    public Vector3 Velocity
    {
        get => Live()?.Body.Velocity.ToVector3() ?? Vector3.Zero;
        set { if (Usable(value, "velocity") && Live() is { } l) l.Body.Velocity = value.ToJitter(); }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Live()?.Body.AngularVelocity.ToVector3() ?? Vector3.Zero;
        set { if (Usable(value, "angular velocity") && Live() is { } l) l.Body.AngularVelocity = value.ToJitter(); }
    }

    /// <summary>Asleep: at rest, skipped by the solver until something touches or moves it.</summary>
    public bool IsSleeping => Live() is { } l && !l.Body.IsActive;

    public void WakeUp() => Live()?.Body.SetActivationState(true);

    /// <summary>A force in newtons, acting through the centre during the next physics step.</summary>
    public void AddForce(Vector3 force)
    {
        if (!Usable(force, "force") || Live() is not { } l || isKinematic) return;
        var f = force.ToJitter();
        l.Body.AddForce(f, true);
    }

    /// <summary>An instant change of momentum through the centre: the velocity changes by impulse / mass.</summary>
    public void ApplyImpulse(Vector3 impulse)
    {
        if (!Usable(impulse, "impulse") || Live() is not { } l || isKinematic) return;
        var j = impulse.ToJitter();
        l.Body.ApplyImpulse(j, true);
    }

    /// <summary>
    /// An instant change of momentum at a world point; off the centre it also sets the body spinning. A point
    /// beyond the body (a blast's centre, say) acts as if at the body's edge in its direction, so a small body
    /// is never spun harder by a far point than a large one.
    /// </summary>
    public void ApplyImpulse(Vector3 impulse, Vector3 worldPoint)
    {
        if (!Usable(impulse, "impulse") || !Usable(worldPoint, "impulse point") || Live() is not { } l || isKinematic) return;
        var j = impulse.ToJitter();
        var centre = l.Body.Position.ToVector3();
        var arm = worldPoint - centre;
        float reach = l.ReachRadius;
        if (arm.LengthSquared() > reach * reach) arm *= reach / arm.Length();
        var p = (centre + arm).ToJitter();
        l.Body.ApplyImpulse(j, p, true);
        PhysicsWorld.LimitSpin(l.Body);
    }

    /// <summary>
    /// Asks the next physics step to bring the body to <paramref name="position"/>: a kinematic body is driven
    /// there by velocity, a simulated one is put there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!Usable(position, "position")) return;
        TargetPosition = position;
        HasMovePosition = true;
    }

    /// <summary>Asks the next physics step to turn the body to <paramref name="rotation"/> (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!MathX.IsUsable(rotation)) { Runtime.Refuse(Entity, "rotation", rotation); return; }
        TargetRotation = Quaternion.Normalize(rotation);
        HasMoveRotation = true;
    }

    protected override void OnEnable() => World.Enqueue(this);
    protected override void OnDisable() => World.Remove(this);
    protected override void OnDestroyed() => World.Remove(this);

    // Numbers that are not finite (or absurdly large) never reach the solver: one of them spreads to every body
    // it touches and leaves a ball that can be neither won nor lost.
    private bool Usable(Vector3 v, string what)
    {
        if (MathX.IsUsable(v)) return true;
        Runtime.Refuse(Entity, what, v);
        return false;
    }

    // The body, unless the transform was placed by code since the last step (the body follows it then).
    private BodyLink? Settled()
    {
        var l = Live();
        return l is not null && PhysicsWorld.Stamp(Transform) == l.Stamp ? l : null;
    }

    private BodyLink? Live()
    {
        if (Link is null && Queued) World.SyncStructure();
        return Link;
    }
}
