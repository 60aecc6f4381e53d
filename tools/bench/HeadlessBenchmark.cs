using System.Diagnostics;
using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Hosting;
using Teezooka.Platform.Tweens;

namespace Teezooka.Bench;

/// <summary>
/// Levels 1 and 50 of the real game scene run headless at 1/60 s frames, as the game runs them, with 100 live
/// tweens of every kind and a steady stream of pooled spawns and despawns (projectiles in flight, hit effects,
/// coin effects and points texts, shot timers restarted): the bytes allocated per frame once everything is warm,
/// the collections while measuring, and how many frames a second the machine runs, as the median of twelve
/// blocks of 500 frames with the slowest and fastest block beside it.
/// </summary>
public sealed class HeadlessBenchmark : IBenchmark
{
    private const int LiveTweens = 100;
    private const int WarmFrames = 900;
    private const int Blocks = 12;
    private const int BlockFrames = 500;

    public string Name => "headless";

    public void Run(TextWriter output)
    {
        Level(output, 1);
        Level(output, 50);
    }

    private static void Level(TextWriter output, int number)
    {
        using var level = new HeadlessLevel(30, randomSeed: 1, level: number);
        var runtime = level.Runtime;
        var host = level.Host;
        var pm = PoolManager.Instance
            ?? throw new InvalidOperationException("The game scene has no PoolManager; the benchmark needs its pools.");
        var stream = new SpawnStream(runtime, pm);
        AddLiveTweens(runtime);

        for (int i = 0; i < WarmFrames; i++) stream.Frame(host);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        var fps = new double[Blocks];
        var gc = Spread.Counts();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int b = 0; b < Blocks; b++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < BlockFrames; i++) stream.Frame(host);
            fps[b] = BlockFrames / Stopwatch.GetElapsedTime(t0).TotalSeconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        string n = "level" + number;
        output.WriteLine($"alloc_per_frame_{n}: {bytes / (double)(Blocks * BlockFrames):0.##} B");
        output.WriteLine(Spread.Collections($"headless_collections_{n}", gc));
        output.WriteLine(Spread.Line($"headless_fps_{n}", fps, "fps", "0"));
        output.WriteLine($"headless_live_tweens_{n}: {runtime.Tweens.ActiveCount} tweens");
        output.WriteLine($"headless_spawns_per_frame_{n}: {stream.Spawns / (double)(WarmFrames + Blocks * BlockFrames):0.##} spawns");
        if (number == 1) output.WriteLine($"pool_spawn_despawn_alloc: {MeasureSpawnDespawn(pm):0.##} B");
    }

    /// <summary>Endless tweens on entities of their own: moves, rises, turns, scales, shakes and virtual floats.</summary>
    private static void AddLiveTweens(Runtime runtime)
    {
        var tweens = runtime.Tweens;
        var sink = new FloatSink();
        Action<float> set = sink.Set;
        for (int i = 0; i < LiveTweens; i++)
        {
            var t = runtime.CreateEntity("Tweened " + i).Transform;
            t.Position = new Vector3(i % 10, 1, i / 10);
            float d = 0.5f + (i % 7) * 0.25f;
            switch (i % 6)
            {
                case 0: tweens.MoveY(t, 3, d).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo); break;
                case 1: tweens.Rotate(t, new Vector3(0, 360, 0), d).SetEase(Ease.Linear).SetLoops(-1); break;
                case 2: tweens.Scale(t, 1.5f, d).SetLoops(-1, LoopType.Yoyo); break;
                case 3: tweens.Move(t, t.Position + new Vector3(0, 0, 2), d).SetLoops(-1, LoopType.Yoyo); break;
                case 4: tweens.ShakeRotation(t, d, 20f).SetLoops(-1); break;
                default: tweens.Float(0, 1, d, set).SetLoops(-1, LoopType.Yoyo); break;
            }
        }
    }

    private sealed class FloatSink
    {
        public float Value;
        public void Set(float v) => Value = v;
    }

    /// <summary>What a busy level asks of the pools each frame, driven between frames with cached delegates only.</summary>
    private sealed class SpawnStream
    {
        private readonly Runtime runtime;
        private readonly PoolManager pm;
        private readonly Vector3[] targets = new Vector3[64];
        private readonly Action explode;
        private TweenHandle shotTimer;
        private int frame;
        private Vector3 lastTarget;

        public long Spawns;

        public SpawnStream(Runtime runtime, PoolManager pm)
        {
            this.runtime = runtime;
            this.pm = pm;
            for (int i = 0; i < targets.Length; i++)
                targets[i] = new Vector3(runtime.Random.Range(-6f, 6f), runtime.Random.Range(0f, 2f), runtime.Random.Range(2f, 20f));
            explode = Explode;
        }

        public void Frame(HeadlessHost host)
        {
            frame++;
            if (frame % 3 == 0)
            {
                lastTarget = targets[frame % targets.Length];
                pm.spawnBullet(new Vector3(0, 1.2f, 0), lastTarget, Quaternion.Identity);
                Spawns++;
                // The shot's explosion timer, restarted as a quick second shot does.
                if (shotTimer.IsActive) shotTimer.Kill();
                shotTimer = runtime.Tweens.Delay(0.15f, explode);
            }
            if (frame % 20 == 0)
            {
                pm.collectCoin(targets[(frame / 20) % targets.Length]);
                Spawns += 2;
            }
            host.Step();
        }

        private void Explode()
        {
            pm.spawnBulletHit_FX(lastTarget);
            Spawns++;
        }
    }

    /// <summary>Bytes allocated by one spawn and its despawn from a warm pool, outside the frame.</summary>
    private static double MeasureSpawnDespawn(PoolManager pm)
    {
        var pools = pm.Runtime.Pools;
        for (int i = 0; i < 10; i++) pools.Despawn(pm.bulletHitFX.Spawn(Vector3.Zero));
        const int n = 10_000;
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++)
        {
            var clone = pm.bulletHitFX.Spawn(new Vector3(i % 5, 0, 0), Quaternion.Identity, pm.Transform);
            pools.Despawn(clone);
        }
        return (GC.GetAllocatedBytesForCurrentThread() - b0) / (double)n;
    }
}
