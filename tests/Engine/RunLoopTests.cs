using Teezooka.Platform.Input;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Engine;

/// <summary>The one run loop: what it asks, in which order, and where a run stops.</summary>
public class RunLoopTests
{
    /// <summary>Journals the loop's calls; its frames grow longer, and its source ends the run on the given frame's poll.</summary>
    private sealed class Journal(int endsOn) : IInputSource, IFrameHost
    {
        public readonly List<string> Lines = [];

        public void Poll(InputFeed feed)
        {
            Lines.Add($"poll {feed.Frame}");
            // Delivered in the ending poll too: the run's last events are applied, only its frame does not run.
            feed.Deliver(InputEvent.KeyChange(0, Key.A, down: feed.Frame % 2 == 0));
        }

        public bool EndsRun => Lines[^1] == $"poll {endsOn}";

        public float FrameSeconds(InputFeed feed)
        {
            Lines.Add($"length {feed.Frame}");
            return 0.01f * (feed.Frame + 1);
        }

        public void AfterFrame(InputFeed feed) => Lines.Add($"after {feed.Frame} ({feed.Runtime.Clock.UnscaledDeltaTime:0.00} s)");
    }

    [Theory]
    [InlineData(2, 9, "length 0|poll 0|after 1 (0.01 s)|length 1|poll 1|after 2 (0.02 s)|length 2|poll 2")]
    [InlineData(9, 2, "length 0|poll 0|after 1 (0.01 s)|length 1|poll 1|after 2 (0.02 s)")]
    [InlineData(0, 9, "length 0|poll 0")]
    public void Each_frame_takes_its_length_from_the_host_then_its_input_then_runs_and_tells_the_host_until_the_run_or_its_source_ends(
        int endsOn, int until, string expected)
    {
        using var world = new TestWorld();
        var feed = new InputFeed(world.Runtime);
        var journal = new Journal(endsOn);
        feed.Run(journal, f => f.Frame >= until, journal);
        Assert.Equal(expected, string.Join('|', journal.Lines));
        int ran = Math.Min(endsOn, until);
        Assert.Equal(ran, feed.Frame);
        Assert.Equal(ran, world.Runtime.Clock.FrameCount);
        // The ending poll's events reached the runtime too: here it pressed; a run ended by until had last released.
        Assert.Equal(endsOn <= until, world.Runtime.Input.GetKey(Key.A));
    }

    [Fact]
    public void The_headless_host_steps_as_many_frames_as_asked_each_of_its_frame_length()
    {
        using var world = new TestWorld();
        world.Host.FrameSeconds = 0.02f;
        world.Step(3);
        world.Host.FrameSeconds = 0.05f;
        world.Step(2);
        Assert.Equal((5, 5L), (world.Host.Feed.Frame, world.Runtime.Clock.FrameCount));
        Assert.Equal(0.16, world.Runtime.Clock.RealTime, 5);
    }
}
