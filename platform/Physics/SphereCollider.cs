using System.Numerics;
using Jitter2.Collision.Shapes;
using Teezooka.Platform.Content;

namespace Teezooka.Platform.Physics;

/// <summary>A ball of <see cref="radius"/> local units around <see cref="Collider.center"/>; the largest scale axis scales it.</summary>
public sealed class SphereCollider : Collider
{
    [ContentRange(0, MaxSize)] public float radius = 0.5f;

    internal override ShapeParams CurrentParams() => new(new Vector3(radius, 0, 0), center, Transform.LossyScale, default, default, isTrigger, 0);

    internal override void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        var s = Abs(scale);
        float r = MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        into.Add(Place(new SphereShape(AtLeast(r)), offset + Vector3.Transform(center * scale, rotation), rotation));
    }
}
