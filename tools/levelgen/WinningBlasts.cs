using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Teezooka.LevelGen;

/// <summary>
/// The file of every level's winning line of blasts (tests/Levels/winning-blasts.jsonl): one line a level,
/// <c>{"level": N, "aims": [[x, y, z], ...]}</c>, in level order. The blast search writes it; the suite replays each
/// line and holds that it still wins.
/// </summary>
public static class WinningBlasts
{
    /// <summary>Where the file is kept, from the repository's root.</summary>
    public const string RepositoryPath = "tests/Levels/winning-blasts.jsonl";

    /// <summary>The most blasts a winning line may take.</summary>
    public const int MaxShots = 10;

    /// <summary>The lines the file at <paramref name="path"/> holds, by level; none when there is no file.</summary>
    public static Dictionary<int, List<Vector3>> Read(string path)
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

    /// <summary>The file's text for <paramref name="lines"/>: a line a level, in level order.</summary>
    public static string Format(IReadOnlyDictionary<int, List<Vector3>> lines)
    {
        static string F(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
        return string.Concat(lines.OrderBy(static l => l.Key).Select(l =>
            $"{{\"level\": {l.Key}, \"aims\": [{string.Join(", ", l.Value.Select(a => $"[{F(a.X)}, {F(a.Y)}, {F(a.Z)}]"))}]}}\n"));
    }

    /// <summary>
    /// Searches a winning line for each of <paramref name="levels"/> (side by side) and writes them into the file at
    /// <paramref name="path"/>, keeping the other levels' lines; a level without a win keeps its old line, and the
    /// run fails (exit 1).
    /// </summary>
    public static int Search(string path, IReadOnlyList<int> levels, TextWriter output, TextWriter error)
    {
        var lines = Read(path);
        var found = new (bool Won, List<Vector3> Aims, float Left)[levels.Count];
        var gate = new object();
        Parallel.For(0, levels.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
        {
            var (won, aims, steps) = BlastTrials.Search(levels[i], MaxShots);
            found[i] = (won, aims, steps.Count > 0 ? steps[^1].Remaining : float.NaN);
            lock (gate) output.WriteLine(won
                ? $"  level {levels[i]}: won in {aims.Count} blasts"
                : $"  level {levels[i]}: no line of {MaxShots} blasts wins; the best left {found[i].Left:0.0} to go");
        });
        int failed = 0;
        for (int i = 0; i < levels.Count; i++)
        {
            if (found[i].Won) lines[levels[i]] = found[i].Aims;
            else failed++;
        }
        File.WriteAllText(path, Format(lines));
        output.WriteLine($"levelgen: wrote the winning blasts of {levels.Count - failed} of {levels.Count} levels to {path}");
        return failed == 0 ? 0 : 1;
    }
}
