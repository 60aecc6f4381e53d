using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Teezooka.Play;
using Teezooka.Platform.Input;
using Teezooka.Platform.Services;
using Teezooka.Platform.Storage;

namespace Teezooka.Bench;

/// <summary>
/// How long the automatic player takes to find a hint on levels 1, 10, 25 and 50 at their start, headless, three
/// times each: with one trial at a time as the window plans it (hint_seconds: the median over all, and the fastest
/// and slowest level's medians), and with every core but one as a scripted run plans it.
/// </summary>
public sealed class HintBenchmark : IBenchmark
{
    public string Name => "hint";

    private static readonly int[] Levels = [1, 10, 25, 50];

    public void Run(TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        var (all, perLevel) = Measure(HintService.DefaultParallelism(waits: false));
        output.WriteLine(string.Create(c, $"hint_seconds: {Stats.Median(all.ToArray()):0.00} s"));
        output.WriteLine(string.Create(c, $"hint_seconds_by_level: min {perLevel.Min():0.00} / median {Stats.Median(perLevel.ToArray()):0.00} / max {perLevel.Max():0.00} s (levels {string.Join(", ", Levels)})"));
        var (wide, _) = Measure(HintService.DefaultParallelism(waits: true));
        output.WriteLine(string.Create(c, $"hint_seconds_all_cores: {Stats.Median(wide.ToArray()):0.00} s"));
    }

    private static (List<double> All, List<double> PerLevel) Measure(int parallelism)
    {
        var all = new List<double>();
        var perLevel = new List<double>();
        foreach (int level in Levels)
        {
            var times = new double[3];
            for (int i = 0; i < times.Length; i++) times[i] = Seconds(level, parallelism);
            all.AddRange(times);
            perLevel.Add(Stats.Median(times));
        }
        return (all, perLevel);
    }

    /// <summary>Time to a hint on <paramref name="level"/> once it is up, as the game asks for one.</summary>
    private static double Seconds(int level, int parallelism)
    {
        var options = new PlayOptions { Level = level, Headless = true };
        var screen = InputEvent.ScreenSize(0, new Vector2(options.Width, options.Height), mouse: true);
        var trials = new TrialRuntimes(() => GameSetup.CreateRuntime(options, null, new RecordingLog(), store: new MemoryKeyValueStore(), sharesProcess: true));
        var levelUp = ShotPlanner.FreshLevel(trials, [screen]);
        using var run = Fork.Start(trials, levelUp.Events, levelUp.Frame);
        long start = Stopwatch.GetTimestamp();
        var hint = HintPlanner.Start(run.Runtime, options, parallelism).GetAwaiter().GetResult();
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        if (hint is null) Console.Error.WriteLine($"bench: no hint found on level {level}");
        return seconds;
    }
}
