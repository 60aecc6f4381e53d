using System.Numerics;
using Jitter2.Dynamics;

namespace Teezooka.Platform.Physics;

/// <summary>
/// One body of the physics library and what it stands for: a <see cref="Rigidbody"/> with its colliders, a
/// character controller's capsule, or a single static collider.
/// </summary>
internal sealed class BodyLink(RigidBody body, Entity entity, Rigidbody? owner, CharacterController? controller)
{
    public readonly RigidBody Body = body;

    /// <summary>The entity whose transform the body follows or drives.</summary>
    public readonly Entity Entity = entity;

    public readonly Rigidbody? Owner = owner;
    public readonly CharacterController? Controller = controller;
    public readonly List<Collider> Colliders = [];

    /// <summary>The transform chain's stamp when the transform and the body last agreed.</summary>
    public int Stamp;

    /// <summary>Shapes were added or removed since the mass was last given.</summary>
    public bool ShapesChanged = true;

    // The settings last handed to the body, so that only changes are passed on.
    public bool Kinematic;
    public bool Gravity = true;
    public bool FreezeRotation;
    public float Mass = float.NaN;
    public float Drag = float.NaN;
    public float AngularDrag = float.NaN;
    public float DampingStep = float.NaN;

    /// <summary>The radius of the sphere the body is swept with when it moves fast (see PhysicsWorld.Sweeps).</summary>
    public float SweepRadius = float.PositiveInfinity;

    /// <summary>The body's largest scale axis when it joined the world: its full size, which shrinking keeps the inertia of.</summary>
    public float FullScale = 1f;

    /// <summary>Half the diagonal of the body's box: how far from its centre an impulse can act.</summary>
    public float ReachRadius = 0.5f;

    public Vector3 WrittenPosition;
    public Quaternion WrittenRotation;

    public bool IsStatic => Owner is null && Controller is null;
}
