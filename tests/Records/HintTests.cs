using System.Numerics;
using Teezooka.Game;
using Teezooka.Play;
using Teezooka.Platform;
using Teezooka.Platform.Input;
using Teezooka.Platform.Services;
using Teezooka.Platform.Storage;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Records;

/// <summary>The hint's shot, played in the run through the automatic player's own aiming, wins or brings the ball on.</summary>
/// <remarks>The rows are dealt over the classes below, which run side by side: each long row has a class of its own, the two short ones share one.</remarks>
[RunsLong(8)]
public abstract class HintTests
{
    [Theory]
    [ShardData(6, 1, false)]
    [ShardData(6, 1, true)]
    [ShardData(2, 10, false)]
    [ShardData(4, 10, true)]
    [ShardData(1, 25, false)]
    [ShardData(5, 25, true)]
    [ShardData(3, 50, false)]
    [ShardData(0, 50, true)]
    public async Task The_hints_shot_wins_or_leaves_the_ball_nearer_the_finish(int level, bool afterPoorShot)
    {
        var options = new PlayOptions { Level = level, Headless = true };
        var screen = InputEvent.ScreenSize(0, new Vector2(options.Width, options.Height), mouse: true);
        var trials = new TrialRuntimes(() => GameSetup.CreateRuntime(options, null, new RecordingLog(), store: new MemoryKeyValueStore(), content: TestWorld.GameContent, sharesProcess: true));
        using var run = Fork.Start(trials, [screen], 0);
        var rt = run.Runtime;
        Play(run, new ShotRoutine(default, waitOnly: true));
        var map = new CourseMap(rt, Ball(rt));
        if (afterPoorShot)
        {
            // The poorest of the automatic player's candidates that keeps the level alive: a shot is gone and the
            // ball is left where the planner would least like it.
            // (Ranked as the hint ranks its own: walked to and aimed.)
            var node = ShotPlanner.Options(trials, [screen], run.Feed.Frame, Environment.ProcessorCount, null, null, placed: false);
            node.Live?.Dispose();
            node.StandIns?.Dispose();
            var poorest = node.Options.Last(static o => o.Outcome == ShotOutcome.Settled);
            Assert.Equal(ShotOutcome.Settled, Play(run, new ShotRoutine(poorest.Plan, lostBelow: map.LostBelow)));
        }
        float before = map.Remaining(Ball(rt));

        var hint = await HintPlanner.Start(rt, options, Environment.ProcessorCount);
        Assert.NotNull(hint);
        Assert.Equal(before, map.Remaining(Ball(rt)));
        Assert.True(hint.Path.Count >= 2, "the hint shows the ball's path");

        // Shown as the game shows it: a win after it earns one star at most.
        Singleton.Get<ShotHint>(rt)!.Show(hint.Shot.Stand, hint.Shot.Aim, hint.Path);
        var outcome = Play(run, new ShotRoutine(hint.Shot, lostBelow: map.LostBelow, untilDecided: true));
        if (outcome == ShotOutcome.Won) Assert.Equal(1, Singleton.Get<LevelScore>(rt)!.stars);
        float after = map.Remaining(Ball(rt));
        Assert.True(outcome == ShotOutcome.Won || outcome == ShotOutcome.Settled && after < before,
            $"level {level}: the hint's shot ended {outcome}, the ball {before:0.00} from the finish before and {after:0.00} after");
    }

    internal static Vector3 Ball(Runtime rt) => Singleton.Get<GolfBall>(rt)!.Transform.Position;

    internal static ShotOutcome Play(Fork fork, ShotRoutine routine)
    {
        while (!routine.IsDone)
        {
            routine.Step(fork.Feed);
            if (routine.IsDone) break;
            fork.Feed.RunFrame(HeadlessRun.FrameSeconds);
        }
        return routine.Outcome;
    }
}

[LevelShard(0)]
public sealed class HintShard0 : HintTests;

[LevelShard(1)]
public sealed class HintShard1 : HintTests;

[LevelShard(2)]
public sealed class HintShard2 : HintTests;

[LevelShard(3)]
public sealed class HintShard3 : HintTests;

[LevelShard(4)]
public sealed class HintShard4 : HintTests;

[LevelShard(5)]
public sealed class HintShard5 : HintTests;

[LevelShard(6), RunsLong(2)]
public sealed class HintShard6 : HintTests;

/// <summary>A hint asked for while the ball is still on its way.</summary>
[RunsLong(1)]
public sealed class HintWhileRollingTests
{
    [Fact]
    public void A_hint_asked_for_while_the_ball_rolls_is_planned_from_where_it_comes_to_rest()
    {
        var options = new PlayOptions { Level = 1, Headless = true };
        var screen = InputEvent.ScreenSize(0, new Vector2(options.Width, options.Height), mouse: true);
        var trials = new TrialRuntimes(() => GameSetup.CreateRuntime(options, null, new RecordingLog(), store: new MemoryKeyValueStore(), content: TestWorld.GameContent, sharesProcess: true));
        using var run = Fork.Start(trials, [screen], 0);
        var rt = run.Runtime;
        HintTests.Play(run, new ShotRoutine(default, waitOnly: true));
        var hints = new HintService(rt, options, waits: true);
        var shotHint = Singleton.Get<ShotHint>(rt)!;
        // The planner's poorest shot that keeps the level alive, played until the ball is on its way.
        var node = ShotPlanner.Options(trials, [screen], run.Feed.Frame, Environment.ProcessorCount, null, null);
        node.Live?.Dispose();
        var routine = new ShotRoutine(node.Options.Last(static o => o.Outcome == ShotOutcome.Settled).Plan);
        while (HintPlanner.BallAtRest(rt) && !routine.IsDone)
        {
            routine.Step(run.Feed);
            run.Feed.RunFrame(HeadlessRun.FrameSeconds);
        }
        Assert.False(HintPlanner.BallAtRest(rt));

        shotHint.Request();
        int frames = 0;
        while (!shotHint.shown && frames++ < 600)
        {
            hints.AfterFrame();
            if (!shotHint.shown) run.Feed.RunFrame(HeadlessRun.FrameSeconds);
        }
        Assert.True(shotHint.shown, shotHint.message);
        Assert.True(HintPlanner.BallAtRest(rt));
        Assert.True(frames > 1, "the hint waited for the ball");
        // The hint's path starts at the ball where it rests.
        Assert.True(Vector3.Distance(shotHint.path[0], HintTests.Ball(rt)) < 0.1f, $"the path starts at {shotHint.path[0]}, the ball rests at {HintTests.Ball(rt)}");
    }
}
