/*
 * Builds physics shapes from the mesh renderer next to the collider. PhysicsWorld calls
 * CurrentParams to get a fingerprint, keeps it in Built, and compares it later to decide whether
 * the shapes must be made again. BuildShapes then fills the caller's list in the body's frame:
 * box, sphere, capsule and cylinder give one convex shape through Place, while plane and custom
 * meshes give one shape per triangle through AddTriangles.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Teezooka.Platform.Rendering;

namespace Teezooka.Platform.Physics;

/// <summary>
/// The surface of the <see cref="MeshRenderer"/> on the same entity: its triangles for a custom mesh, the
/// matching solid for a built-in shape (a plane is its two triangles). Meant for static course pieces and
/// kinematic movers; on a falling body it weighs as its bounding box.
/// </summary>
public sealed class MeshCollider : Collider
{
    internal override ShapeParams CurrentParams()
    {
        var mr = GetComponent<MeshRenderer>();
        // Packs shape, mesh version and array lengths into one number. Editing an array in place
        // keeps its length, so only a changed meshVersion reveals it.
        int version = mr is null ? -1 : ((int)mr.shape << 24) ^ mr.meshVersion ^ (mr.vertices?.Length ?? 0) << 8 ^ (mr.triangles?.Length ?? 0);
        return new(default, center, Transform.LossyScale, default, default, isTrigger, version);
    }

    internal override void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        var mr = GetComponent<MeshRenderer>();
        if (mr is null) return;
        var s = Abs(scale);
        // The centre uses the signed scale, so a mirrored entity mirrors its offset, while sizes
        // use absolute values.
        var at = offset + Vector3.Transform(center * scale, rotation);
        switch (mr.shape)
        {
            case MeshShape.Box:
                into.Add(Place(new BoxShape(AtLeast(s.X), AtLeast(s.Y), AtLeast(s.Z)), at, rotation));
                return;
            case MeshShape.Sphere:
                // A sphere stays round by taking the largest axis: scale (1, 2, 3) gives radius
                // 1.5.
                into.Add(Place(new SphereShape(AtLeast(0.5f * MathF.Max(s.X, MathF.Max(s.Y, s.Z)))), at, rotation));
                return;
            case MeshShape.Capsule:
            {
                var (r, length) = CapsuleCollider.Measure(0.5f, 2f, scale);
                into.Add(Place(new CapsuleShape(r, length), at, rotation));
                return;
            }
            case MeshShape.Cylinder:
                into.Add(Place(new CylinderShape(AtLeast(2f * s.Y), AtLeast(0.5f * MathF.Max(s.X, s.Z))), at, rotation));
                return;
            case MeshShape.Plane:
                AddTriangles(PlaneVertices, PlaneTriangles, scale, at, rotation, into);
                return;
            case MeshShape.Custom:
                if (mr.vertices is { Length: >= 9 } v && mr.triangles is { Length: >= 3 } t) AddTriangles(v, t, scale, at, rotation, into);
                return;
        }
    }

    private static readonly float[] PlaneVertices = [-5, 0, -5, 5, 0, -5, 5, 0, 5, -5, 0, 5];
    /// <summary>
    /// Wound so that both normals point to +Y.
    /// </summary>
    private static readonly int[] PlaneTriangles = [0, 2, 1, 0, 3, 2];

    private static void AddTriangles(float[] vertices, int[] triangles, Vector3 scale, Vector3 at, Quaternion rotation, List<RigidBodyShape> into)
    {
        int n = vertices.Length / 3;
        var points = new JVector[n];
        for (int i = 0; i < n; i++)
        {
            var p = new Vector3(vertices[3 * i], vertices[3 * i + 1], vertices[3 * i + 2]) * scale;
            // Placement is baked into the points, so triangles need no Place wrapper.
            points[i] = (at + Vector3.Transform(p, rotation)).ToJitter();
        }
        // Drops an incomplete last triangle: 8 indices become 6.
        int count = triangles.Length / 3 * 3;
        for (int i = 0; i < count; i++)
        {
            // The unsigned comparison also catches negative indices.
            if ((uint)triangles[i] >= (uint)n) return; // a broken index list makes no surface at all
        }
        var mesh = new TriangleMesh(points, triangles.AsSpan(0, count), ignoreDegenerated: true);
        foreach (var tri in TriangleShape.CreateAllShapes(mesh)) into.Add(tri);
    }
}
