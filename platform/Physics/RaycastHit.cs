using System.Numerics;

namespace Teezooka.Platform.Physics;

/// <summary>The nearest surface a ray met.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>Where the ray met the surface, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal there, length 1.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; }

    public Collider Collider { get; }

    /// <summary>The collider's own entity.</summary>
    public Entity Entity => Collider.Entity;

    /// <summary>The rigid body the collider belongs to, if any.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The entity that moves with the hit: the rigid body's entity for a collider of a body, else the collider's own.</summary>
    public Entity BodyEntity => Collider.AttachedRigidbody?.Entity ?? Collider.Entity;

    /// <summary>The transform of <see cref="BodyEntity"/>.</summary>
    public Transform Transform => BodyEntity.Transform;
}
