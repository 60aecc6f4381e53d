using System.Numerics;
using Raylib_cs;

namespace Teezooka.Desktop;

/// <summary>
/// One mesh as the renderer draws it: the uploaded mesh, its texture (if any), colour and model matrix, and for a
/// solid one which of its edges the smoothing draws (null for a see-through one, which gets none).
/// </summary>
public readonly record struct MeshDraw(Mesh Mesh, Texture2D Texture, bool Textured, bool Painted, Raylib_cs.Color Color, Matrix4x4 Model, bool TwoSided,
    EdgeShader.Rule? Edges);
