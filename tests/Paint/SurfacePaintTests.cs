/*
 * Checks how splats are projected onto the surfaces of paint targets, how channels overwrite and
 * are tallied, and how unusable brushes and meshes are refused. Each test builds its own world
 * with the PaintScene helpers, paints through the world's Paint service, then reads back texel
 * counts or the world points and normals of painted texels. Boxes mostly use ten texels a unit, so
 * areas are compared with DiscTexels within a tolerance; unit planes use one texel a unit, so
 * counts there are exact.
 */
using System.Numerics;
using Teezooka.Platform.Paint;
using Teezooka.Platform.Rendering;
using Teezooka.Tests.Support;
using static Teezooka.Tests.Paint.PaintScene;

namespace Teezooka.Tests.Paint;

public class SurfacePaintTests
{
    // A disc one unit across at ten texels a unit covers about π × 5² texels.
    private const float DiscTexels = MathF.PI * 25f;

    [Fact]
    public void A_splat_on_a_box_top_paints_a_disc_of_its_size_in_its_channel_around_the_point()
    {
        using var world = new TestWorld();
        var box = Box(world, Vector3.Zero, new Vector3(4, 1, 4));
        var brush = Brush(world, scale: 1, channel: 2);
        var at = new Vector3(0.7f, 0.5f, -0.4f);

        Assert.True(world.Runtime.Paint.PaintSplat(box, at, -Vector3.UnitY, brush));

        Assert.InRange(box.CoveredTexels(2), DiscTexels * 0.9f, DiscTexels * 1.1f);
        Assert.Equal(box.CoveredTexels(2), Painted(box));
        var points = PaintedPoints(box, 2, out var normals);
        // The slack of 0.071 is half the diagonal of a texel 0.1 units wide, so a texel the disc
        // only partly covers may still count.
        Assert.All(points, p => Assert.True(Vector3.Distance(p, at) <= 0.5f + 0.071f, $"{p} is outside the splat"));
        Assert.All(normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Theory]
    [InlineData(-1f, 0f, 0f)] // travelling into the face
    [InlineData(1f, 0f, 0f)]  // the face's own outward normal: the paint still goes into the face
    [InlineData(0f, 0f, 0f)]  // no direction: straight into the face nearest the point
    public void A_splat_on_a_side_face_is_projected_onto_that_face(float nx, float ny, float nz)
    {
        using var world = new TestWorld();
        var box = Box(world, Vector3.Zero, new Vector3(4, 4, 4));
        var brush = Brush(world, channel: 1);
        // The box reaches 2 units from its centre, so x = 2 lies on the +x face, and the other
        // coordinates keep the whole disc clear of its edges.
        var at = new Vector3(2, 0.3f, 0.2f);

        world.Runtime.Paint.PaintSplat(box, at, new Vector3(nx, ny, nz), brush);

        Assert.InRange(box.CoveredTexels(1), DiscTexels * 0.9f, DiscTexels * 1.1f);
        var points = PaintedPoints(box, 1, out var normals);
        Assert.All(normals, n => Assert.Equal(Vector3.UnitX, n));
        Assert.All(points, p => Assert.True(Vector3.Distance(p, at) <= 0.571f));
    }

    [Fact]
    public void A_slanting_shot_stretches_the_splat_along_the_face_it_strikes()
    {
        using var world = new TestWorld();
        var box = Box(world, Vector3.Zero, new Vector3(4, 4, 4));
        var brush = Brush(world, channel: 3);
        var at = new Vector3(2, 0, 0);
        // 45 degrees downward onto the +x face: the disc lands as an ellipse √2 times taller than wide.
        world.Runtime.Paint.PaintSplat(box, at, Vector3.Normalize(new Vector3(-1, -1, 0)), brush);

        // The stretch multiplies the area as well: about 79 texels times 1.41 gives 111.
        Assert.InRange(box.CoveredTexels(3), DiscTexels * MathF.Sqrt(2) * 0.9f, DiscTexels * MathF.Sqrt(2) * 1.1f);
        var points = PaintedPoints(box, 3, out var normals);
        Assert.All(normals, n => Assert.Equal(Vector3.UnitX, n));
        // The ellipse is 1.41 tall and 1 wide, but extents run between texel centres and so come
        // out up to about a texel shorter.
        Assert.InRange(points.Max(p => p.Y) - points.Min(p => p.Y), 1.3f, 1.42f);
        Assert.InRange(points.Max(p => p.Z) - points.Min(p => p.Z), 0.85f, 1.0f);
    }

    [Fact]
    public void A_grazing_shot_is_stretched_to_no_more_than_twice_the_splat()
    {
        using var world = new TestWorld();
        var box = Box(world, Vector3.Zero, new Vector3(6, 1, 6));
        var brush = Brush(world);
        // 10 degrees above the top face: a true projection would stretch the disc almost six times.
        world.Runtime.Paint.PaintSplat(box, new Vector3(0, 0.5f, 0), Vector3.Normalize(new Vector3(0, -0.176f, 1)), brush);

        var points = PaintedPoints(box, 0, out var normals);
        Assert.All(normals, n => Assert.Equal(Vector3.UnitY, n));
        // With the stretch held at two, a disc one unit across lands two units long; its area
        // doubles to about 157 texels.
        Assert.InRange(points.Max(p => p.Z) - points.Min(p => p.Z), 1.85f, 2.0f);
        Assert.InRange(box.CoveredTexels(0), DiscTexels * 2 * 0.9f, DiscTexels * 2 * 1.1f);
    }

    [Theory]
    [InlineData(2f, 0f, 0.5f)]  // on an edge: half of it
    [InlineData(2f, 2f, 0.25f)] // on a corner: a quarter
    public void A_splat_at_an_edge_is_cut_off_by_the_edge(float x, float z, float share)
    {
        using var world = new TestWorld();
        var box = Box(world, Vector3.Zero, new Vector3(4, 1, 4));
        var brush = Brush(world);

        world.Runtime.Paint.PaintSplat(box, new Vector3(x, 0.5f, z), -Vector3.UnitY, brush);

        // Straight down, the side faces are edge-on to the paint and take none of it.
        Assert.InRange(box.CoveredTexels(0), DiscTexels * share * 0.85f, DiscTexels * share * 1.15f);
        PaintedPoints(box, 0, out var normals);
        Assert.All(normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void A_slanting_splat_on_an_edge_wraps_onto_the_side_turned_toward_the_shot()
    {
        using var world = new TestWorld();
        var box = Box(world, Vector3.Zero, new Vector3(4, 1, 4));
        var brush = Brush(world);

        // The point lies on the top's edge at z = -2 and the shot travels down and toward +z, so
        // it meets the top and the -z face, while the +z face is turned away.
        world.Runtime.Paint.PaintSplat(box, new Vector3(0, 0.5f, -2), Vector3.Normalize(new Vector3(0, -1, 1)), brush);

        PaintedPoints(box, 0, out var normals);
        Assert.Contains(Vector3.UnitY, normals);
        Assert.Contains(-Vector3.UnitZ, normals);
        Assert.DoesNotContain(Vector3.UnitZ, normals);
    }

    [Fact]
    public void Overlapping_splats_of_two_channels_leave_the_overlap_to_the_later_one()
    {
        using var world = new TestWorld();
        var box = Box(world, Vector3.Zero, new Vector3(4, 1, 4));
        var first = Brush(world, channel: 0);
        var second = Brush(world, channel: 1);

        world.Runtime.Paint.PaintSplat(box, new Vector3(0, 0.5f, 0), -Vector3.UnitY, first);
        // The count must be taken before the second splat, which overwrites part of the first
        // disc.
        int alone = box.CoveredTexels(0);
        world.Runtime.Paint.PaintSplat(box, new Vector3(0.5f, 0.5f, 0), -Vector3.UnitY, second);

        // The later disc is whole, whatever lay beneath it.
        Assert.InRange(box.CoveredTexels(1), DiscTexels * 0.9f, DiscTexels * 1.1f);
        // Two unit discs half a diameter apart overlap by about 39 % of one.
        Assert.InRange(box.CoveredTexels(0), alone * 0.55f, alone * 0.68f);
        var zeros = PaintedPoints(box, 0, out _);
        // What is left of channel 0 must lie outside the second disc; 0.43 is its radius of 0.5
        // less the same half-diagonal slack.
        Assert.All(zeros, p => Assert.True(Vector3.Distance(p, new Vector3(0.5f, 0.5f, 0)) > 0.43f));
        Assert.All(PaintedPoints(box, 1, out _), p => Assert.True(Vector3.Distance(p, new Vector3(0.5f, 0.5f, 0)) <= 0.571f));
    }

    [Fact]
    public void A_tally_adds_up_every_target_and_a_destroyed_target_no_longer_counts()
    {
        using var world = new TestWorld();
        var paint = world.Runtime.Paint;
        var plane = UnitPlane(world, "A");
        var other = UnitPlane(world, "B");
        // PaintTexels works from the plane's position, so the move has to come before the
        // painting.
        other.Transform.Position = new Vector3(0, 0, 20);
        var square = Brush(world, "square");
        PaintTexels(world, plane, square, channel: 0, count: 3, first: 0);
        // Texels are numbered ten to a row, so starting at 10 opens the second row and leaves the
        // three texels of channel 0 untouched.
        PaintTexels(world, plane, square, channel: 2, count: 2, first: 10);
        PaintTexels(world, other, square, channel: 0, count: 4, first: 0);
        PaintTexels(world, other, square, channel: 3, count: 1, first: 50);

        paint.Tally();
        // Channel 0 adds up across both planes, 3 + 4 = 7; channel 2 comes only from the first and
        // channel 3 only from the second.
        Assert.Equal([7f, 0f, 2f, 1f], [paint.GetTotal(0), paint.GetTotal(1), paint.GetTotal(2), paint.GetTotal(3)]);

        other.DestroyEntity();
        Assert.Equal(7f, paint.GetTotal(0)); // totals are those of the last tally
        world.Step();
        paint.Tally();
        // Once the step has run and a new tally is taken, the second plane's share is gone:
        // channel 0 drops from 7 to 3 and channel 3 from 1 to 0.
        Assert.Equal([3f, 0f, 2f, 0f], [paint.GetTotal(0), paint.GetTotal(1), paint.GetTotal(2), paint.GetTotal(3)]);
        Assert.False(paint.PaintSplat(other, Vector3.Zero, -Vector3.UnitY, square));
    }

    [Fact]
    public void Paint_on_a_square_plane_covers_exactly_the_texels_under_the_square()
    {
        using var world = new TestWorld();
        var plane = UnitPlane(world);
        Assert.Equal(100, plane.SurfaceTexels);
        var square = Brush(world, "square", scale: 3);

        // A square of side 3 centred on 0.5 spans -1 to 2 on each axis, which takes in the texel
        // centres at -0.5, 0.5 and 1.5, so 3 × 3 = 9 texels.
        world.Runtime.Paint.PaintSplat(plane, new Vector3(0.5f, 0, 0.5f), -Vector3.UnitY, square);

        Assert.Equal(9, plane.CoveredTexels(0));
        var points = PaintedPoints(plane, 0, out _);
        Assert.All(points, p => Assert.True(p.X is > -0.6f and < 1.6f && p.Z is > -0.6f and < 1.6f));
    }

    [Fact]
    public void A_custom_mesh_carries_paint_on_its_triangles_only()
    {
        using var world = new TestWorld();
        var e = world.Entity("Ramp");
        // One triangle facing up: (0,0,0), (0,0,4), (4,0,0), clockwise seen from above.
        var target = new PaintTarget { texelsPerUnit = 10 };
        world.Runtime.AttachComponents(e, [new MeshRenderer { shape = MeshShape.Custom, vertices = [0, 0, 0, 0, 0, 4, 4, 0, 0], triangles = [0, 1, 2] }, target]);
        Assert.InRange(target.SurfaceTexels, 760, 840); // half of 40 × 40
        var brush = Brush(world, "square", scale: 4);

        // The square spans 0 to 4 on both axes and so covers the whole triangle, plus an equal
        // area beyond its slanted side that has no surface to paint.
        world.Runtime.Paint.PaintSplat(target, new Vector3(2, 0, 2), -Vector3.UnitY, brush);

        Assert.Equal(target.SurfaceTexels, target.CoveredTexels(0));
        // The slanted side runs along x + z = 4, so no painted point may lie past it.
        Assert.All(PaintedPoints(target, 0, out _), p => Assert.True(p.X + p.Z <= 4.01f));
    }

    [Fact]
    public void A_large_surface_gets_coarser_texels_under_the_cap()
    {
        using var world = new TestWorld();
        var e = world.Entity("Field");
        e.Transform.LocalScale = new Vector3(100, 1, 100);
        var target = new PaintTarget { texelsPerUnit = 16, maxTexels = 10_000 };
        world.Runtime.AttachComponents(e, [new MeshRenderer { shape = MeshShape.Plane }, target]);

        // The plane is 10 units wide before scaling, so 1000 after; 16 texels a unit would need
        // 16,000 × 16,000. The cap of 10,000 allows 100 × 100, a density of 0.1 texels a unit.
        Assert.InRange(target.SurfaceTexels, 8_000, 10_000);
        Assert.True(target.Density < 0.11f);
        // The grid may be somewhat larger than the surface it holds, but the cap has to bound it
        // too.
        Assert.True(target.GridWidth * target.GridHeight < 11_000);
    }

    [Fact]
    public void A_splat_drawn_with_random_spreads_repeats_from_the_same_seed()
    {
        // Each run gets its own world, seeded before any splat draws a random number. The texels
        // are copied out because the world is disposed on return.
        byte[] Run(int seed)
        {
            using var world = new TestWorld();
            world.Runtime.Random.Seed(seed);
            var box = Box(world, Vector3.Zero, new Vector3(6, 1, 6));
            var brush = Brush(world, "splat", scale: 1.6f);
            brush.scaleRandom = 0.4f;
            brush.rotationRandom = 180;
            for (int i = 0; i < 5; i++)
                world.Runtime.Paint.PaintSplat(box, new Vector3(i - 2, 0.5f, i * 0.3f), Vector3.Normalize(new Vector3(0.2f, -1, 0.6f)), brush);
            return box.Texels.ToArray();
        }
        Assert.Equal(Run(3), Run(3));
        // A different seed must give different paint; otherwise the equality above would hold even
        // if the spreads were ignored.
        Assert.NotEqual(Run(3), Run(4));
    }

    [Fact]
    public void A_brush_with_an_unknown_shape_says_so_once_and_paints_a_circle_and_a_bad_channel_paints_nothing()
    {
        using var world = new TestWorld();
        var box = Box(world, Vector3.Zero, new Vector3(4, 1, 4));
        var odd = Brush(world, "blob");
        // Channels run from 0 to 3, so 4 is the first one out of range.
        var bad = Brush(world, channel: 4);

        world.Runtime.Paint.PaintSplat(box, new Vector3(-1, 0.5f, 0), -Vector3.UnitY, odd);
        world.Runtime.Paint.PaintSplat(box, new Vector3(1, 0.5f, 0), -Vector3.UnitY, odd);
        Assert.False(world.Runtime.Paint.PaintSplat(box, new Vector3(0, 0.5f, 1), -Vector3.UnitY, bad));
        Assert.False(world.Runtime.Paint.PaintSplat(box, new Vector3(0, 0.5f, 1), -Vector3.UnitY, bad));

        // The two circles are centred two units apart and don't overlap, so together they cover
        // twice a disc. The refused splats add nothing.
        Assert.InRange(box.CoveredTexels(0), DiscTexels * 1.8f, DiscTexels * 2.2f);
        // Each faulty brush is used twice, yet exactly one error about it may be logged, so a
        // repeated shot can't flood the log.
        Assert.Single(world.Log.Errors, l => l.Contains("\"blob\"") && l.Contains("circle"));
        Assert.Single(world.Log.Errors, l => l.Contains("channel 4"));
    }

    /// <summary>
    /// A null shape stands for an entity that gets the paint target but no mesh renderer at all.
    /// </summary>
    [Theory]
    [InlineData(MeshShape.Sphere, "Sphere mesh")]
    [InlineData(null, "no mesh renderer")]
    public void A_target_on_a_mesh_that_cannot_carry_paint_says_so_and_takes_none(MeshShape? shape, string message)
    {
        using var world = new TestWorld();
        var e = world.Entity("Thing");
        var target = new PaintTarget();
        world.Runtime.AttachComponents(e, shape is { } s ? [new MeshRenderer { shape = s }, target] : [target]);

        Assert.False(world.Runtime.Paint.PaintSplat(target, Vector3.Zero, -Vector3.UnitY, Brush(world)));
        Assert.Single(world.Log.Errors, l => l.Contains(message));
    }

    [Fact]
    public void Painting_allocates_nothing_once_warm()
    {
        using var world = new TestWorld();
        var box = Box(world, Vector3.Zero, new Vector3(8, 1, 10), texelsPerUnit: 16);
        var brush = Brush(world, "splat", scale: 1.6f);
        brush.scaleRandom = 0.4f;
        brush.rotationRandom = 180;
        var paint = world.Runtime.Paint;
        // One splat and one tally run before measuring, so one-off setup costs are not counted
        // against the loop.
        paint.PaintSplat(box, new Vector3(0, 0.5f, 0), -Vector3.UnitY, brush);
        paint.Tally();

        Assert.Equal(0, Allocations.LeastOf(5, () =>
        {
            for (int i = 0; i < 200; i++)
            {
                // The remainders move the centre over -3 to 3 in x and -4 to 4 in z, a unit inside
                // the box's edges. As 7 and 9 share no factor, 63 different points come up before
                // one repeats.
                paint.PaintSplat(box, new Vector3(i % 7 - 3, 0.5f, i % 9 - 4), Vector3.Normalize(new Vector3(0.1f, -1, 0.5f)), brush);
                paint.Tally();
            }
        }));
    }
}
