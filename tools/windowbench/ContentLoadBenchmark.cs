using System.Diagnostics;
using System.Text;
using Teezooka.Desktop;
using Teezooka.Play;
using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.Services;

namespace Teezooka.Bench;

/// <summary>
/// Loading the largest content files the loader accepts and refusing larger ones: a template of the most
/// entities a file may hold, nested as deep as allowed, loaded and created; a chain of entities one deeper than
/// allowed, refused; and a file with five times the entities allowed, refused. Each is timed over fresh loads.
/// Then a level at its limits (<see cref="LevelAtLimits"/>) against the same level as shipped, side by side: the
/// game scene's load with the level, and the frames that follow, headless and (with a display) in the window.
/// </summary>
public sealed class ContentLoadBenchmark : IBenchmark
{
    public string Name => "content";

    public void Run(TextWriter output)
    {
        string root = Path.Combine(Path.GetTempPath(), "teezooka-bench-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Templates"));
        try
        {
            int most = ContentLibrary.MaxEntities, deepest = ContentLibrary.MaxNesting;
            Write(root, "Largest", Chains(most, deepest));
            Write(root, "TooDeep", Chains(most, most));
            Write(root, "TooMany", Chains(5 * most, deepest));
            output.WriteLine($"content_largest_load_ms: {Time(root, "Largest", create: true):0.0} ms ({most} entities, {deepest} deep, created)");
            output.WriteLine($"content_too_deep_refused_ms: {Time(root, "TooDeep", create: false):0.0} ms (a chain of {most})");
            output.WriteLine($"content_too_many_refused_ms: {Time(root, "TooMany", create: false):0.0} ms ({5 * most} entities)");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        using var limits = new LevelAtLimits();
        output.WriteLine($"content_limits_level: {limits.Summary}");
        string shipped = Path.Combine(AppContext.BaseDirectory, "content");
        PlayedLevel.Compare(output, "content_limits_headless", shipped, limits.Root, window: false);
        if (GameWindow.MissingDisplay() is { } missing) Console.Error.WriteLine($"bench: content_limits_window skipped: {missing}.");
        else PlayedLevel.Compare(output, "content_limits_window", shipped, limits.Root, window: true);
    }

    /// <summary>The best of a few fresh loads (each with an empty cache).</summary>
    private static double Time(string root, string name, bool create)
    {
        double best = double.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            var runtime = new Runtime(new RuntimeOptions { ContentRoot = root, Log = new RecordingLog() });
            long t0 = Stopwatch.GetTimestamp();
            try
            {
                var t = runtime.Content.LoadTemplate("Templates/" + name)!;
                if (create) runtime.Instantiate(t);
            }
            catch (ContentException) when (!create) { }
            best = Math.Min(best, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            runtime.Shutdown();
        }
        return best;
    }

    /// <summary>One root, then entities in chains of <paramref name="depth"/> below it.</summary>
    private static string Chains(int count, int depth)
    {
        var sb = new StringBuilder("{ \"entities\": [ { \"id\": \"e0\" }");
        for (int i = 1; i < count; i++)
        {
            int parent = i % (depth - 1) == 1 ? 0 : i - 1;
            sb.Append(",\n{ \"id\": \"e").Append(i).Append("\", \"parent\": \"e").Append(depth >= count ? i - 1 : parent).Append("\", \"position\": [0, 1, 0] }");
        }
        return sb.Append(" ] }").ToString();
    }

    private static void Write(string root, string name, string text) => File.WriteAllText(Path.Combine(root, "Templates", name + ".json"), text);
}
