using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Teezooka.Platform.Content;

namespace Teezooka.Platform.Physics;

/// <summary>
/// A solid or trigger volume on its entity. Sizes are in the entity's local units and follow its world
/// (lossy) scale, also when that scale changes while playing. A collider belongs to the nearest enabled
/// <see cref="Rigidbody"/> on its entity or an ancestor; without one it is static, part of the course.
/// </summary>
/// <remarks>
/// Switching a collider or its entity off takes it out of the world at once; switching it on puts it back
/// before the next query or physics step. Field changes (size, centre, trigger flag) apply at the next
/// physics step for a collider of a rigid body, and for a static one when its transform next changes (or
/// when it is switched off and on).
/// </remarks>
[ContentLimit(MaxPerScene, "each one is a volume the physics tests against what moves near it on every step")]
public abstract class Collider : Component
{
    /// <summary>
    /// Most colliders of every kind in one scene or template. Measured: 128 static or trigger volumes stacked where
    /// the ball rests add about 1 ms a headless frame; 256 add 4–10 ms.
    /// </summary>
    public const int MaxPerScene = 128;

    /// <summary>
    /// Largest size or offset a content file may give a collider, in local units. With the largest entity scale
    /// this keeps every volume well inside what the physics engine's tree can hold.
    /// </summary>
    public const float MaxSize = 1_000f;

    /// <summary>Offset of the volume from the entity's position, in local units.</summary>
    [ContentRange(-MaxSize, MaxSize)] public Vector3 center;

    /// <summary>A trigger reports overlaps (<see cref="ITriggerHandler"/>) and stops nothing.</summary>
    public bool isTrigger;

    /// <summary>Sliding friction of the surface: 0 is ice.</summary>
    public float friction = 0.5f;

    /// <summary>How much of the approach speed a bounce keeps: 0 no bounce, 1 all of it.</summary>
    public float bounciness;

    internal int Serial;
    internal BodyLink? Link;
    internal readonly List<RigidBodyShape> Shapes = [];
    internal ShapeParams Built;
    internal bool Queued;
    internal int QueryMark;

    /// <summary>The rigid body this collider moves with, or null for a static one.</summary>
    public Rigidbody? AttachedRigidbody => Link?.Owner;

    /// <summary>The world-space box around the volume (zero size while it is not in the world).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Shapes.Count == 0) return (Transform.Position, Transform.Position);
            var box = Shapes[0].WorldBoundingBox;
            for (int i = 1; i < Shapes.Count; i++)
            {
                var b = Shapes[i].WorldBoundingBox;
                JBoundingBox.CreateMerged(in box, in b, out box);
            }
            return (box.Min.ToVector3(), box.Max.ToVector3());
        }
    }

    protected override void OnEnable() => Runtime.Physics.Enqueue(this);
    protected override void OnDisable() => Runtime.Physics.Remove(this);
    protected override void OnDestroyed() => Runtime.Physics.Remove(this);

    /// <summary>What the shapes are built from, so that a change of size or scale can be noticed.</summary>
    internal abstract ShapeParams CurrentParams();

    /// <summary>
    /// Builds the volume in its body's frame: the entity's own scaled volume, turned by
    /// <paramref name="rotation"/> and moved by <paramref name="offset"/> (both identity when the body is the
    /// collider's own entity).
    /// </summary>
    internal abstract void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into);

    /// <summary>A convex volume, shifted and turned into its body's frame where needed.</summary>
    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        if (offset == Vector3.Zero && rotation.IsIdentity) return shape;
        var m = JMatrix.CreateFromQuaternion(rotation.ToJitter());
        var t = offset.ToJitter();
        return new TransformedShape(shape, t, m);
    }

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    /// <summary>Sizes below this are raised to it: the physics library rejects empty volumes.</summary>
    internal const float MinExtent = 1e-4f;

    internal static float AtLeast(float v) => v < MinExtent || float.IsNaN(v) ? MinExtent : v;
}

/// <summary>The values a collider's shapes were built from; equal values need no rebuild.</summary>
internal readonly record struct ShapeParams(Vector3 A, Vector3 B, Vector3 Scale, Vector3 Offset, Quaternion Rotation, bool Trigger, int Version, int Chain = 0);
