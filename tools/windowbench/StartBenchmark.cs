using System.Diagnostics;
using Teezooka.Desktop;
using Teezooka.Platform;
using Teezooka.Game;
using Teezooka.Play;
using Teezooka.Platform.Hosting;
using Teezooka.Platform.Services;

namespace Teezooka.Bench;

/// <summary>
/// Start-up as a player meets it: the game's own binary started as a player starts it (no fixed frames, the boot
/// scene's waits in real time), from its start to the first frame that shows the game scene in play (the course built), which it reports on
/// standard error with TEEZOOKA_START_TRACE set; against a bare Raylib-cs program (tools/barewindow) from its start
/// to its first frame in the same window size. Each is a fresh process timed from outside, from its start to the
/// line it prints once that frame is drawn; the two alternate, seven times each, which of them goes first changing
/// from pair to pair, after a pair that is not counted (it brings both builds' files into memory, as for any start
/// but a machine's first). The overhead ratio is what the game adds to the boot scene's designed wait over the bare
/// program's start. Needs a display.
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
        string builds = Path.Combine(Path.GetTempPath(), "teezooka-bench-start-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (game, bare, how) = Builds(builds);
            output.WriteLine($"start_builds: {how}");
            Measure(output, game, bare);
        }
        finally
        {
            try { Directory.Delete(builds, recursive: true); } catch (IOException) { }
        }
    }

    private static void Measure(TextWriter output, string game, string bare)
    {
        var gameSeconds = new double[Pairs];
        var bareSeconds = new double[Pairs];
        var ratio = new double[Pairs];
        TimeGame(game);
        Time(bare, [], "shown", "shown");
        for (int i = 0; i < Pairs; i++)
        {
            if (i % 2 == 1) bareSeconds[i] = Time(bare, [], "shown", "shown");
            gameSeconds[i] = TimeGame(game);
            if (i % 2 == 0) bareSeconds[i] = Time(bare, [], "shown", "shown");
            ratio[i] = (gameSeconds[i] - BootWait) / bareSeconds[i];
        }
        output.WriteLine(Spread.Line("start_game_seconds", gameSeconds, "s", "0.000"));
        output.WriteLine(Spread.Line("start_bare_window_seconds", bareSeconds, "s", "0.000"));
        output.WriteLine($"start_boot_wait_seconds: {BootWait:0.0} s");
        output.WriteLine(Spread.Line("start_overhead_ratio", ratio));
    }

    /// <summary>A player's start of <paramref name="game"/>, with a data folder of its own, new each time.</summary>
    private static double TimeGame(string game)
    {
        string data = Path.Combine(Path.GetTempPath(), "teezooka-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Time(game, ["--data-dir", data], "teezooka: start: ", "scene Game playing on screen");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The game and the bare window as they ship: both published self-contained and compiled ahead of time, each with
    /// its project's own publish settings (tools/publish.sh does the same; the game's is one composite image for an
    /// x86-64 of the last ten years) into <paramref name="folder"/>. Where that cannot be done (no checkout or
    /// SDK at hand), the builds beside the benchmark, which compile on start.
    /// </summary>
    private static (string Game, string Bare, string How) Builds(string folder)
    {
        string exe = OperatingSystem.IsWindows() ? ".exe" : "";
        string here = AppContext.BaseDirectory;
        string? root = here;
        while (root is not null && !File.Exists(Path.Combine(root, "Teezooka.slnx"))) root = Path.GetDirectoryName(root);
        string rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        if (root is not null
            && Publish(Path.Combine(root, "desktop", "Teezooka.Desktop.csproj"), rid, Path.Combine(folder, "game"))
            && Publish(Path.Combine(root, "tools", "barewindow", "Teezooka.BareWindow.csproj"), rid, Path.Combine(folder, "bare")))
            return (Path.Combine(folder, "game", "Teezooka" + exe), Path.Combine(folder, "bare", "Teezooka.BareWindow" + exe), $"published for {rid}, ready to run");
        Console.Error.WriteLine("bench: start: the builds could not be published; timing the ones beside the benchmark, which compile as they start.");
        return (Path.Combine(here, "Teezooka" + exe), Path.Combine(here, "Teezooka.BareWindow" + exe), "the Release builds, compiled as they start");
    }

    private static bool Publish(string project, string rid, string output)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["publish", project, "-c", "Release", "-r", rid, "--self-contained", "true", "-p:PublishReadyToRun=true", "-o", output, "-nologo", "-v", "q"])
            info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info);
            if (p is null) return false;
            var rest = p.StandardError.ReadToEndAsync();
            string said = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode == 0) return true;
            Console.Error.WriteLine($"bench: start: publishing {Path.GetFileName(project)} failed: {(said + rest.Result).Trim()}");
            return false;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Seconds from starting <paramref name="program"/> to its first line (on either stream) that starts with
    /// <paramref name="prefix"/> and ends with <paramref name="milestone"/>; the program is then stopped.
    /// </summary>
    private static double Time(string program, string[] args, string prefix, string milestone)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["TEEZOOKA_START_TRACE"] = "1";
        var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        long t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start.");
        void Look(string? line)
        {
            if (line is not null && line.StartsWith(prefix, StringComparison.Ordinal) && line.EndsWith(milestone, StringComparison.Ordinal))
                seen.TrySetResult(Stopwatch.GetElapsedTime(t0).TotalSeconds);
        }
        p.OutputDataReceived += (_, e) => Look(e.Data);
        p.ErrorDataReceived += (_, e) => Look(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var ended = p.WaitForExitAsync();
        if (Task.WaitAny(seen.Task, ended) == 1 && !seen.Task.IsCompleted)
            throw new InvalidOperationException($"{Path.GetFileName(program)} ended (exit {p.ExitCode}) without \"{milestone}\".");
        double seconds = seen.Task.Result;
        if (!p.HasExited) p.Kill();
        p.WaitForExit();
        return seconds;
    }
}
