using System.Diagnostics;
using System.Globalization;
using Teezooka.Play;

namespace Teezooka.Bench;

/// <summary>
/// The level verifier over all fifty templates, on every core: how long the automatic player takes to win (or give
/// up on) each one, in wall and processor seconds, the frames it simulated (every runtime's, the played ones'
/// included) against the frames of winning play, and the full (gen-2) collections the process went through. The
/// machine's other load shows in the seconds, not in the frames.
/// </summary>
public sealed class VerifyBenchmark : IBenchmark
{
    public string Name => "verify";

    public void Run(TextWriter output)
    {
        var options = new PlayOptions();
        var process = Process.GetCurrentProcess();
        var cpu0 = process.TotalProcessorTime;
        int gen2 = GC.CollectionCount(2);
        var clock = Stopwatch.StartNew();
        var results = LevelVerifier.VerifyAll(options, recordDir: null);
        clock.Stop();
        gen2 = GC.CollectionCount(2) - gen2;
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpu0).TotalSeconds;
        long simulated = results.Sum(static r => r.FramesSimulated);
        long played = results.Sum(static r => (long)r.FramesPlayed);
        output.WriteLine($"verify_wall_seconds: {F(clock.Elapsed.TotalSeconds, "0.0")} s");
        output.WriteLine($"verify_cpu_seconds: {F(cpu, "0.0")} s");
        output.WriteLine($"verify_levels_won: {results.Count(static r => r.Won)} levels");
        output.WriteLine($"verify_levels_within_par: {results.Count(static r => r.Passed)} levels");
        output.WriteLine($"verify_shots_total: {results.Sum(static r => r.Shots)} shots");
        output.WriteLine($"verify_frames_simulated: {simulated} frames");
        output.WriteLine($"verify_frames_played: {played} frames");
        output.WriteLine($"verify_frames_ratio: {F(played == 0 ? 0 : simulated / (double)played, "0.00")}");
        output.WriteLine($"verify_runtimes_built: {results.Sum(static r => r.Runtimes)} runtimes");
        output.WriteLine($"verify_gen2_collections: {gen2} collections");
        foreach (string line in LevelVerifier.PaceFigures(results)) output.WriteLine(line);
    }

    private static string F(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);
}
