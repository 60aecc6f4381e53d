using Teezooka.Desktop;

namespace Teezooka.Tests.Desktop;

public class CursorImageTests
{
    [Theory]
    [InlineData(CursorImages.Normal)]
    [InlineData(CursorImages.Clicked)]
    public void The_arrow_tip_sits_on_the_hot_spot_and_the_corners_are_clear(string name)
    {
        var px = CursorImages.Pixels(name)!;
        int Alpha(int x, int y) => px[(y * CursorImages.Size + x) * 4 + 3];
        Assert.Equal(CursorImages.Size * CursorImages.Size * 4, px.Length);
        Assert.True(Alpha(109, 8) > 128, "just inside the tip at (110, 5)");
        Assert.Equal(0, Alpha(112, 3));
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(127, 127));
    }

    [Fact]
    public void The_two_images_differ_and_other_names_have_none()
    {
        Assert.NotEqual(CursorImages.Pixels(CursorImages.Normal), CursorImages.Pixels(CursorImages.Clicked));
        Assert.Null(CursorImages.Pixels("arrow"));
        Assert.Null(CursorImages.Pixels(null));
    }
}

public class PointerIdleTests
{
    [Theory]
    [InlineData(false, 0.5, true)]
    [InlineData(false, 2.9, true)]
    [InlineData(false, 3.1, false)]
    [InlineData(true, 0.5, false)]
    public void The_pointer_hides_while_a_script_plays_and_after_the_mouse_rests(bool scripted, double restSeconds, bool shown)
    {
        var idle = new Teezooka.Desktop.PointerIdle();
        idle.Frame(10, active: true);
        idle.Frame(10 + restSeconds, active: false);
        Assert.Equal(shown, idle.Shown(scripted));
        // Any movement brings it back.
        idle.Frame(20, active: true);
        Assert.Equal(!scripted, idle.Shown(scripted));
    }
}
