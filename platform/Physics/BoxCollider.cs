/*
 * Turns a box's local size and centre into one scaled physics shape, appended to the caller's
 * list.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Teezooka.Platform.Content;

namespace Teezooka.Platform.Physics;

/// <summary>A box of <see cref="size"/> local units around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [ContentRange(-MaxSize, MaxSize)] public Vector3 size = Vector3.One;

    internal override ShapeParams CurrentParams() => new(size, center, Transform.LossyScale, default, default, isTrigger, 0);

    internal override void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        // A negative size or scale counts by magnitude: 2 at scale -3 gives 6.
        var s = Abs(size * scale);
        var box = new BoxShape(AtLeast(s.X), AtLeast(s.Y), AtLeast(s.Z));
        // The centre is scaled before it is turned, so the scale acts along the box's own axes.
        into.Add(Place(box, offset + Vector3.Transform(center * scale, rotation), rotation));
    }
}
