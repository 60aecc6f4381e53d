using System.Numerics;

namespace Teezooka.Platform.Paint;

/// <summary>
/// One flat piece of a paint target's surface and where its texels sit in the target's texel grid. The piece is
/// the parallelogram <see cref="Origin"/> + s·<see cref="U"/> + t·<see cref="V"/> (s, t from 0 to 1) in the mesh's
/// own space, before the entity's placement; for a triangle only the half with s + t ≤ 1 is surface. Texel
/// (i, j) of the chart covers s from i/W to (i+1)/W and t from j/H to (j+1)/H and is kept at
/// (<see cref="X"/> + i, <see cref="Y"/> + j) of the grid.
/// </summary>
public readonly record struct PaintChart(Vector3 Origin, Vector3 U, Vector3 V, Vector3 Normal, bool Triangle, int X, int Y, int W, int H);
