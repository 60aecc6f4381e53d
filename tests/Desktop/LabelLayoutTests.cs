/*
 * Checks LabelLayout.Arrange, which works in place on the array it is given, setting both the
 * drawing order and the opacity of the labels.
 */
using System.Numerics;
using Teezooka.Desktop;

namespace Teezooka.Tests.Desktop;

public class LabelLayoutTests
{
    /// <summary>
    /// Index still tells which label is which after sorting, and opacity starts at 1.
    /// </summary>
    private static LabelLayout.Placement At(int index, float x, float y, float depth, float w = 200, float h = 60) =>
        new(index, new Vector2(x, y), new Vector2(w, h), depth, 1f);

    [Fact]
    public void A_nearer_word_over_a_farther_one_is_drawn_after_it_and_see_through()
    {
        // the gate's word near the aim view, the GOAL far behind it at nearly the same screen place (listed first)
        LabelLayout.Placement[] items = [At(0, 270, 300, 6f, 320, 90), At(1, 280, 310, 14f, 120, 40)];
        LabelLayout.Arrange(items);
        Assert.Equal([1, 0], items.Select(static i => i.Index));
        Assert.Equal(1f, items[0].Alpha);
        Assert.Equal(LabelLayout.OverlapAlpha, items[1].Alpha);
    }

    /// <summary>
    /// The rows fit a straight line from 0 at depth 1.5 to 1 at depth 4: (2.75 - 1.5) / 2.5 = 0.5.
    /// </summary>
    [Theory]
    // depth of the only label → its opacity
    [InlineData(10f, 1f)]
    [InlineData(4f, 1f)]
    [InlineData(2.75f, 0.5f)]
    [InlineData(1.5f, 0f)]
    [InlineData(0.5f, 0f)]
    public void A_word_the_camera_comes_close_to_fades_out(float depth, float alpha)
    {
        LabelLayout.Placement[] items = [At(0, 100, 100, depth)];
        LabelLayout.Arrange(items);
        Assert.Equal(alpha, items[0].Alpha, 4);
    }

    [Fact]
    public void Words_apart_stay_opaque()
    {
        // Labels are 200 by 60 and at least 300 apart on one axis; depths beyond 4 rule out the
        // fade near the camera.
        LabelLayout.Placement[] apart = [At(0, 100, 100, 5f), At(1, 100, 400, 9f), At(2, 500, 100, 7f)];
        LabelLayout.Arrange(apart);
        Assert.All(apart, static i => Assert.Equal(1f, i.Alpha));

    }
}
