using System.Diagnostics;
using Teezooka.Desktop;
using Teezooka.Play;
using Teezooka.Platform;
using Teezooka.Platform.Services;

namespace Teezooka.Bench;

/// <summary>
/// The window under the automatic player, as `--autoplay` runs it from a fresh data folder: frames paced at the
/// display's rate while the player plans the coming levels on other threads. Each frame's time is taken from the
/// start of one frame to the start of the next (what the player sees); the 99th percentile over the median shows
/// whether planning stalls the frame thread. Also the full (gen-2) collections and the resident memory at the
/// third level and at the end. Needs a display.
/// </summary>
public sealed class AutoplayBenchmark : IBenchmark
{
    public string Name => "autoplay";

    /// <summary>Frames of play measured: about 40 s at 60 frames a second (set TEEZOOKA_BENCH_AUTOPLAY_FRAMES for a longer run).</summary>
    private static int Frames => int.TryParse(Environment.GetEnvironmentVariable("TEEZOOKA_BENCH_AUTOPLAY_FRAMES"), out int n) && n > 0 ? n : 2400;

    public void Run(TextWriter output)
    {
        if (GameWindow.MissingDisplay() is { } missing)
        {
            Console.Error.WriteLine($"bench: autoplay skipped: {missing}.");
            return;
        }
        // As the game's program sets its process up.
        NativeHeap.Configure();
        string dataDir = Path.Combine(Path.GetTempPath(), "teezooka-bench-" + Guid.NewGuid().ToString("N"));
        var options = new PlayOptions();
        var runtime = GameSetup.CreateRuntime(options, dataDir, new RecordingLog());
        try
        {
            using var player = AutoPlay.For(runtime, options);
            using var window = new GameWindow(runtime, options.Width, options.Height);
            window.UseInput(player);
            runtime.Scenes.LoadNow(GameSetup.BootScene);
            int frames = Frames;
            var ms = new double[frames];
            var levels = new int[frames];
            int gen2 = GC.CollectionCount(2);
            long rssAtThird = 0;
            bool trace = MemoryTrace.On;
            if (trace) Console.Error.WriteLine("memory: collector " + MemoryTrace.Settings());
            int traced = -1;
            long last = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
            {
                window.RunFrame(WindowRun.FixedFrameSeconds);
                long now = Stopwatch.GetTimestamp();
                ms[i] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                last = now;
                // Once the third level is won (the store counts it) and the fourth has come up.
                int level = Singleton.Get<Teezooka.Game.GameManager>(runtime)?.LevelNumber ?? 0;
                levels[i] = level;
                if (rssAtThird == 0 && level >= 3) rssAtThird = Resident();
                if (trace && level != traced)
                {
                    traced = level;
                    Console.Error.WriteLine($"memory: frame {i} level {level} {MemoryTrace.Line()}");
                }
            }
            gen2 = GC.CollectionCount(2) - gen2;
            if (Environment.GetEnvironmentVariable("TEEZOOKA_BENCH_FRAMES_FILE") is { Length: > 0 } framesFile)
                File.WriteAllLines(framesFile, ms.Select((m, i) => $"{i} {levels[i]} {m:0.00}"));
            int over = ms.Count(static m => m > 33.4);
            double p99 = Stats.Percentile(ms, 0.99);
            double median = ms[frames / 2]; // ms is sorted now
            output.WriteLine($"autoplay_frame_median_ms: {median:0.00} ms");
            output.WriteLine($"autoplay_frame_p99_ms: {p99:0.00} ms");
            output.WriteLine($"autoplay_frame_worst_ms: {ms[^1]:0.00} ms");
            output.WriteLine($"autoplay_frame_p99_ratio: {p99 / median:0.00}");
            output.WriteLine($"autoplay_frames_over_33ms: {over} of {frames} frames");
            output.WriteLine($"autoplay_gen2_collections: {gen2} collections");
            output.WriteLine($"autoplay_levels_won: {player.Wins} levels");
            output.WriteLine($"autoplay_plan_wait_ms: {player.WaitedForPlans.TotalMilliseconds:0} ms");
            output.WriteLine($"autoplay_rss_third_level_mb: {rssAtThird / 1048576.0:0.0} MB");
            long rssAtEnd = Resident();
            output.WriteLine($"autoplay_rss_end_mb: {rssAtEnd / 1048576.0:0.0} MB");
            if (rssAtThird > 0) output.WriteLine($"autoplay_rss_growth_percent: {100.0 * (rssAtEnd - rssAtThird) / rssAtThird:0.0} %");
        }
        finally
        {
            runtime.Quit();
            runtime.Shutdown();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static long Resident()
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return self.WorkingSet64;
    }
}
