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

public class LockReleaseTests
{
    private static readonly System.Numerics.Vector2 Pressed = new(270, 350), Middle = new(270, 480), Elsewhere = new(300, 600);

    /// <summary>Readings after a lock ended (P = where the press began, M = the window's middle, E = elsewhere) and the frames at which the pointer is put back.</summary>
    [Theory]
    [InlineData("M P P", "0")]      // the library's move to the middle is reported late: the pointer goes back
    [InlineData("P P M", "2")]      // reported later still, within the watch
    [InlineData("P P P M", "")]     // after the watch a reading at the middle is the player's
    [InlineData("E M", "")]         // the player moved first: the watch is over
    [InlineData("M M", "0 1")]      // reported twice, put back twice
    public void A_late_report_of_the_middle_after_a_lock_is_undone_and_nothing_else(string readings, string putBack)
    {
        var release = new Teezooka.Desktop.LockRelease();
        release.Ended(Pressed, Middle);
        var frames = new List<string>();
        string[] read = readings.Split(' ');
        for (int i = 0; i < read.Length; i++)
        {
            var at = read[i] switch { "P" => Pressed, "M" => Middle, _ => Elsewhere };
            if (release.PutBack(at) is { } back)
            {
                Assert.Equal(Pressed, back);
                frames.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        Assert.Equal(putBack, string.Join(' ', frames));
    }

    [Fact]
    public void Without_a_lock_that_ended_the_pointer_is_left_alone()
    {
        var release = new Teezooka.Desktop.LockRelease();
        Assert.Null(release.PutBack(Middle));
    }
}
