/*
 * Checks that PlayerPaintShot puts its brush's paint on the entity it is told it struck, and does
 * nothing when there is nothing to paint. Each test calls paintShot directly with an entity, a
 * point and a direction, then counts painted texels through the PaintScene helpers.
 */
using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform.Paint;
using Teezooka.Platform.Rendering;
using Teezooka.Tests.Support;
using static Teezooka.Tests.Paint.PaintScene;

namespace Teezooka.Tests.Paint;

public class PlayerPaintShotTests
{
    private static PlayerPaintShot Shot(TestWorld world, PaintBrush? brush)
    {
        var shot = new PlayerPaintShot { brush = brush };
        world.Runtime.AttachComponents(world.Entity("Shot"), [shot]);
        return shot;
    }

    [Fact]
    public void A_shot_paints_one_splat_with_its_brush_on_a_paint_target()
    {
        using var world = new TestWorld();
        var box = Box(world, Vector3.Zero, new Vector3(4, 1, 4));
        // Channel 3 differs from the helper's default of 0, so the count below shows that the
        // brush's own channel was used.
        var shot = Shot(world, Brush(world, channel: 3));

        shot.paintShot(box.Entity, new Vector3(0, 0.5f, 0), Vector3.Normalize(new Vector3(0, -1, 1)));

        Assert.True(box.CoveredTexels(3) > 0);
        // The sum over the channels equals channel 3 alone, so no other channel was touched.
        Assert.Equal(box.CoveredTexels(3), Painted(box));
    }

    [Fact]
    public void A_shot_at_nothing_at_a_destroyed_entity_or_at_one_without_a_paint_target_paints_nothing()
    {
        using var world = new TestWorld();
        var box = Box(world, Vector3.Zero, new Vector3(4, 1, 4));
        var gone = Box(world, new Vector3(10, 0, 0), new Vector3(4, 1, 4));
        var bare = world.Entity("Bare");
        world.Runtime.AttachComponents(bare, [new MeshRenderer { shape = MeshShape.Box }]);
        var shot = Shot(world, Brush(world));
        gone.DestroyEntity();
        // The step runs after the destruction and before the shots, so the shot meets an entity
        // that is already gone.
        world.Step();

        shot.paintShot(null, Vector3.Zero, -Vector3.UnitY);
        shot.paintShot(gone.Entity, new Vector3(10, 0.5f, 0), -Vector3.UnitY);
        shot.paintShot(bare, new Vector3(0, 0.5f, 0), -Vector3.UnitY);

        Assert.Equal(0, Painted(box));
        Assert.Equal(0, Painted(gone));
        // Shots that miss are ordinary play, so they must not log errors either.
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void A_shot_without_a_brush_paints_nothing()
    {
        using var world = new TestWorld();
        var box = Box(world, Vector3.Zero, new Vector3(4, 1, 4));
        Shot(world, null).paintShot(box.Entity, new Vector3(0, 0.5f, 0), -Vector3.UnitY);
        Assert.Equal(0, Painted(box));
    }
}
