using System.Diagnostics;
using Teezooka.Desktop;
using Teezooka.Game;
using Teezooka.Play;
using Teezooka.Platform.Hosting;
using Teezooka.Platform.Services;

namespace Teezooka.Bench;

/// <summary>
/// Start-up: the game's own binary from its start to the first frame that shows the course (the frame the game
/// scene is first drawn in, after the boot scene's designed wait of half a second), against a bare Raylib-cs
/// program (tools/barewindow) from its start to its first frame in the same window size. Each is a fresh process, timed from its start to the line it prints once that frame is drawn;
/// the two alternate, seven times each. The overhead ratio is what the game adds to the designed wait over the
/// bare program's start. Needs a display.
/// </summary>
public sealed class StartBenchmark : IBenchmark
{
    /// <summary>The boot scene's designed wait before it loads the game scene.</summary>
    private const double BootWait = 0.5;

    private const int Pairs = 7;

    public string Name => "start";

    public void Run(TextWriter output)
    {
        if (GameWindow.MissingDisplay() is { } missing)
        {
            Console.Error.WriteLine($"bench: start skipped: {missing}.");
            return;
        }
        string dir = AppContext.BaseDirectory;
        string game = Path.Combine(dir, OperatingSystem.IsWindows() ? "Teezooka.exe" : "Teezooka");
        string bare = Path.Combine(dir, OperatingSystem.IsWindows() ? "Teezooka.BareWindow.exe" : "Teezooka.BareWindow");
        int frames = FramesToCourse();
        var gameSeconds = new double[Pairs];
        var bareSeconds = new double[Pairs];
        var ratio = new double[Pairs];
        for (int i = 0; i < Pairs; i++)
        {
            string data = Path.Combine(Path.GetTempPath(), "teezooka-bench-" + Guid.NewGuid().ToString("N"));
            try
            {
                gameSeconds[i] = Time(game, ["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data], "teezooka: ran ");
            }
            finally
            {
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            }
            bareSeconds[i] = Time(bare, [], "shown");
            ratio[i] = (gameSeconds[i] - BootWait) / bareSeconds[i];
        }
        output.WriteLine($"start_frames_to_course: {frames} frames");
        output.WriteLine(Spread.Line("start_game_seconds", gameSeconds, "s", "0.000"));
        output.WriteLine(Spread.Line("start_bare_window_seconds", bareSeconds, "s", "0.000"));
        output.WriteLine($"start_boot_wait_seconds: {BootWait:0.0} s");
        output.WriteLine(Spread.Line("start_overhead_ratio", ratio));
    }

    /// <summary>The frame, counted from 1, in which a fresh start first draws the game scene (headless, the same frames).</summary>
    private static int FramesToCourse()
    {
        string data = Path.Combine(Path.GetTempPath(), "teezooka-bench-" + Guid.NewGuid().ToString("N"));
        var runtime = GameSetup.CreateRuntime(new PlayOptions { Headless = true }, data, new RecordingLog());
        try
        {
            runtime.Scenes.LoadNow(GameSetup.BootScene);
            var host = new HeadlessHost(runtime);
            for (int frame = 1; frame <= 600; frame++)
            {
                host.Step();
                if (GameManager.Instance is not null) return frame;
            }
            throw new InvalidOperationException("The game scene did not come up within 600 frames of the boot scene.");
        }
        finally
        {
            runtime.Shutdown();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Seconds from starting <paramref name="program"/> to the first output line that starts with <paramref name="marker"/>.</summary>
    private static double Time(string program, string[] args, string marker)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        long t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start.");
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginErrorReadLine();
        double seen = double.NaN;
        while (p.StandardOutput.ReadLine() is { } line)
            if (double.IsNaN(seen) && line.StartsWith(marker, StringComparison.Ordinal)) seen = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        p.WaitForExit();
        if (double.IsNaN(seen)) throw new InvalidOperationException($"{Path.GetFileName(program)} ended (exit {p.ExitCode}) without \"{marker}\".");
        return seen;
    }
}
