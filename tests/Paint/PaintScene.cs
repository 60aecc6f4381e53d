using System.Numerics;
using Teezooka.Platform.Paint;
using Teezooka.Platform.Rendering;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Paint;

/// <summary>Paint targets and brushes built in code, and ways to read a target's texels back as world points.</summary>
internal static class PaintScene
{
    public static PaintTarget Box(TestWorld world, Vector3 position, Vector3 size, float texelsPerUnit = 10, string name = "Box")
    {
        var e = world.Entity(name, position);
        e.Transform.LocalScale = size;
        var target = new PaintTarget { texelsPerUnit = texelsPerUnit };
        world.Runtime.AttachComponents(e, [new MeshRenderer { shape = MeshShape.Box }, target]);
        return target;
    }

    /// <summary>A 10×10 plane at one texel per unit: a square brush of size 1 at a texel's centre paints exactly that texel.</summary>
    public static PaintTarget UnitPlane(TestWorld world, string name = "Plane")
    {
        var e = world.Entity(name);
        var target = new PaintTarget { texelsPerUnit = 1 };
        world.Runtime.AttachComponents(e, [new MeshRenderer { shape = MeshShape.Plane }, target]);
        return target;
    }

    /// <summary>A brush with no random spread.</summary>
    public static PaintBrush Brush(TestWorld world, string shape = "circle", float scale = 1, int channel = 0, float rotation = 0)
    {
        var brush = new PaintBrush { splat = shape, scale = scale, scaleRandom = 0, rotation = rotation, rotationRandom = 0, channel = channel };
        world.Runtime.AttachComponents(world.Entity("Brush"), [brush]);
        return brush;
    }

    /// <summary>Paints <paramref name="count"/> single texels of <paramref name="channel"/> on a <see cref="UnitPlane"/>, starting at texel <paramref name="first"/>.</summary>
    public static void PaintTexels(TestWorld world, PaintTarget plane, PaintBrush square, int channel, int count, int first)
    {
        square.channel = channel;
        for (int k = first; k < first + count; k++)
        {
            var centre = plane.Transform.Position + new Vector3(-4.5f + k % 10, 0, -4.5f + k / 10);
            Assert.True(world.Runtime.Paint.PaintSplat(plane, centre, -Vector3.UnitY, square));
        }
    }

    /// <summary>The world point at the centre of every texel of <paramref name="target"/> that holds <paramref name="channel"/>.</summary>
    public static List<Vector3> PaintedPoints(PaintTarget target, int channel, out List<Vector3> normals)
    {
        var points = new List<Vector3>();
        normals = [];
        var world = target.Transform.LocalToWorld;
        foreach (var c in target.Charts)
        {
            for (int j = 0; j < c.H; j++)
            for (int i = 0; i < c.W; i++)
            {
                if (target.ChannelAt(c.X + i, c.Y + j) != channel) continue;
                var local = c.Origin + c.U * ((i + 0.5f) / c.W) + c.V * ((j + 0.5f) / c.H);
                points.Add(Vector3.Transform(local, world));
                normals.Add(c.Normal);
            }
        }
        return points;
    }

    public static int Painted(PaintTarget target)
    {
        int n = 0;
        for (int c = 0; c < SurfacePaint.ChannelCount; c++) n += target.CoveredTexels(c);
        return n;
    }
}
