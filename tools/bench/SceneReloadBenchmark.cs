using System.Diagnostics;
using Teezooka.Play;
using Teezooka.Platform;

namespace Teezooka.Bench;

/// <summary>
/// How long the game scene takes to replace itself with a fresh copy that creates its level template: the
/// work of one reload, measured over many reloads of level 1 once the files are cached.
/// </summary>
public sealed class SceneReloadBenchmark : IBenchmark
{
    public string Name => "reload";

    public void Run(TextWriter output)
    {
        using var level = new HeadlessLevel(5);
        var runtime = level.Runtime;
        var host = level.Host;
        const int warm = 20, measured = 200;
        double total = 0, worst = 0;
        for (int i = 0; i < warm + measured; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            runtime.Scenes.LoadNow(GameSetup.GameScene);
            host.Step();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i < warm) continue;
            total += ms;
            worst = Math.Max(worst, ms);
        }
        output.WriteLine($"scene_reload_ms: {total / measured:0.000} ms");
        output.WriteLine($"scene_reload_worst_ms: {worst:0.000} ms");
    }
}
