using System.Numerics;
using Teezooka.Platform.Content;
using Teezooka.Platform.Maths;

namespace Teezooka.Platform.Rendering;

/// <summary>Draws a shape at its entity's placement, tinted by <see cref="color"/>.</summary>
[ContentLimit(MaxPerScene, "each one is drawn, with its shadow, in every frame")]
public sealed class MeshRenderer : Component
{
    /// <summary>
    /// Most meshes in one scene or template (real levels have up to 55). Measured in the window (540×960, software
    /// renderer): 128 boxes stacked by the ball add about 10 ms a frame to a level's 6 ms.
    /// </summary>
    public const int MaxPerScene = 96;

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

    /// <summary>The colours last given with <see cref="SetVertexColors"/>, as given; null before.</summary>
    public Color[]? VertexColorValues { get; private set; }

    /// <summary>The vertices of this renderer's mesh: a custom mesh's own, or a built-in shape's as the window draws it.</summary>
    public int VertexCount => shape == MeshShape.Custom ? (vertices?.Length ?? 0) / 3 : BuiltInVertexCount(shape);

    /// <summary>
    /// Vertices of the built-in shapes as the window builds them (a box with four corners per face, a sphere of 16
    /// rings and 24 slices, a capsule of 24 slices and 8 rings per half, a cylinder of 24 slices, a plane of one quad).
    /// </summary>
    public static int BuiltInVertexCount(MeshShape shape) => shape switch
    {
        MeshShape.Box => 24,
        MeshShape.Sphere => 2304,
        MeshShape.Capsule => 2448,
        MeshShape.Cylinder => 288,
        MeshShape.Plane => 4,
        _ => 0,
    };

    /// <summary>
    /// Gives this entity's own copy of its mesh one colour per vertex, in vertex order; the shape other entities
    /// draw stays as it is. The colours are drawn as bytes (the usual conversion of each channel).
    /// </summary>
    public void SetVertexColors(Color[] colors)
    {
        VertexColorValues = colors;
        var bytes = new Color32[colors.Length];
        for (int i = 0; i < colors.Length; i++) bytes[i] = colors[i].ToBytes();
        vertexColors = bytes;
        meshVersion++;
    }
}
