/*
 * Compares the engine's stated vertex counts for capsule and cylinder with the meshes the window
 * builds, because colours made per vertex fit only a mesh of the same count.
 */
using Teezooka.Desktop;
using Teezooka.Platform.Rendering;

namespace Teezooka.Tests.Desktop;

public class BuiltInMeshTests
{
    [Fact]
    public void The_window_draws_the_round_shapes_with_as_many_vertices_as_the_engine_colours()
    {
        Assert.Equal(MeshRenderer.BuiltInVertexCount(MeshShape.Capsule), MeshGeometry.Capsule(MeshLibrary.CapsuleSlices, MeshLibrary.CapsuleRings).VertexCount);
        Assert.Equal(MeshRenderer.BuiltInVertexCount(MeshShape.Cylinder), MeshGeometry.Cylinder(MeshLibrary.CylinderSlices).VertexCount);
    }
}
