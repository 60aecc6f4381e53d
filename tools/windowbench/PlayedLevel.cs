using System.Diagnostics;
using Teezooka.Desktop;
using Teezooka.Play;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.Hosting;
using Teezooka.Platform.Services;
using Teezooka.Platform.Storage;

namespace Teezooka.Bench;

/// <summary>
/// The game scene with one level template from a content folder of its choice, loaded and played as the game
/// plays it (the headless host, or the window unthrottled), timing the load and each frame.
/// </summary>
internal static class PlayedLevel
{
    private const int Frames = 240, Rounds = 3;

    /// <summary>
    /// The shipped level and the one from <paramref name="limitsRoot"/>, loaded and played in turns (so that both
    /// see the same machine load): the loads, the median frame and the 99th percentile frame of each, with ratios.
    /// </summary>
    public static void Compare(TextWriter output, string name, string shippedRoot, string limitsRoot, bool window)
    {
        var shipped = new List<double>();
        var full = new List<double>();
        var shippedLoads = new List<double>();
        var fullLoads = new List<double>();
        Play(shippedRoot, window, [], []);
        for (int r = 0; r < Rounds; r++)
        {
            Play(shippedRoot, window, shipped, shippedLoads);
            Play(limitsRoot, window, full, fullLoads);
        }
        double p50 = Stats.Median([.. full]), p50Shipped = Stats.Median([.. shipped]);
        output.WriteLine($"{name}_load_ms: {Stats.Median([.. fullLoads]):0.0} ms (shipped level {Stats.Median([.. shippedLoads]):0.0} ms)");
        output.WriteLine($"{name}_frame_ms: {p50:0.00} ms median, {Stats.Percentile([.. full], 0.99):0.00} ms p99, {full.Max():0.00} ms max (shipped level {p50Shipped:0.00} / {Stats.Percentile([.. shipped], 0.99):0.00} / {shipped.Max():0.00} ms)");
        output.WriteLine($"{name}_frame_ratio: {p50 / p50Shipped:0.00}");
    }

    private static void Play(string root, bool window, List<double> frames, List<double> loads)
    {
        var content = new ContentLibrary(root, new ComponentTypes([typeof(GameAssembly).Assembly, typeof(Runtime).Assembly]));
        var runtime = GameSetup.CreateRuntime(new PlayOptions { Headless = !window, Level = LevelAtLimits.Level }, null, new RecordingLog(), 1, new MemoryKeyValueStore(), content);
        var host = new HeadlessHost(runtime);
        using var shown = window ? new GameWindow(runtime, 540, 960) { FollowTargetFrameRate = false } : null;
        try
        {
            void Frame()
            {
                if (shown is not null) shown.RunFrame(WindowRun.FixedFrameSeconds);
                else host.Step();
            }
            long t0 = Stopwatch.GetTimestamp();
            runtime.Scenes.LoadNow(GameSetup.GameScene);
            Frame();
            loads.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            for (int i = 0; i < Frames; i++)
            {
                long t = Stopwatch.GetTimestamp();
                Frame();
                frames.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }
        finally
        {
            runtime.Quit();
            runtime.Shutdown();
        }
    }
}
