using System.Diagnostics;
using Teezooka.Game;
using Teezooka.Play;
using Teezooka.Platform;

namespace Teezooka.Bench;

/// <summary>
/// A level reload as the game does it after a loss: the level manager's reload call, the loader's panel and its
/// forced collection, the load over the following frames, the fresh game scene and its level template, up to the
/// first frame with the new level in play. The time is that of the frames the reload takes, run back to back (the
/// headless host does not wait between frames), over many reloads of level 1 once the files are cached.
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
        var ms = new double[measured];
        int frames = 0, forced = runtime.ForcedCollections, gen2 = 0;
        for (int i = 0; i < warm + measured; i++)
        {
            var old = Singleton.Get<GameManager>(runtime) ?? throw new InvalidOperationException("The game scene has no level manager.");
            int gen2Before = GC.CollectionCount(2), ran = 0;
            long t0 = Stopwatch.GetTimestamp();
            old.LoadLevel();
            while (Singleton.Get<GameManager>(runtime) is not { } now || now == old || Singleton.Get<GolfBall>(runtime) is null)
            {
                if (++ran > 600) throw new InvalidOperationException("The level did not come back within 600 frames of its reload.");
                host.Step();
            }
            double elapsed = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i < warm)
            {
                forced = runtime.ForcedCollections;
                continue;
            }
            ms[i - warm] = elapsed;
            frames += ran;
            gen2 += GC.CollectionCount(2) - gen2Before;
        }
        double worst = ms.Max();
        double p50 = Stats.Percentile(ms, 0.5), p99 = Stats.Percentile(ms, 0.99);
        output.WriteLine($"reload_p50_ms: {p50:0.000} ms");
        output.WriteLine($"reload_p99_ms: {p99:0.000} ms");
        output.WriteLine($"reload_worst_ms: {worst:0.000} ms");
        output.WriteLine($"reload_frames: {frames / (double)measured:0.0} frames");
        output.WriteLine($"reload_forced_collections: {(runtime.ForcedCollections - forced) / (double)measured:0.00} collections");
        output.WriteLine($"reload_gen2_collections: {gen2 / (double)measured:0.00} collections");
        // The forced collection on its own, as the loader asks for it, for its share of the reload.
        var collect = new double[20];
        for (int i = 0; i < collect.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            runtime.CollectGarbage();
            collect[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        output.WriteLine($"reload_collection_ms: {Stats.Percentile(collect, 0.5):0.000} ms");
    }
}
