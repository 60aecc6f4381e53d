using System.Diagnostics;
using System.Globalization;
using Teezooka.Desktop;

namespace Teezooka.Bench;

/// <summary>
/// The level verifier over all fifty templates, on every core: how long the automatic player takes to win
/// (or give up on) each one, and how many it won. The machine's other load shows in this figure.
/// </summary>
public sealed class VerifyBenchmark : IBenchmark
{
    public string Name => "verify";

    public void Run(TextWriter output)
    {
        var options = new CommandLine { VerifyLevels = true };
        var clock = Stopwatch.StartNew();
        var results = LevelVerifier.VerifyAll(options, recordDir: null);
        clock.Stop();
        output.WriteLine($"verify_all_seconds: {clock.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s");
        output.WriteLine($"verify_levels_won: {results.Count(static r => r.Won)} levels");
        output.WriteLine($"verify_shots_total: {results.Sum(static r => r.Shots)} shots");
    }
}
