using System.Numerics;
using Jitter2.Collision.Shapes;
using Teezooka.Platform.Content;

namespace Teezooka.Platform.Physics;

/// <summary>
/// An upright capsule (along the entity's local y): <see cref="height"/> from tip to tip, <see cref="radius"/>
/// across. The y scale stretches its height, the larger of the x and z scales its radius.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [ContentRange(0, MaxSize)] public float radius = 0.5f;
    [ContentRange(0, MaxSize)] public float height = 2f;

    internal override ShapeParams CurrentParams() => new(new Vector3(radius, height, 0), center, Transform.LossyScale, default, default, isTrigger, 0);

    internal override void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        var (r, length) = Measure(radius, height, scale);
        into.Add(Place(new CapsuleShape(r, length), offset + Vector3.Transform(center * scale, rotation), rotation));
    }

    /// <summary>World radius and the length of the straight part between the two half-spheres.</summary>
    internal static (float Radius, float Length) Measure(float radius, float height, Vector3 scale)
    {
        var s = Abs(scale);
        float r = AtLeast(MathF.Abs(radius) * MathF.Max(s.X, s.Z));
        float h = MathF.Abs(height) * s.Y;
        return (r, MathF.Max(0f, h - 2f * r));
    }
}
