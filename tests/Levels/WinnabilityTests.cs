using System.Numerics;
using Teezooka.LevelGen;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Levels;

/// <summary>
/// Every level can be won by a few blasts behind the ball. Each level's winning line of blasts, as the blast search
/// of the level tooling found it, is kept in winning-blasts.jsonl beside this file and replayed here; a level whose
/// line no longer wins (its course changed) fails with what to do: search again with
/// <c>dotnet run -c Release --project tools/levelgen -- --search-blasts</c> and commit the file. The levels are dealt
/// over five classes that run side by side.
/// </summary>
[RunsLong(1.5)]
public abstract class WinnabilityTests
{
    private const string FileName = "winning-blasts.jsonl";

    [Theory]
    [EveryLevel]
    public void Every_level_is_won_by_a_few_blasts_behind_the_ball(int level)
    {
        var lines = ReadLines();
        Assert.True(lines.TryGetValue(level, out var aims), $"level {level} has no winning line in {FileName}; run `dotnet run -c Release --project tools/levelgen -- --search-blasts --levels {level}`");
        var result = BlastTrials.Play(level, aims);
        Assert.True(result.Outcome == TrialOutcome.Won,
            $"level {level}: its line of {aims.Count} blasts no longer wins ({result.Outcome}, {result.Remaining:0.0} to go); run `dotnet run -c Release --project tools/levelgen -- --search-blasts --levels {level}` and commit {FileName}");
        Assert.InRange(aims.Count, 1, WinningBlasts.MaxShots);
    }

    /// <summary>The winning lines kept beside this file.</summary>
    protected static Dictionary<int, List<Vector3>> ReadLines() => WinningBlasts.Read(Path.Combine(AppContext.BaseDirectory, "Levels", FileName));
}

[LevelShard(0)]
public sealed class WinnabilityShard0 : WinnabilityTests
{
    [Fact]
    public void Later_levels_take_more_blasts_than_the_first_ones()
    {
        var lines = ReadLines();
        double Mean(int from, int to) => Enumerable.Range(from, to - from + 1).Average(n => lines[n].Count);
        Assert.True(lines[1].Count <= 2, "level 1 takes a blast or two");
        Assert.True(Mean(41, 50) > Mean(1, 10), $"levels 1-10 take {Mean(1, 10):0.0} blasts on average, 41-50 {Mean(41, 50):0.0}");
    }
}

[LevelShard(1)]
public sealed class WinnabilityShard1 : WinnabilityTests;

[LevelShard(2)]
public sealed class WinnabilityShard2 : WinnabilityTests;

[LevelShard(3)]
public sealed class WinnabilityShard3 : WinnabilityTests;

[LevelShard(4)]
public sealed class WinnabilityShard4 : WinnabilityTests;
