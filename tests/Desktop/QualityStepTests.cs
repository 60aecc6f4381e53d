/*
 * Checks how slow frames lower the picture quality, first on a bare QualityStep and then through a
 * DesktopSession with its settings file. The bare tests feed frame lengths against a 60 Hz budget
 * and count the lines Frame returns. The session test runs as one story in which each stage builds
 * on the state before it: pause, first step, the player's own choice, then a second session
 * reading the same data folder.
 */
using Teezooka.Desktop;
using Teezooka.Platform.Hosting;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Desktop;

public class QualityStepTests : IDisposable
{
    private const float Budget = 1f / 60f;

    private readonly TestWorld world = new(tempData: true);

    public void Dispose() => world.Dispose();

    // Frames of the given length for the given seconds, then where the step stands.
    [Theory]
    [InlineData(0.025f, 3.1f, false, QualityStep.SmoothingOff)]
    [InlineData(0.025f, 6.2f, false, QualityStep.ShadowsOff)]
    [InlineData(0.025f, 2.9f, false, QualityStep.None)]
    [InlineData(0.019f, 30f, false, QualityStep.None)] // within the timer's grace
    [InlineData(0.025f, 3.1f, true, QualityStep.ShadowsOff)] // a chosen smoothing is stepped over
    public void Frames_that_keep_missing_the_budget_step_smoothing_then_shadows_down(float frame, float seconds, bool chosen, int level)
    {
        // At 0.025 s a frame, 2.9 s is about 116 frames and must change nothing, while 3.1 s is
        // about 124 and must step once, so the threshold lies between them.
        var step = new QualityStep(QualityStep.None, chosen);
        int lines = 0;
        for (float t = 0; t < seconds; t += frame)
            if (step.Frame(frame, Budget) is not null) lines++;
        Assert.Equal(level, step.Level);
        // The level doubles as the number of steps taken, one line each. A chosen smoothing
        // reaches ShadowsOff in a single step, hence 1.
        Assert.Equal(level == QualityStep.None ? 0 : chosen ? 1 : level, lines);
        Assert.Equal(level >= QualityStep.SmoothingOff && !chosen, step.SmoothingStepped);
        Assert.Equal(level < QualityStep.ShadowsOff, step.ShadowsOn);
    }

    [Fact]
    public void Two_missed_frames_in_five_are_not_slow_enough_and_a_step_is_never_taken_back()
    {
        var step = new QualityStep(QualityStep.None, false);
        // Slow frames are 40% by count but two thirds of the time (0.1 s of every 0.15 s).
        for (int i = 0; i < 600; i++) Assert.Null(step.Frame(i % 5 < 2 ? 0.05f : Budget, Budget));
        Assert.Equal(QualityStep.None, step.Level);

        // 70 frames of 0.05 s make 3.5 s: enough for one step, too short for two.
        for (int i = 0; i < 70; i++) step.Frame(0.05f, Budget);
        Assert.Equal(QualityStep.SmoothingOff, step.Level);
        for (int i = 0; i < 2000; i++) step.Frame(Budget / 2, Budget);
        Assert.Equal(QualityStep.SmoothingOff, step.Level);
    }

    [Fact]
    public void The_session_says_it_once_remembers_it_and_the_players_choice_wins()
    {
        var file = SettingsFile.In(world.DataDir!, world.Log);
        file.Load();
        var session = new DesktopSession(world.Runtime, file);
        GameScene.Open(world);
        void Slow(float seconds)
        {
            for (float t = 0; t < seconds; t += 0.03f) session.FrameTime(0.03f, Budget);
        }

        // Paused, the frames do not count.
        world.Runtime.Pause.Pause(PauseReason.Player);
        // Ten slow seconds would take both steps if they counted.
        Slow(10);
        world.Runtime.Pause.Resume();
        Assert.True(session.Menu.SmoothingOn);

        Slow(3.1f);
        Assert.False(session.Menu.SmoothingOn);
        Assert.True(session.ShadowsOn);
        var line = Assert.Single(world.Log.Lines, l => l.Contains("missing the display"));
        Assert.Contains("smoothing is off", line);
        // A fresh SettingsFile reads the disk, so the step must have been saved already, without a
        // save call here.
        var read = SettingsFile.In(world.DataDir!, world.Log).Load();
        Assert.Equal((true, false, QualityStep.SmoothingOff), (read.Smoothing, read.SmoothingChosen, read.QualityStep));

        // The player puts the smoothing back on: it stays on however slow the frames are; the shadows go instead.
        session.Menu.ToggleSmoothing();
        Slow(3.1f);
        Assert.True(session.Menu.SmoothingOn);
        Assert.False(session.ShadowsOn);

        var next = SettingsFile.In(world.DataDir!, world.Log);
        next.Load();
        var again = new DesktopSession(world.Runtime, next);
        Assert.True(again.Menu.SmoothingOn);
        Assert.False(again.ShadowsOn);
        Assert.Equal(2, world.Log.Lines.Count(l => l.Contains("missing the display")));
        Assert.Empty(world.Log.Errors);
    }
}
