using System.Numerics;

namespace Teezooka.Platform.Rendering;

/// <summary>The built-in shapes, each of unit size before the entity's scale (as a 1×1×1 box, a sphere of
/// diameter 1, a capsule and cylinder 2 high and 1 across, a plane 10×10 facing up).</summary>
public enum MeshShape { Box, Sphere, Capsule, Cylinder, Plane, Custom }
