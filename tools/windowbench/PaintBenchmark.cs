using System.Diagnostics;
using System.Numerics;
using Teezooka.Desktop;
using Teezooka.Play;
using Teezooka.Game;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Paint;

namespace Teezooka.Bench;

/// <summary>
/// Surface paint on level 1 of the real game scene: the time one splat of the scene's brush takes on the start
/// platform (shot from the character's height, as the game shoots), the time of a tally over every paint target
/// of the level, the bytes either allocates once warm, the texels the level's targets keep, and the time the window
/// takes to turn the start platform's grid into texture pixels when it changed.
/// </summary>
public sealed class PaintBenchmark : IBenchmark
{
    private const int WarmSplats = 2_000;
    private const int MeasuredSplats = 50_000;
    private const int Tallies = 50_000;
    private const int Fills = 500;

    public string Name => "paint";

    public void Run(TextWriter output)
    {
        using var level = new HeadlessLevel(5, randomSeed: 1);
        var runtime = level.Runtime;
        var brush = runtime.FindFirst<PlayerPaintShot>()?.brush
            ?? throw new InvalidOperationException("The game scene has no PlayerPaintShot with a brush; the benchmark paints with it.");
        PaintTarget? start = null;
        long texels = 0;
        foreach (var t in runtime.Paint.Targets)
        {
            texels += t.GridWidth * t.GridHeight;
            if (t.Entity.Name == "Start") start = t;
        }
        if (start is null) throw new InvalidOperationException("Level 1 has no paintable start platform.");
        var points = new Vector3[256];
        var rng = new Random(5);
        for (int i = 0; i < points.Length; i++) points[i] = new Vector3((float)rng.NextDouble() * 7 - 3.5f, 0, (float)rng.NextDouble() * 9 - 2.5f);
        var from = new Vector3(0, 1.5f, -4);
        var paint = runtime.Paint;

        for (int i = 0; i < WarmSplats; i++) Splat(paint, start, brush, points[i % points.Length], from, i);
        paint.Tally();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < MeasuredSplats; i++) Splat(paint, start, brush, points[i % points.Length], from, i);
        double splatSeconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        long t1 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Tallies; i++) paint.Tally();
        double tallySeconds = Stopwatch.GetElapsedTime(t1).TotalSeconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        // The window's half of an upload: the target's grid turned into texture pixels.
        var pixels = new Color32[start.GridWidth * start.GridHeight];
        PaintSurfaces.Fill(start, pixels);
        long t2 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Fills; i++) PaintSurfaces.Fill(start, pixels);
        double fillSeconds = Stopwatch.GetElapsedTime(t2).TotalSeconds;

        output.WriteLine($"paint_splat_us: {splatSeconds * 1e6 / MeasuredSplats:0.##} us");
        output.WriteLine($"paint_tally_us: {tallySeconds * 1e6 / Tallies:0.###} us");
        output.WriteLine($"paint_alloc: {bytes} B");
        output.WriteLine($"paint_texture_fill_us: {fillSeconds * 1e6 / Fills:0.#} us");
        output.WriteLine($"paint_start_grid: {start.GridWidth}x{start.GridHeight} texels");
        output.WriteLine($"paint_level_texels: {texels} texels");
        output.WriteLine($"paint_targets: {paint.Targets.Count} targets");
    }

    private static void Splat(SurfacePaint paint, PaintTarget target, PaintBrush brush, Vector3 at, Vector3 from, int i)
    {
        brush.channel = i & 3;
        paint.PaintSplat(target, at, Vector3.Normalize(at - from), brush);
    }
}
