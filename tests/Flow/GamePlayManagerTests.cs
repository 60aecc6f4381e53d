/*
 * Checks that GamePlayManager announces start, win and loss once each and ends a level with a
 * single outcome. Create builds a manager in a fresh TestWorld and hooks a recorder to its events,
 * so a test reports moments, moves the world's clock on and compares the ordered list of what
 * fired. A win is announced 1.5 s of game time after it is reported, and several tests step frames
 * around that moment.
 */
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Flow;

public class GamePlayManagerTests
{
    private static (GamePlayManager Gpm, List<string> Fired) Create(TestWorld world)
    {
        var gpm = world.Entity("GamePlayManager").AddComponent<GamePlayManager>();
        var fired = new List<string>();
        gpm.levelStartEvent.Add(() => fired.Add("start"));
        gpm.levelWonEvent.Add(() => fired.Add("won"));
        gpm.levelLostEvent.Add(() => fired.Add("lost"));
        // The listeners are in place before this first frame, so anything announced during startup
        // would show up in the list.
        world.Step();
        return (gpm, fired);
    }

    [Fact]
    public void Each_moment_fires_once_even_when_a_listener_reports_it_again()
    {
        using var world = new TestWorld();
        var (gpm, fired) = Create(world);
        // Each listener calls the very method that raised its event, so the once-only flag must be
        // set before the event fires, or this would recurse without end.
        gpm.levelStartEvent.Add(gpm.StartGame);
        gpm.levelLostEvent.Add(gpm.levelLost);

        gpm.StartGame();
        gpm.StartGame();
        gpm.levelLost();
        world.Step();
        gpm.levelLost();

        Assert.Equal(["start", "lost"], fired);
        Assert.True(gpm.hasGameStarted && gpm.hasLevelLost);
    }

    [Fact]
    public void Two_wins_within_the_delay_fire_the_won_hook_once_1_5_s_after_the_first()
    {
        using var world = new TestWorld();
        var (gpm, fired) = Create(world);
        gpm.finishCrossedEvent.Add(() => fired.Add("crossed"));
        // StartGame was not called: reporting the win announces the start itself, ahead of the
        // crossing.
        gpm.levelWon();
        Assert.Equal(["start", "crossed"], fired);   // the win's beat begins at once
        world.Run(0.5f);
        gpm.levelWon();

        // Run(0.5f) was 30 frames, so these 59 make 89 and the next one 90. A delay restarted by
        // the second call would end at 2 s.
        world.Step(59);          // 1.4833 s after the first call
        Assert.Equal(["start", "crossed"], fired);
        world.Step();            // 1.5 s
        Assert.Equal(["start", "crossed", "won"], fired);
        world.Run(2f);
        Assert.Equal(["start", "crossed", "won"], fired);
        Assert.Single(world.Log.Lines, l => l == "Won");
    }

    [Fact]
    public void The_win_delay_runs_in_scaled_time()
    {
        using var world = new TestWorld();
        var (gpm, fired) = Create(world);
        world.Runtime.Clock.TimeScale = 0.5f;
        gpm.levelWon();
        // At half speed 2.9 s is 1.45 s of game time, just short of the delay; 0.2 s more makes
        // 1.55 s.
        world.Run(2.9f);
        Assert.Equal(["start"], fired);
        world.Run(0.2f);
        Assert.Equal(["start", "won"], fired);
    }

    [Theory]
    // Which moment is reported first, and the one outcome the level then ends with.
    [InlineData(true, "won")]
    [InlineData(false, "lost")]
    public void A_win_and_a_loss_racing_end_the_level_with_the_first_one_only_announced_after_its_start(bool winFirst, string outcome)
    {
        using var world = new TestWorld();
        var (gpm, fired) = Create(world);
        if (winFirst) gpm.levelWon(); else gpm.levelLost();
        world.Run(1f);
        if (winFirst) gpm.levelLost(); else gpm.levelWon();
        // The second report came at 1 s, inside the win's delay; ending at 3 s also leaves time
        // for a wrongly accepted late win to appear.
        world.Run(2f);
        Assert.Equal(["start", outcome], fired);
        Assert.Equal(winFirst, gpm.hasCrossedFinish);
    }

    [Fact]
    public void Crossed_finish_blocks_the_loss_and_a_second_manager_removes_itself_but_still_sets_the_frame_rate()
    {
        using var world = new TestWorld();
        var (gpm, fired) = Create(world);
        gpm.hasCrossedFinish = true;
        gpm.levelLost();
        Assert.Empty(fired);

        // Values the second manager has to overwrite, which shows that its startup sets them
        // before it goes.
        world.Runtime.Clock.TargetFrameRate = 30;
        world.Runtime.Input.MultiTouchEnabled = true;
        var second = world.Entity("Second").AddComponent<GamePlayManager>();
        world.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(gpm, GamePlayManager.Instance);
        Assert.Equal(60, world.Runtime.Clock.TargetFrameRate);
        Assert.False(world.Runtime.Input.MultiTouchEnabled);
    }
}
