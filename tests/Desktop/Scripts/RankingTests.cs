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
}

[LevelShard(0)]
public sealed class RankingShard0 : RankingTests;

[LevelShard(1)]
public sealed class RankingShard1 : RankingTests;
