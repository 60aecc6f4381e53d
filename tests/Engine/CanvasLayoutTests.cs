/*
 * Checks when a canvas lays itself out again, using the version of its transform as the sign: it
 * must stay the same over idle frames and change after each of three causes. The checks share one
 * world, so the version is read afresh before each new cause.
 */
using System.Numerics;
using Teezooka.Platform.UI;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Engine;

public class CanvasLayoutTests
{
    private static (TestWorld World, Canvas Canvas, UIRect Corner) Scene()
    {
        var world = new TestWorld();
        var root = world.Entity("Canvas");
        world.Runtime.AttachComponents(root, [new UIRect(), new Canvas()]);
        var corner = world.Entity("Corner", parent: root.Transform);
        // Both anchors sit on the parent's top-right corner, so sizeDelta is the full size. The
        // rectangle is centred there: its right edge lies 50 units, times the canvas scale, beyond
        // the screen's edge.
        var rect = new UIRect { anchorMin = new Vector2(1, 1), anchorMax = new Vector2(1, 1), sizeDelta = new Vector2(100, 50) };
        world.Runtime.AttachComponents(corner, [rect]);
        // The first layout happens here, before any test notes a version.
        world.Step();
        return (world, root.GetComponent<Canvas>()!, rect);
    }

    [Fact]
    public void A_canvas_lays_out_again_only_when_the_screen_or_its_settings_or_a_rectangle_change()
    {
        var (world, canvas, corner) = Scene();
        using var _ = world;
        int version = canvas.Transform.Version;
        world.Step(10);
        Assert.Equal(version, canvas.Transform.Version);

        world.Host.SetScreenSize(new Vector2(1080, 1920));
        world.Step();
        Assert.NotEqual(version, canvas.Transform.Version);
        // The top-right anchor follows the new screen corner.
        Assert.Equal(1080, corner.WorldRect.Max.X - 50 * canvas.ScaleFactor, 1f);

        version = canvas.Transform.Version;
        canvas.matchWidthOrHeight = 0;
        world.Step();
        Assert.NotEqual(version, canvas.Transform.Version);

        version = canvas.Transform.Version;
        world.Runtime.UI.MarkLayoutChanged();
        world.Step();
        Assert.NotEqual(version, canvas.Transform.Version);
    }
}
