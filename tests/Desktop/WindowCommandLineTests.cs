/*
 * Checks how command-line arguments turn into run options, and how the app ends when there is no
 * display for its window. Most tests call CommandLine.Parse alone and expect one of two outcomes:
 * options with a null error, or null options with an error of one line. The last test runs the
 * whole App instead, with the display variables of this process taken away and put back
 * afterwards.
 */
using Teezooka.Desktop;
using Teezooka.Platform;

namespace Teezooka.Tests.Desktop;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. That matters here because
/// the last test changes environment variables, which the whole process shares.
/// </summary>
[Collection(Teezooka.Tests.Support.ProcessWide.Name)]
public class WindowCommandLineTests
{
    [Fact]
    public void The_window_defaults_to_portrait_540_by_960_and_takes_a_size_and_a_screenshot()
    {
        var defaults = CommandLine.Parse([], out var error)!;
        Assert.Null(error);
        Assert.Equal((540, 960, false, null), (defaults.Width, defaults.Height, defaults.Headless, defaults.Screenshot));

        // The extension is in capitals on purpose: .PNG must pass where .jpg is refused below. The
        // frame count comes along because a screenshot without one is refused too.
        var o = CommandLine.Parse(["--width", "1080", "--height", "1920", "--frames", "90", "--screenshot", "out/shot.PNG"], out error)!;
        Assert.Null(error);
        Assert.Equal((1080, 1920, 90, "out/shot.PNG"), (o.Width, o.Height, o.Frames, o.Screenshot));
    }

    /// <summary>
    /// Each row is a whole command line. Some end where a value is due, some put another option in
    /// the value's place, as "--screenshot --frames 5" does, and some pair options that cannot go
    /// together, such as a recording with a replay or a screenshot with a headless run.
    /// </summary>
    [Theory]
    [InlineData("--width", "0")]
    [InlineData("--width", "20000")]
    [InlineData("--height", "tall")]
    [InlineData("--height")]
    [InlineData("--screenshot", "shot.jpg", "--frames", "5")]
    [InlineData("--screenshot", "--frames", "5")]
    [InlineData("--screenshot", "shot.png")]
    [InlineData("--screenshot", "shot.png", "--frames", "5", "--headless")]
    [InlineData("--record")]
    [InlineData("--replay", "--headless")]
    [InlineData("--state")]
    [InlineData("--record", "a.jsonl", "--replay", "b.jsonl")]
    [InlineData("--record", "a.json", "--state", "a.json")]
    [InlineData("--replay", "a.jsonl", "--state", "a.jsonl")]
    [InlineData("--overview")]
    [InlineData("--overview", "all.jpg")]
    [InlineData("--overview", "all.png", "--headless")]
    [InlineData("--overview", "all.png", "--level", "3")]
    public void A_bad_window_argument_is_refused_with_one_line(params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// Numbers too big for a 32-bit integer must give the same message as those just outside the
    /// range: 999999999999 for a level reads like 0, "from 1 to 50", and not like text that is no
    /// number.
    /// </summary>
    [Theory]
    [InlineData("--level", "999999999999", "from 1 to 50")]
    [InlineData("--level", "0", "from 1 to 50")]
    [InlineData("--frames", "99999999999", "from 1 to 2147483647")]
    [InlineData("--frames", "-5", "from 1 to 2147483647")]
    // A window larger than this takes most of a second a frame on a software renderer.
    [InlineData("--width", "16384", "from 1 to 4096")]
    [InlineData("--height", "4097", "from 1 to 4096")]
    public void A_number_out_of_range_is_refused_naming_the_range(string option, string value, string says)
    {
        Assert.Null(CommandLine.Parse([option, value], out var error));
        Assert.Contains(says, error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_overview_takes_its_picture_file()
    {
        var o = CommandLine.Parse(["--overview", "docs/levels.png"], out var error)!;
        Assert.Null(error);
        Assert.Equal("docs/levels.png", o.Overview);
    }

    [Fact]
    public void Scripts_and_state_take_their_files_and_make_the_run_repeatable()
    {
        var o = CommandLine.Parse(["--replay", "in.jsonl", "--state", "out/state.json", "--frames", "30"], out var error)!;
        Assert.Null(error);
        Assert.Equal(("in.jsonl", null, "out/state.json", 30), (o.Replay, o.Record, o.State, o.Frames));
        Assert.True(o.Repeatable, "a replay runs in fixed frames with the fixed seed, in the window too");

        // Recording alone, without a replay, also makes the run repeatable. The empty command line
        // at the end shows that this is not simply the default.
        o = CommandLine.Parse(["--record", "me.jsonl"], out error)!;
        Assert.Null(error);
        Assert.Equal("me.jsonl", o.Record);
        Assert.True(o.Repeatable, "a recording is made in the same fixed frames it will be replayed in");

        Assert.False(CommandLine.Parse([], out _)!.Repeatable);
    }

    [Fact]
    public void Without_a_display_the_window_says_so_in_one_line_and_exits_2()
    {
        // Windows and macOS open windows without these two variables, so there the test returns
        // early and checks nothing.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var err = new StringWriter();
        // A folder name of its own for each run, so a settings file found later could only come
        // from this run.
        string data = Path.Combine(Path.GetTempPath(), "teezooka-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            int exit = App.Run(["--frames", "1", "--data-dir", data], new StringWriter(), err);
            Assert.Equal(2, exit);
            // No frame ran and no run ended: nothing was saved on a quit.
            Assert.False(File.Exists(Path.Combine(data, "settings.json")));
            Assert.False(File.Exists(Path.Combine(data, "notifications.json")));
        }
        finally
        {
            // Runs even when an assertion above fails, so later tests see the display as it was. A
            // variable that was not set was read as null, and setting null removes it again.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
        string text = err.ToString().TrimEnd();
        Assert.DoesNotContain('\n', text);
        Assert.Contains("DISPLAY", text);
        Assert.Contains("--headless", text);
    }
}
