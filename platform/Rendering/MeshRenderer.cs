using System.Numerics;

namespace Teezooka.Platform;

/// <summary>The built-in shapes, each of unit size before the entity's scale (as a 1×1×1 box, a sphere of
/// diameter 1, a capsule and cylinder 2 high and 1 across, a plane 10×10 facing up).</summary>
public enum MeshShape { Box, Sphere, Capsule, Cylinder, Plane, Custom }

/// <summary>Mesh data given in a content file: positions and triangles, optionally colours per vertex.</summary>
public sealed class MeshData
{
    public Vector3[] Vertices { get; init; } = [];
    public int[] Triangles { get; init; } = [];
    public Color32[]? Colors { get; set; }
}

/// <summary>Draws a shape at its entity's placement, tinted by <see cref="color"/>.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape shape = MeshShape.Box;
    public Color color = Color.White;

    /// <summary>For <see cref="MeshShape.Custom"/>: vertex positions, three numbers each.</summary>
    public float[]? vertices;

    /// <summary>For <see cref="MeshShape.Custom"/>: vertex indices, three per triangle.</summary>
    public int[]? triangles;

    /// <summary>Colours per vertex (of this entity's own copy of the mesh), or null to use <see cref="color"/> alone.</summary>
    [NotSerialized] public Color32[]? vertexColors;

    /// <summary>Name of a texture the window host knows (for example a paint target's), or null.</summary>
    [NotSerialized] public string? textureName;

    /// <summary>Bumped whenever <see cref="vertexColors"/> or the mesh changes, so a view can rebuild its copy.</summary>
    [NotSerialized] public int meshVersion;

    public bool visible = true;

    protected override void OnCreate() => Runtime.RendererList.Add(this);
    protected override void OnDestroyed() => Runtime.RendererList.Remove(this);
}

/// <summary>A light from a direction (its entity's forward) with an ambient fill.</summary>
public sealed class DirectionalLight : Component
{
    public Color color = new(1f, 0.97f, 0.9f, 1f);
    public float intensity = 1f;
    public Color ambient = new(0.45f, 0.5f, 0.6f, 1f);
}
