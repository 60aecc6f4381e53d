/*
 * Checks the arithmetic behind drawing the interface and the sky, without opening a window. Most
 * tests call UILayout, which turns canvas rectangles, fills, text alignment, text sizes and label
 * colours into what is drawn; the last checks SkyGradient against a camera's pitch. Where a canvas
 * is needed, CanvasWorld builds it, Child places a rectangle on it, and Refresh runs before
 * anything is measured. Rectangles are in pixels from the bottom left, while fills are measured
 * from the rectangle's own centre.
 */
using System.Numerics;
using Teezooka.Desktop;
using Teezooka.Platform;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Rendering;
using Teezooka.Platform.UI;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Desktop;

public class UIDrawingTests
{
    /// <summary>
    /// The screen size is set before the canvas is added, and the canvas scale depends on it. The
    /// caller owns the returned world and has to dispose it.
    /// </summary>
    private static (TestWorld World, Canvas Canvas) CanvasWorld(float width, float height)
    {
        var world = new TestWorld();
        world.Runtime.Screen.Size = new Vector2(width, height);
        var root = world.Entity("Canvas");
        root.AddComponent<UIRect>();
        var canvas = root.AddComponent<Canvas>();
        return (world, canvas);
    }

    private static UIRect Child(TestWorld world, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 offset)
    {
        var e = world.Entity("child", parent: parent);
        var r = e.AddComponent<UIRect>();
        // With both anchors on one point the rectangle does not stretch with its parent, so
        // sizeDelta is its full size.
        r.anchorMin = r.anchorMax = anchor;
        r.pivot = pivot;
        r.sizeDelta = size;
        r.AnchoredPosition = offset;
        return r;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(960, 540)]
    public void A_rectangle_lands_on_its_world_rectangle_with_the_canvas_scale(float w, float h)
    {
        var (world, canvas) = CanvasWorld(w, h);
        using var _ = world;
        // The level badge of the game scene: top centre, 70 canvas units down, 300 × 150.
        var badge = Child(world, canvas.Transform, new(0.5f, 1), new(0.5f, 1), new(300, 150), new(0, -70));
        // Comes after the child is set up and before WorldRect and ScaleFactor are read, so that
        // both reflect this screen size.
        canvas.Refresh();

        var quad = UILayout.Place(badge, null);
        var (min, max) = badge.WorldRect;

        Assert.Equal(((min + max) / 2).X, quad.Center.X, 0.01f);
        Assert.Equal(((min + max) / 2).Y, quad.Center.Y, 0.01f);
        Assert.Equal((max - min).X, quad.Size.X, 0.01f);
        Assert.Equal((max - min).Y, quad.Size.Y, 0.01f);
        Assert.Equal(canvas.ScaleFactor, quad.Scale, 1e-4f);
        Assert.Equal(0, quad.AngleDegrees, 1e-3f);
        // Anchor and pivot both sit at the top, so the offset of -70 is the gap between the
        // screen's top and the badge's upper edge, scaled to pixels.
        Assert.Equal(h - 70 * canvas.ScaleFactor, max.Y, 0.01f);
    }

    [Fact]
    public void A_turned_and_scaled_rectangle_keeps_its_size_and_reports_its_turn()
    {
        var (world, canvas) = CanvasWorld(540, 960);
        using var _ = world;
        var stamp = Child(world, canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(400, 200), Vector2.Zero);
        stamp.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        stamp.Transform.LocalScale = new Vector3(2, 2, 1);
        canvas.Refresh();

        var quad = UILayout.Place(stamp, null);

        // The pivot is the rectangle's middle, so neither turning nor scaling moves it from the
        // centre of the 540 × 960 screen.
        Assert.Equal(new Vector2(270, 480), quad.Center);
        Assert.Equal(400 * 2 * canvas.ScaleFactor, quad.Size.X, 0.01f);
        Assert.Equal(200 * 2 * canvas.ScaleFactor, quad.Size.Y, 0.01f);
        Assert.Equal(30, quad.AngleDegrees, 0.01f);
        // The reported scale includes the rectangle's own factor of 2, not just the canvas scale.
        Assert.Equal(2 * canvas.ScaleFactor, quad.Scale, 1e-4f);
    }

    /// <summary>
    /// A 100 × 20 box runs from -50 to 50 and from -10 to 10. A quarter filled horizontally ends at
    /// -50 + 25 = -25. Amounts are held between 0 and 1: 1.5 fills the whole box, and -1 leaves a
    /// strip of no height at the bottom.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, -50, -10, -25, 10)]
    [InlineData(FillMethod.Horizontal, 1.5f, -50, -10, 50, 10)]
    [InlineData(FillMethod.Vertical, 0.5f, -50, -10, 50, 0)]
    [InlineData(FillMethod.Vertical, -1f, -50, -10, 50, -10)]
    public void A_linear_fill_shows_the_part_from_the_left_or_the_bottom(FillMethod method, float amount, float x0, float y0, float x1, float y1)
    {
        var (min, max) = UILayout.LinearFill(new Vector2(100, 20), method, amount);
        Assert.Equal(new Vector2(x0, y0), min);
        Assert.Equal(new Vector2(x1, y1), max);
    }

    /// <summary>
    /// The angle is a share of a full turn, and the end point is where that ray meets the edge. On
    /// 100 × 40, an eighth of a turn is 45 degrees, which meets the top edge at (20, 20); a quarter
    /// ends at (50, 0), and a full turn is back at (0, 20).
    /// </summary>
    [Theory]
    [InlineData(0.25f, 50, 0)]
    [InlineData(0.5f, 0, -20)]
    [InlineData(0.125f, 20, 20)]
    [InlineData(1f, 0, 20)]
    public void A_radial_fill_runs_clockwise_from_the_top_along_the_edge(float amount, float endX, float endY)
    {
        var points = new Vector2[66];
        // Point 0 is the centre and the other 65 follow the edge, starting at the top middle, so
        // the buffer needs room for 66.
        int n = UILayout.RadialFill(new Vector2(100, 40), amount, points);
        Assert.Equal(66, n);
        Assert.Equal(Vector2.Zero, points[0]);
        Assert.True(Vector2.Distance(new Vector2(0, 20), points[1]) < 1e-3f);
        Assert.True(Vector2.Distance(new Vector2(endX, endY), points[n - 1]) < 1e-3f, $"ends at {points[n - 1]}");
        for (int i = 1; i < n; i++)
            Assert.True(MathF.Abs(points[i].X) <= 50.001f && MathF.Abs(points[i].Y) <= 20.001f, "every point stays on the rectangle");
        // An empty fill reports no points at all, so the caller has nothing to draw.
        Assert.Equal(0, UILayout.RadialFill(new Vector2(100, 40), 0, points));
    }

    /// <summary>
    /// The result is the line's left edge, measured from the middle of the box. For a 60 wide line
    /// in a 200 box that is -100 on the left, -60 / 2 = -30 centred, and 100 - 60 = 40 on the
    /// right.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, -100)]
    [InlineData(TextAlign.Center, -30)]
    [InlineData(TextAlign.Right, 40)]
    public void Text_lines_align_in_their_box(TextAlign align, float x) => Assert.Equal(x, UILayout.AlignX(align, 200, 60));

    /// <summary>
    /// The size shrinks by box over line width: 92 × 252 / 504 = 46. For a width of 2520 that would
    /// give 9.2, so the minimum of 36 applies.
    /// </summary>
    [Theory]
    // size, minimum, box width, line width at size, size drawn
    [InlineData(92, 36, 252, 200, 92)]      // fits: unchanged
    [InlineData(92, 36, 252, 252, 92)]      // just fits
    [InlineData(92, 36, 252, 504, 46)]      // twice too wide: half the size
    [InlineData(92, 36, 252, 2520, 36)]     // far too wide: the minimum, not less
    [InlineData(92, 0, 252, 2520, 92)]      // a label without a minimum never shrinks
    [InlineData(30, 36, 252, 2520, 30)]     // a minimum above the size: the size
    [InlineData(92, 36, -8, 300, 36)]       // no room at all (outline wider than the box): the minimum
    [InlineData(92, 36, 252, 0, 92)]        // an empty line
    public void A_line_too_wide_for_its_box_is_drawn_smaller_down_to_its_minimum(float size, float min, float box, float width, float expected) =>
        Assert.Equal(expected, UILayout.FitTextSize(size, min, box, width), 3);

    [Fact]
    public void The_level_badge_holds_three_digits_at_full_size_and_any_stored_level_at_or_above_its_minimum()
    {
        using var world = new TestWorld();
        // The badge shows the stored level plus one, so 998 gives the widest three-digit number.
        var gm = GameScene.Open(world, currentLevel: 998);
        var number = gm.currentLevelText;
        var rect = number.GetComponent<UIRect>()!;
        Assert.Equal("999", number.text);
        Assert.InRange(number.minFontSize, 1, number.fontSize);
        // The outline is drawn on both sides of the text, so its width is taken off twice.
        float room = rect.sizeDelta.X - 2 * number.outlineWidth;
        // The UI font's digits are at most 0.7 em wide (0.696 in the bold face the window prefers), spaced 0.01 em.
        float Width(string text, float size) => text.Length * 0.7f * size + (text.Length - 1) * 0.01f * size;

        Assert.Equal(number.fontSize, UILayout.FitTextSize(number.fontSize, number.minFontSize, room, Width("999", number.fontSize)));
        // The most levels won a store can hold, plus one.
        string longest = ((long)int.MaxValue + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The longest number is 2147483648. Ten digits and nine gaps take 7 + 0.09 = 7.09 times
        // the font size, against 2.12 times for 999.
        float fitted = UILayout.FitTextSize(number.fontSize, number.minFontSize, room, Width(longest, number.fontSize));
        // Must be strictly above the minimum: a size held up by the minimum could still be too
        // wide for the badge.
        Assert.True(fitted > number.minFontSize, $"{longest} needs {fitted}, below the minimum {number.minFontSize}");
        Assert.True(Width(longest, fitted) <= room + 0.01f);
    }

    [Fact]
    public void A_label_is_drawn_in_its_colour_times_its_face_colour()
    {
        using var world = new TestWorld();
        var text = world.Entity("label").AddComponent<UIText>();
        text.color = new Color(1, 0.5f, 1, 0.5f);
        text.FaceColor = new Color32(255, 255, 0, 255);
        // Channels are multiplied one by one: the face colour's blue of 0 removes the blue, and
        // its full alpha leaves 0.5 as it was.
        Assert.Equal(new Color(1, 0.5f, 0, 0.5f), UILayout.TextColor(text));
    }

    /// <summary>
    /// A level camera has the horizon at half the height. Looking down 10 degrees raises it to 480
    /// + 480 × tan 10° / tan 30° = 626.6, which matches a 60 degree vertical view. At 32 degrees
    /// the same sum gives about 1000, past the top of the screen, and at -45 it falls below the
    /// bottom; both report 0.
    /// </summary>
    [Theory]
    // pitch, screen height, expected horizon line (pixels from the bottom)
    [InlineData(32, 960, 0)]
    [InlineData(0, 960, 480)]
    [InlineData(10, 960, 626.6)]
    [InlineData(-45, 960, 0)]
    public void The_sky_is_graded_from_the_horizon_up(float pitch, float height, float horizon)
    {
        using var world = new TestWorld();
        world.Runtime.Screen.Size = new Vector2(540, height);
        var e = world.Entity("cam", new Vector3(0, 5, 0));
        // The camera is also turned 30 degrees sideways, which must not affect the horizon line.
        e.Transform.LocalEulerAngles = new Vector3(pitch, 30, 0);
        var cam = e.AddComponent<Camera>();
        cam.horizonColor = new Color(1, 1, 1, 1);
        cam.backgroundColor = new Color(0, 0, 1, 1);

        var sky = SkyGradient.For(cam, height);

        Assert.Equal(horizon, sky.HorizonY, 0.2f);
        Assert.Equal(cam.horizonColor, sky.At(sky.HorizonY, height));
        // Below the horizon the colour stays flat instead of continuing the gradient.
        Assert.Equal(cam.horizonColor, sky.At(sky.HorizonY - 1, height));
        if (sky.HorizonY < height)
        {
            Assert.Equal(cam.backgroundColor, sky.At(height, height));
            // Red goes from 1 at the horizon to 0 at the top, so halfway up it must be 0.5 if the
            // blend is linear.
            var mid = sky.At((sky.HorizonY + height) / 2, height);
            Assert.Equal(0.5f, mid.R, 1e-3f);
        }
    }
}
