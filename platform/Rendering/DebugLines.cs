using System.Numerics;
using Teezooka.Platform.Maths;

namespace Teezooka.Platform.Rendering;

/// <summary>Debug lines asked for this frame (cleared at the start of every frame); a development view may show them.</summary>
public sealed class DebugLines
{
    private readonly List<(Vector3 From, Vector3 To, Color Color)> lines = [];

    public IReadOnlyList<(Vector3 From, Vector3 To, Color Color)> Lines => lines;

    public void DrawLine(Vector3 from, Vector3 to, Color color) => lines.Add((from, to, color));

    internal void Clear() => lines.Clear();
}
