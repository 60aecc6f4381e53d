using System.Numerics;
using Teezooka.Platform.Maths;

namespace Teezooka.Platform.Rendering;

/// <summary>Mesh data given in a content file: positions and triangles, optionally colours per vertex.</summary>
public sealed class MeshData
{
    public Vector3[] Vertices { get; init; } = [];
    public int[] Triangles { get; init; } = [];
    public Color32[]? Colors { get; set; }
}
