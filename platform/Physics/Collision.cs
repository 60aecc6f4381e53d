namespace Teezooka.Platform.Physics;

/// <summary>A contact as one side sees it: everything here describes the other side.</summary>
public readonly struct Collision
{
    internal Collision(Collider collider) => Collider = collider;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's entity.</summary>
    public Entity Entity => Collider.Entity;

    /// <summary>The layer of the other collider's entity.</summary>
    public int Layer => Collider.Entity.Layer;

    /// <summary>The rigid body the other collider belongs to, if any.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The entity of the other body: its rigid body's entity, or the collider's own.</summary>
    public Entity BodyEntity => Collider.AttachedRigidbody?.Entity ?? Collider.Entity;
}
