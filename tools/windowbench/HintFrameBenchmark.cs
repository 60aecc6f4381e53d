using System.Diagnostics;
using System.Globalization;
using Teezooka.Desktop;
using Teezooka.Game;
using Teezooka.Play;
using Teezooka.Platform;
using Teezooka.Platform.Services;
using Teezooka.Platform.Storage;

namespace Teezooka.Bench;

/// <summary>
/// Whether planning a hint stalls the window: level 10 in the window, frames paced at the display's rate, in
/// alternating blocks without a hint and with hints planned one after another (each asked for as the last one
/// came), as the window's own hint service plans them. Each frame's time is taken from the start of one frame to the
/// start of the next; the figure is the 99th percentile with hints over the same without. Needs a display.
/// </summary>
public sealed class HintFrameBenchmark : IBenchmark
{
    public string Name => "hintframe";

    private const int BlockFrames = 240, Blocks = 4;

    public void Run(TextWriter output)
    {
        if (GameWindow.MissingDisplay() is { } missing)
        {
            Console.Error.WriteLine($"bench: hintframe skipped: {missing}.");
            return;
        }
        var options = new PlayOptions { Level = 10 };
        var runtime = GameSetup.CreateRuntime(options, null, new RecordingLog(), store: new MemoryKeyValueStore());
        try
        {
            using var window = new GameWindow(runtime, options.Width, options.Height);
            runtime.Scenes.LoadNow(GameSetup.BootScene);
            for (int i = 0; i < 240; i++) window.RunFrame(WindowRun.FixedFrameSeconds);
            var hints = new HintService(runtime, options, waits: false, int.TryParse(Environment.GetEnvironmentVariable("TEEZOOKA_BENCH_HINT_THREADS"), out int t) && t > 0 ? t : null);
            var without = new List<double>();
            var with = new List<double>();
            int asked = 0;
            for (int b = 0; b < Blocks; b++)
            {
                Measure(window, runtime, without, null, ref asked);
                Measure(window, runtime, with, hints, ref asked);
            }
            double p99Without = Stats.Percentile([.. without], 0.99), p99With = Stats.Percentile([.. with], 0.99);
            var c = CultureInfo.InvariantCulture;
            output.WriteLine(string.Create(c, $"hint_frame_p99_ms: {p99With:0.00} ms with hints planning, {p99Without:0.00} ms without"));
            output.WriteLine(string.Create(c, $"hint_frame_p99_ratio: {p99With / p99Without:0.00}"));
            output.WriteLine(string.Create(c, $"hint_frame_hints_asked: {asked} hints"));
        }
        finally
        {
            runtime.Quit();
            runtime.Shutdown();
        }
    }

    private static void Measure(GameWindow window, Runtime runtime, List<double> into, HintService? hints, ref int asked)
    {
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < BlockFrames; i++)
        {
            if (hints is not null && !hints.Planning && Singleton.Get<ShotHint>(runtime) is { } hint)
            {
                hint.Request();
                asked++;
            }
            window.RunFrame(WindowRun.FixedFrameSeconds);
            hints?.AfterFrame();
            long now = Stopwatch.GetTimestamp();
            into.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }
        // Let a hint still being planned finish before the next block without one.
        while (hints is not null && hints.Planning)
        {
            window.RunFrame(WindowRun.FixedFrameSeconds);
            hints.AfterFrame();
        }
    }
}
