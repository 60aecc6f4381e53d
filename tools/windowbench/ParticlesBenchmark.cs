using System.Diagnostics;
using System.Numerics;
using Teezooka.Desktop;
using Teezooka.Game;
using Teezooka.Platform.Particles;

namespace Teezooka.Bench;

/// <summary>
/// The game's window frame on level 1 with 10,000 particles in the air (twenty effects of 500 around the ball) over
/// the same frame with none, and the same with the particles drawn as triangles instead of point sprites: all in one
/// window, unthrottled, alternating in short blocks so that all see the same machine load. Each block of particles
/// starts from a fresh burst, so every block draws the same spread of them. Prints the ratio of each block with
/// particles to the block without them just before it, and the milliseconds the particles add, as medians with the
/// smallest and largest beside them; and the processor time a frame takes on all the process's threads (the software
/// renderer shades on threads of its own), which a loaded machine disturbs less than the wall time. Needs a display.
/// </summary>
public sealed class ParticlesBenchmark : IBenchmark
{
    public string Name => "particles";

    private const int Warm = 90, Block = 30, Rounds = 21;

    /// <summary>Particles in the air.</summary>
    private const int Particles = 10_000;

    public void Run(TextWriter output)
    {
        if (GameWindow.MissingDisplay() is { } missing)
        {
            Console.Error.WriteLine($"bench: particles skipped: {missing}.");
            return;
        }
        WindowBenchmark.WithWindow(1, (runtime, window) =>
        {
            // As many effects of the most particles a content file may give one as make 10,000, around the ball.
            var e = runtime.CreateEntity("Ten thousand");
            var ball = GolfBall.Instance?.Transform.Position ?? Vector3.Zero;
            var effects = new List<ParticleEffect>();
            for (int i = 0; i < Particles / ParticleEffect.MaxCount; i++)
            {
                var child = runtime.CreateEntity("Effect " + i);
                child.Transform.SetParent(e.Transform);
                child.Transform.Position = ball + new Vector3(i % 5 - 2, 1 + i / 5 * 0.5f, 1 + i % 3);
                child.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
                var effect = child.AddComponent<ParticleEffect>();
                effect.count = ParticleEffect.MaxCount;
                effect.lifetimeMin = effect.lifetimeMax = 1e6f;
                effect.speedMin = 0;
                effect.speedMax = 0.5f;
                effect.gravity = 0;
                effect.radius = 0.8f;
                effect.fadeOut = false;
                effect.startSize = effect.endSize = 0.15f;
                effect.colors = [Platform.Maths.Color.White, new Platform.Maths.Color(1f, 0.8f, 0.2f, 1f), new Platform.Maths.Color(0.3f, 0.7f, 1f, 1f)];
                effects.Add(effect);
            }
            var batches = window.Renderer.Particles;
            bool points = batches.CanDrawPoints;
            // Blocks: none, then points, then none, then triangles (where points are not to be had, only the first two).
            int kinds = points ? 4 : 2;
            var ms = new double[kinds][];
            var cpu = new double[kinds][];
            for (int k = 0; k < kinds; k++)
            {
                ms[k] = new double[Rounds];
                cpu[k] = new double[Rounds];
            }
            using var self = Process.GetCurrentProcess();
            int alive = 0, draws = 0;
            for (int round = -1; round < Rounds; round++)
            {
                for (int k = 0; k < kinds; k++)
                {
                    // Turning the effects off clears them; turning them on plays a fresh burst.
                    e.SetActive(k % 2 == 1);
                    batches.UsePoints = k != 3;
                    if (round < 0)
                    {
                        for (int i = 0; i < Warm; i++) window.RunFrame(WindowRun.FixedFrameSeconds);
                        continue;
                    }
                    self.Refresh();
                    var cpu0 = self.TotalProcessorTime;
                    long t0 = Stopwatch.GetTimestamp();
                    for (int i = 0; i < Block; i++) window.RunFrame(WindowRun.FixedFrameSeconds);
                    ms[k][round] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / Block;
                    self.Refresh();
                    cpu[k][round] = (self.TotalProcessorTime - cpu0).TotalMilliseconds / Block;
                    if (k == 1)
                    {
                        alive = effects.Sum(static f => f.AliveCount);
                        draws = batches.LastDraws;
                    }
                }
            }
            batches.UsePoints = true;
            Report(output, "", ms[0], ms[1], cpu[0], cpu[1]);
            output.WriteLine($"particles_10000_alive: {alive} particles, {draws} particle draws, as {(points ? "point sprites" : "triangles")}");
            if (points) Report(output, "_triangles", ms[2], ms[3], cpu[2], cpu[3]);
        });
    }

    private static void Report(TextWriter output, string suffix, double[] none, double[] many, double[] cpuNone, double[] cpuMany)
    {
        var ratio = new double[Rounds];
        var added = new double[Rounds];
        var cpuAdded = new double[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            ratio[r] = many[r] / none[r];
            added[r] = many[r] - none[r];
            cpuAdded[r] = cpuMany[r] - cpuNone[r];
        }
        output.WriteLine(Spread.Line("window_frame_ms_no_particles" + suffix, none, "ms", "0.000"));
        output.WriteLine(Spread.Line("window_frame_ms_10000_particles" + suffix, many, "ms", "0.000"));
        output.WriteLine(Spread.Line("particles_10000_added_ms" + suffix, added, "ms", "0.000"));
        output.WriteLine(Spread.Line("particles_10000_frame_ratio" + suffix, ratio));
        output.WriteLine(Spread.Line("window_cpu_ms_no_particles" + suffix, cpuNone, "ms", "0.000"));
        output.WriteLine(Spread.Line("particles_10000_added_cpu_ms" + suffix, cpuAdded, "ms", "0.000"));
    }
}
