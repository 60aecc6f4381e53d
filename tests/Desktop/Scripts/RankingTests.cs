using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Input;
using Teezooka.Platform.Services;
using Teezooka.Platform.Storage;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Scripts;

/// <summary>
/// The planner ranks its candidates on stand-ins, with the character put at its stand and the shot fired at once (near
/// the course's moving parts, fired at a set frame that the played shot waits for): the ranking must come out the same
/// however the trials are spread over threads, and a placed shot, timed or not, must end about where the same shot
/// walked to and aimed ends.
/// </summary>
/// <remarks>The rows are dealt over the two classes below (one of each theory a class), which run side by side.</remarks>
[RunsLong(3)]
public abstract class RankingTests
{
    private static readonly IReadOnlyList<InputEvent> Screen = [InputEvent.ScreenSize(0, new Vector2(540, 960), mouse: true)];

    private static TrialRuntimes Maker(int level)
    {
        var options = new PlayOptions { Level = level, Headless = true };
        return new(() => GameSetup.CreateRuntime(options, null, new RecordingLog(), store: new MemoryKeyValueStore(), content: TestWorld.GameContent, sharesProcess: true));
    }

    /// <summary>The level's first point (the input up to it and its frame) and its options, planned with <paramref name="parallelism"/> trials side by side.</summary>
    private static (List<InputEvent> Events, int From, PointOptions Node) FirstPoint(TrialRuntimes maker, int parallelism)
    {
        var wait = ShotPlanner.Options(maker, Screen, 0, parallelism, null, null);
        Assert.NotNull(wait.Wait);
        var events = new List<InputEvent>(Screen);
        events.AddRange(wait.Wait!.Events);
        int from = wait.Wait.EndFrame;
        return (events, from, ShotPlanner.Options(maker, events, from, parallelism, wait.Live, null));
    }

    private static void Release(PointOptions node)
    {
        node.Live?.Dispose();
        node.StandIns?.Dispose();
    }

    [Theory]
    // A sliding block; spinning bars, turnstiles and windmills.
    [ShardData(0, 5)]
    [ShardData(1, 46)]
    public async Task A_point_ranks_its_candidates_the_same_one_at_a_time_as_side_by_side(int level)
    {
        var maker = Maker(level);
        // The two plannings themselves run at once: one tries its candidates one at a time, the other eight at once.
        var nodes = await Task.WhenAll(Task.Run(() => FirstPoint(maker, 1).Node), Task.Run(() => FirstPoint(maker, 8).Node));
        var (alone, together) = (nodes[0], nodes[1]);
        Release(alone);
        Release(together);
        Assert.True(alone.Options.Count > 10, $"only {alone.Options.Count} options");
        Assert.Equal(alone.Options.Select(static t => (t.Plan, t.Outcome, t.Remaining, t.Ball)), together.Options.Select(static t => (t.Plan, t.Outcome, t.Remaining, t.Ball)));
    }

    [Theory]
    // A block sliding across the way; a bar spinning beside it.
    [ShardData(0, 5)]
    [ShardData(1, 7)]
    public void A_shot_timed_for_a_moving_part_goes_at_its_frame_and_ends_about_where_it_was_tried(int level)
    {
        var maker = Maker(level);
        var (events, from, node) = FirstPoint(maker, 4);
        var live = node.Live;
        try
        {
            // The two best timed ones, each played for real from the point.
            var timed = node.Options.Where(static t => t.Plan.FireAt is not null).Take(2).ToList();
            Assert.Equal(2, timed.Count);
            foreach (var option in timed)
            {
                var (real, end) = ShotPlanner.PlayForReal(maker, events, from, option.Plan, node.Map!, ref live);
                end?.Dispose();
                // The aim held until the shot's frame and let go then.
                var release = real.Events.Last(static e => e.Kind == InputEventKind.Pointer && e.Pointer == PointerEventKind.Up);
                Assert.Equal(option.Plan.FireAt, release.Frame);
                Assert.Equal(option.Outcome == ShotOutcome.Won, real.Outcome == ShotOutcome.Won);
                float moved = Vector3.Distance(node.Ball, real.Ball);
                Assert.True(Vector3.Distance(option.Ball, real.Ball) < 0.5f + 0.2f * moved, $"tried {option.Outcome} {option.Ball}, played {real.Outcome} {real.Ball}, from {node.Ball}");
            }
        }
        finally
        {
            live?.Dispose();
            node.StandIns?.Dispose();
        }
    }

    [Theory]
    // Flat and open; a gate that grows the ball. (At a gap's edge the two can part: one lands, the other drops in.
    // The search plays what it goes on with for real, so a placed shot only has to rank.)
    [ShardData(0, 1)]
    [ShardData(1, 4)]
    public void A_placed_shot_ends_about_where_the_same_shot_walked_to_and_aimed_ends(int level)
    {
        var maker = Maker(level);
        var (events, from, node) = FirstPoint(maker, 4);
        var live = node.Live;
        try
        {
            // The three best, each played for real from the same point.
            foreach (var option in node.Options.Take(3))
            {
                Assert.False(option.Exact);
                var (real, end) = ShotPlanner.PlayForReal(maker, events, from, option.Plan, node.Map!, ref live);
                end?.Dispose();
                // (Where the ball ends up matters, not the win, which a few centimetres at the line decide.)
                float moved = Vector3.Distance(node.Ball, real.Ball);
                Assert.True(moved > 2, $"the played shot moved the ball only {moved:0.00}");
                Assert.True(Vector3.Distance(option.Ball, real.Ball) < 0.5f + 0.2f * moved, $"placed {option.Ball}, played {real.Ball}, from {node.Ball}");
            }
        }
        finally
        {
            live?.Dispose();
            node.StandIns?.Dispose();
        }
    }

    [Theory]
    // A turnstile in an arena (its last shot can be taken from where the character stands, or after a walk past the
    // turnstile); flat and open, with a gate that grows the ball.
    [ShardData(0, 20)]
    [ShardData(1, 4)]
    public void A_winning_shot_ranks_by_when_it_ends_played_and_the_shots_left_untried_could_not_end_sooner(int level)
    {
        var maker = Maker(level);
        var (events, from, node) = FirstPoint(maker, 4);
        var live = node.Live;
        try
        {
            // Down the line of best shots, each played for real, to the first point whose best shot wins.
            for (int shot = 0; node.Options is not [{ Outcome: ShotOutcome.Won }, ..]; shot++)
            {
                Assert.True(shot < 4 && node.Options is [{ Outcome: ShotOutcome.Settled }, ..], $"no win in {shot} points");
                var (step, next) = ShotPlanner.PlayForReal(maker, events, from, node.Options[0].Plan, node.Map!, ref live);
                Assert.NotNull(next);
                events = [.. events, .. step.Events];
                from = step.EndFrame;
                node = ShotPlanner.Options(maker, events, from, 4, next, node.StandIns);
                live = node.Live;
            }
            var best = node.Options[0];
            Assert.NotNull(node.Later);
            var (later, tried) = node.Later!();
            Assert.True(tried > 0);
            Assert.All(later.Where(static t => t.Outcome == ShotOutcome.Won), t => Assert.True(t.EndFrame >= best.EndFrame, $"an untried shot wins at {t.EndFrame}, before the best at {best.EndFrame}"));
            // Played for real, the best ends about when it was ranked to (the aim taking at most four seconds), and
            // sooner than the winning shot with the longest walk.
            var player = Singleton.Get<PlayerMovement>(live!.Runtime)!.Entity.Transform.Position;
            var farthest = node.Options.Concat(later).Where(static t => t.Outcome == ShotOutcome.Won).MaxBy(t => Vector3.Distance(t.Plan.Stand, player))!;
            var (first, end) = ShotPlanner.PlayForReal(maker, events, from, best.Plan, node.Map!, ref live);
            end?.Dispose();
            var (other, otherEnd) = ShotPlanner.PlayForReal(maker, events, from, farthest.Plan, node.Map!, ref live);
            otherEnd?.Dispose();
            Assert.Equal(ShotOutcome.Won, first.Outcome);
            Assert.InRange(first.EndFrame - best.EndFrame, 0, 240);
            Assert.True(first.EndFrame < other.EndFrame, $"the best ends at {first.EndFrame}, one walked {Vector3.Distance(farthest.Plan.Stand, player):0.0} m to at {other.EndFrame}");
        }
        finally
        {
            live?.Dispose();
            node.StandIns?.Dispose();
        }
    }
}

[LevelShard(0)]
public sealed class RankingShard0 : RankingTests;

[LevelShard(1)]
public sealed class RankingShard1 : RankingTests;
