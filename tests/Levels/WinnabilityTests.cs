using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Teezooka.Game;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Levels;

/// <summary>
/// Every level can be won by a few blasts behind the ball. Each level's winning line of blasts, as the trial
/// search found it, is kept in winning-blasts.jsonl beside this file and replayed here; a level whose line no
/// longer wins (its course changed) fails with what to do: run these tests with TEEZOOKA_SEARCH_BLASTS=1, which
/// searches every level again and rewrites the file, and commit it. The levels are dealt over five classes that
/// run side by side.
/// </summary>
[RunsLong(1.5)]
public abstract class WinnabilityTests
{
    private const int MaxShots = 10;
    private const string FileName = "winning-blasts.jsonl";


    private static bool Searching => Environment.GetEnvironmentVariable("TEEZOOKA_SEARCH_BLASTS") == "1";

    [Theory]
    [EveryLevel]
    public void Every_level_is_won_by_a_few_blasts_behind_the_ball(int level)
    {
        if (Searching)
        {
            var (won, found, steps) = BlastTrials.Search(level, MaxShots);
            Assert.True(won, $"level {level}: no line of {MaxShots} blasts reaches the finish; the best left {(steps.Count > 0 ? steps[^1].Remaining : float.NaN):0.0} to go");
            Write(level, found);
        }
        var lines = Read(Path.Combine(AppContext.BaseDirectory, "Levels", FileName));
        Assert.True(lines.TryGetValue(level, out var aims), $"level {level} has no winning line in {FileName}; run the tests with TEEZOOKA_SEARCH_BLASTS=1");
        var result = BlastTrials.Play(level, aims);
        Assert.True(result.Outcome == TrialOutcome.Won,
            $"level {level}: its line of {aims.Count} blasts no longer wins ({result.Outcome}, {result.Remaining:0.0} to go); run the tests with TEEZOOKA_SEARCH_BLASTS=1 and commit {FileName}");
        Assert.InRange(aims.Count, 1, MaxShots);
    }

    /// <summary>The winning lines kept beside this file.</summary>
    protected static Dictionary<int, List<Vector3>> ReadLines() => Read(Path.Combine(AppContext.BaseDirectory, "Levels", FileName));

    private static Dictionary<int, List<Vector3>> Read(string path)
    {
        var lines = new Dictionary<int, List<Vector3>>();
        if (!File.Exists(path)) return lines;
        foreach (var line in File.ReadAllLines(path))
        {
            if (line.Length == 0) continue;
            using var doc = JsonDocument.Parse(line);
            var aims = doc.RootElement.GetProperty("aims").EnumerateArray()
                .Select(static a => new Vector3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle())).ToList();
            lines[doc.RootElement.GetProperty("level").GetInt32()] = aims;
        }
        return lines;
    }

    // Rewrites this level's line in the source file and in the copy beside the test assembly.
    private static void Write(int level, List<Vector3> aims)
    {
        string F(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
        string line = $"{{\"level\": {level}, \"aims\": [{string.Join(", ", aims.Select(a => $"[{F(a.X)}, {F(a.Y)}, {F(a.Z)}]"))}]}}";
        foreach (string path in new[] { Path.Combine(SourceFolder(), FileName), Path.Combine(AppContext.BaseDirectory, "Levels", FileName) })
        {
            var all = File.Exists(path) ? File.ReadAllLines(path).Where(static l => l.Length > 0).ToList() : [];
            all.RemoveAll(l => JsonDocument.Parse(l).RootElement.GetProperty("level").GetInt32() == level);
            all.Add(line);
            all.Sort((a, b) => JsonDocument.Parse(a).RootElement.GetProperty("level").GetInt32().CompareTo(JsonDocument.Parse(b).RootElement.GetProperty("level").GetInt32()));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllLines(path, all);
        }
    }

    private static string SourceFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Teezooka.slnx"))) return Path.Combine(dir.FullName, "tests", "Levels");
        throw new InvalidOperationException("The repository root (Teezooka.slnx) is not above the test assembly.");
    }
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
