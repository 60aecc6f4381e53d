using System.Numerics;
using Raylib_cs;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Rendering;

namespace Teezooka.Desktop;

/// <summary>
/// The GPU meshes: one of each built-in shape, shared, and an own copy for every renderer that has a custom
/// mesh or vertex colours, rebuilt when its data or <see cref="MeshRenderer.meshVersion"/> changes and freed
/// when the renderer is gone. Needs an open window; main thread only.
/// </summary>
public sealed unsafe class MeshLibrary : IDisposable
{
    private readonly Mesh[] builtIn = new Mesh[(int)MeshShape.Custom];
    private readonly Dictionary<MeshRenderer, OwnMesh> copies = [];
    private readonly List<MeshRenderer> sweepScratch = [];

    private sealed class OwnMesh
    {
        public Mesh Mesh;
        public int Version;
        public float[]? Vertices;
        public int[]? Triangles;
        public Color32[]? Colors;
        public MeshShape Shape;
    }

    public const int CapsuleSlices = 24, CapsuleRings = 8, CylinderSlices = 24;

    public MeshLibrary()
    {
        builtIn[(int)MeshShape.Box] = Raylib.GenMeshCube(1, 1, 1);
        builtIn[(int)MeshShape.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 24);
        builtIn[(int)MeshShape.Capsule] = Upload(MeshGeometry.Capsule(CapsuleSlices, CapsuleRings));
        builtIn[(int)MeshShape.Cylinder] = Upload(MeshGeometry.Cylinder(CylinderSlices));
        builtIn[(int)MeshShape.Plane] = Raylib.GenMeshPlane(10, 10, 1, 1);
        // Vertex colours are made per vertex by the engine, which knows these counts without a window.
        for (int i = 0; i < builtIn.Length; i++)
            System.Diagnostics.Debug.Assert(builtIn[i].VertexCount == MeshRenderer.BuiltInVertexCount((MeshShape)i),
                $"The {(MeshShape)i} mesh has {builtIn[i].VertexCount} vertices; MeshRenderer.BuiltInVertexCount says otherwise.");
    }

    public Mesh Shape(MeshShape shape) => builtIn[(int)(shape == MeshShape.Custom ? MeshShape.Box : shape)];

    /// <summary>The mesh to draw a renderer with; false when it has nothing to draw (an empty custom mesh).</summary>
    public bool TryGet(MeshRenderer r, out Mesh mesh)
    {
        bool own = r.shape == MeshShape.Custom || r.vertexColors is { Length: > 0 };
        if (!own)
        {
            mesh = builtIn[(int)r.shape];
            return true;
        }
        if (!copies.TryGetValue(r, out var copy))
        {
            copy = new OwnMesh { Version = int.MinValue };
            copies.Add(r, copy);
        }
        if (copy.Version != r.meshVersion || copy.Shape != r.shape || !ReferenceEquals(copy.Vertices, r.vertices) ||
            !ReferenceEquals(copy.Triangles, r.triangles) || !ReferenceEquals(copy.Colors, r.vertexColors))
        {
            if (copy.Mesh.VertexCount > 0) Raylib.UnloadMesh(copy.Mesh);
            copy.Mesh = Build(r);
            copy.Version = r.meshVersion;
            copy.Shape = r.shape;
            copy.Vertices = r.vertices;
            copy.Triangles = r.triangles;
            copy.Colors = r.vertexColors;
        }
        mesh = copy.Mesh;
        return mesh.VertexCount > 0;
    }

    private Mesh Build(MeshRenderer r)
    {
        if (r.shape == MeshShape.Custom)
        {
            var g = MeshGeometry.FromCustom(r.vertices ?? [], r.triangles ?? [], r.vertexColors);
            return g.VertexCount == 0 ? default : Upload(g);
        }
        return CloneWithColors(builtIn[(int)r.shape], r.vertexColors!);
    }

    /// <summary>Frees the copies of renderers that have been destroyed.</summary>
    public void Sweep()
    {
        sweepScratch.Clear();
        foreach (var (r, _) in copies)
            if (r.IsDestroyed) sweepScratch.Add(r);
        foreach (var r in sweepScratch)
        {
            if (copies.Remove(r, out var copy) && copy.Mesh.VertexCount > 0) Raylib.UnloadMesh(copy.Mesh);
        }
    }

    /// <summary>Uploads CPU geometry. Raylib frees the arrays with the mesh, so they come from its allocator.</summary>
    public static Mesh Upload(MeshGeometry g)
    {
        int n = g.VertexCount;
        var mesh = new Mesh(n, n / 3)
        {
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
        };
        for (int i = 0; i < n; i++)
        {
            *(Vector3*)(mesh.Vertices + i * 3) = g.Positions[i];
            *(Vector3*)(mesh.Normals + i * 3) = g.Normals[i];
            *(Vector2*)(mesh.TexCoords + i * 2) = g.TexCoords[i];
        }
        if (g.Colors is { } colors)
        {
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            WriteColors(mesh.Colors, n, colors);
        }
        Raylib.UploadMesh(&mesh, false);
        return mesh;
    }

    /// <summary>A copy of a built-in mesh with a colour per vertex (cycled if the array is shorter than the mesh).</summary>
    public static Mesh CloneWithColors(Mesh src, Color32[] colors)
    {
        int n = src.VertexCount;
        var mesh = new Mesh(n, src.TriangleCount)
        {
            Vertices = Copy(src.Vertices, n * 3),
            Normals = Copy(src.Normals, n * 3),
            TexCoords = Copy(src.TexCoords, n * 2),
            Colors = (byte*)Raylib.MemAlloc((uint)(n * 4)),
        };
        if (src.Indices != null)
        {
            int count = src.TriangleCount * 3;
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(count * sizeof(ushort)));
            Buffer.MemoryCopy(src.Indices, mesh.Indices, count * sizeof(ushort), count * sizeof(ushort));
        }
        WriteColors(mesh.Colors, n, colors);
        Raylib.UploadMesh(&mesh, false);
        return mesh;
    }

    private static float* Copy(float* from, int floats)
    {
        if (from == null) return null;
        var to = (float*)Raylib.MemAlloc((uint)(floats * sizeof(float)));
        Buffer.MemoryCopy(from, to, floats * sizeof(float), floats * sizeof(float));
        return to;
    }

    private static void WriteColors(byte* to, int vertices, Color32[] colors)
    {
        for (int i = 0; i < vertices; i++)
        {
            var c = colors.Length == 0 ? new Color32(255, 255, 255, 255) : colors[i % colors.Length];
            to[i * 4] = c.R;
            to[i * 4 + 1] = c.G;
            to[i * 4 + 2] = c.B;
            to[i * 4 + 3] = c.A;
        }
    }

    public void Dispose()
    {
        foreach (var (_, copy) in copies)
            if (copy.Mesh.VertexCount > 0) Raylib.UnloadMesh(copy.Mesh);
        copies.Clear();
        foreach (var m in builtIn) Raylib.UnloadMesh(m);
    }
}
