/*
 * Fuzz-tests content loading: it copies the built content folder to a temp folder and overwrites
 * one file at a time with a mutated text. For each input the test method draws a source file, lets
 * Mutate alter its text, writes it into the copy and hands it to Try, which calls LoadAndRun and
 * turns an exception into a failure that names a kept input. The original text is put back before
 * the next draw, so one file at most is altered at a time. One seeded random stream makes all the
 * draws in order, so adding or moving a draw changes each input after it. The sealed classes at
 * the end supply the shard number, which sets the stream and the names of kept files.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Teezooka.Platform;
using Teezooka.Platform.Input;
using Teezooka.Platform.Content;
using Teezooka.Tests.Support;
using Xunit.Abstractions;

namespace Teezooka.Tests.Content;

/// <summary>
/// Mutated copies of the game's real content files, loaded the way the game loads them: each one either loads
/// and then runs <see cref="Frames"/> frames without a component throwing, or is refused with the content error.
/// A refusal is one line of a few hundred characters at most, whatever the file quotes. Any other exception, or a
/// fault logged while it runs (content the game cannot run with, let through), fails the
/// test with the input kept on disk to look at. The work per input is bounded by the content limits and the fixed
/// number of frames, not by a clock.
/// </summary>
/// <remarks>
/// The seed is fixed so that a failure repeats; TEEZOOKA_FUZZ_SEED and TEEZOOKA_FUZZ_COUNT run other and longer
/// series from the command line. The series is cut into sixteen shards, each a test class of its own with a random
/// stream drawn from the seed, so that they run side by side with the rest of the suite.
/// </remarks>
[RunsLong(2)]
public abstract class ContentFuzzTests(ITestOutputHelper output, int shard) : IDisposable
{
    /// <summary>
    /// Total over all shards: 2000 inputs over 16 shards is 125 for each.
    /// </summary>
    private const int DefaultCount = 2000;
    /// <summary>
    /// Must equal the number of sealed shard classes at the end, numbered from 0. With a larger
    /// value here, the shares of the missing shards would not run.
    /// </summary>
    internal const int Shards = 16;
    private const int Frames = 10;

    /// <summary>
    /// The GUID gives each test instance a folder of its own, so shards running side by side never
    /// overwrite each other's content.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "teezooka-fuzz-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder is created only by CopyFolder, so a test that fails before that leaves nothing to
    /// delete.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    /// <summary>A file to mutate, and how the game loads it.</summary>
    private sealed record Source(string Relative, string Text, string? Scene, string? Template);

    [Fact]
    public void Mutated_content_loads_or_is_refused_with_the_content_error()
    {
        // A variable that is unset or not a whole number falls back to the default.
        int seed = int.TryParse(Environment.GetEnvironmentVariable("TEEZOOKA_FUZZ_SEED"), out int s) ? s : 14;
        int count = int.TryParse(Environment.GetEnvironmentVariable("TEEZOOKA_FUZZ_COUNT"), out int n) ? n : DefaultCount;
        // Rounds up, so the shards together run at least the count asked for: 2000 gives 125 each,
        // 2001 gives 126.
        count = (count + Shards - 1) / Shards;
        // Gives each pair of seed and shard its own number: seed 14 covers 224 to 239, seed 15
        // starts at 240. The summary line prints this derived number, not the value to put in the
        // environment variable.
        seed = seed * Shards + shard;
        string real = Path.Combine(AppContext.BaseDirectory, "content");
        CopyFolder(real, root);
        var sources = Sources(real);
        var rng = new Random(seed);
        // Concrete component types of the game and platform assemblies. Ordinal sorting fixes the
        // order, so the same draw picks the same name wherever the test runs.
        string[] typeNames = [.. typeof(Teezooka.Game.GameAssembly).Assembly.GetTypes().Concat(typeof(Runtime).Assembly.GetTypes())
            .Where(static t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract).Select(static t => t.Name).Order(StringComparer.Ordinal)];

        int refused = 0, loaded = 0;
        for (int i = 0; i < count; i++)
        {
            // Each file is equally likely, so a folder with many files gets more of the inputs.
            var source = sources[rng.Next(sources.Length)];
            var (text, what) = Mutate(source.Text, rng, typeNames);
            string file = Path.Combine(root, source.Relative);
            File.WriteAllText(file, text);
            try
            {
                if (Try(i, source, what, text)) loaded++;
                else refused++;
            }
            finally
            {
                // Runs after a failure too. Without it, later inputs would load earlier mutations
                // as well, and a kept file alone would no longer repeat its failure.
                File.WriteAllText(file, source.Text);
            }
        }
        output.WriteLine($"fuzz_inputs: {count} (seed {seed}); refused with the content error: {refused}; loaded and ran: {loaded}");
        // Guards against mutations that are all fatal or all harmless. With 125 inputs a shard
        // needs at least 32 refused and 7 loaded; both must be above zero, so a shard needs two
        // inputs or more to pass.
        Assert.True(refused > count / 4 && loaded > count / 20, $"the mutations should both break and keep files: {refused} refused, {loaded} loaded");
    }

    /// <summary>
    /// Catches failed assertions from LoadAndRun as well as exceptions from the loader, so both are
    /// reported with the input kept.
    /// </summary>
    private bool Try(int i, Source source, string what, string text)
    {
        try
        {
            return LoadAndRun(source);
        }
        catch (Exception ex)
        {
            Assert.Fail(Kept(i, source, what, text, $"{ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"));
            // Not reached, as Assert.Fail throws; the compiler needs this path to end in a throw
            // or a return.
            throw;
        }
    }

    /// <summary>True when the file loaded; false when it was refused with the content error.</summary>
    private bool LoadAndRun(Source source)
    {
        // A new world for each input keeps state from leaking between them. It is built outside
        // the inner try, so a content error from building it is a failure, not a refusal.
        using var world = new TestWorld(contentRoot: root);
        try
        {
            if (source.Scene is { } scene)
            {
                int index = world.Runtime.Content.BuildScenes.ToList().IndexOf(scene);
                // A name missing from the build list falls back to entry 0, so a scene load is
                // still attempted.
                world.Runtime.Scenes.LoadNow(index < 0 ? 0 : index);
            }
            else
            {
                // Sources sets exactly one of Scene and Template, so Template is not null here.
                var template = world.Runtime.Content.LoadTemplate(source.Template!);
                // A null template counts as refused, without a message to check.
                if (template is null) return false;
                world.Runtime.Instantiate(template);
            }
            world.Step(Frames);
            // Faults are counted by the runtime rather than thrown to here, so the count has to be
            // read. The assertion's exception is not a ContentException, so it passes the catch
            // below and reaches Try.
            Assert.True(world.Runtime.FaultCount == 0, $"it loaded and then threw: {string.Join(" / ", world.Log.Errors)}");
            return true;
        }
        catch (ContentException ex)
        {
            Assert.False(string.IsNullOrWhiteSpace(ex.Message));
            Assert.DoesNotContain('\n', ex.Message);
            // Quotes only the first 300 characters, so the failure message does not grow as long
            // as the error it reports.
            if (ex.Message.Length >= 1_000) Assert.Fail($"a content error of {ex.Message.Length} characters: {ex.Message[..300]}…");
            return false;
        }
    }

    /// <summary>
    /// Writes outside the content copy, so Dispose leaves the file in place. Shard and input number
    /// keep names apart within a run; a later run failing at the same place overwrites the file.
    /// </summary>
    private string Kept(int i, Source source, string what, string text, string problem)
    {
        string keep = Path.Combine(Path.GetTempPath(), $"teezooka-fuzz-failure-{shard}-{i}.json");
        File.WriteAllText(keep, text);
        return $"input {i}, {source.Relative} with {what}: {problem}\n(the input is kept in {keep})";
    }

    private static Source[] Sources(string real)
    {
        var list = new List<Source>();
        // Reads from the real folder, never from the copy being mutated, so the text is always the
        // unmodified one.
        void Add(string rel, string? scene, string? template) => list.Add(new Source(rel, File.ReadAllText(Path.Combine(real, rel)), scene, template));
        Add("Scenes/Boot.json", "Boot", null);
        // Sorted because the file system's listing order is not guaranteed, and the random index
        // must mean the same file each time. Each of these files is exercised by loading the whole
        // Game scene.
        foreach (var f in Directory.GetFiles(Path.Combine(real, "Scenes", "Game"), "*.json").Order(StringComparer.Ordinal))
            Add(Path.GetRelativePath(real, f), "Game", null);
        // The build file is not a scene itself, so it is exercised by loading Boot.
        Add("Scenes/build.json", "Boot", null);
        foreach (int level in new[] { 1, 2, 17, 33, 50 }) Add($"Levels/Level {level}.json", null, $"Levels/Level {level}");
        foreach (var f in Directory.GetFiles(Path.Combine(real, "Templates"), "*.json").Order(StringComparer.Ordinal))
            Add(Path.GetRelativePath(real, f), null, "Templates/" + Path.GetFileNameWithoutExtension(f));
        return [.. list];
    }

    // ---- mutations ----

    private const string Surrogate = "@@surrogate@@";

    /// <summary>
    /// Returns the altered text and a short description for the failure message. Kinds 0 to 2
    /// damage the raw text; the others parse it, change the tree and serialise it again. Kinds 3
    /// and 4 share a case, which doubles its weight, and 15 is the one that reaches the default. A
    /// case whose structure is missing jumps to another case.
    /// </summary>
    private static (string Text, string What) Mutate(string text, Random rng, string[] typeNames)
    {
        int kind = rng.Next(18);
        switch (kind)
        {
            case 0:
            {
                // Bytes that are no longer valid UTF-8 decode to the replacement character, so the
                // file written is still valid UTF-8. Two flips can hit the same bit and cancel
                // out.
                var b = Encoding.UTF8.GetBytes(text);
                int flips = 1 + rng.Next(4);
                for (int k = 0; k < flips; k++) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                return (Encoding.UTF8.GetString(b), $"{flips} flipped bits");
            }
            case 1:
            {
                int at = rng.Next(text.Length);
                return (text[..at], $"truncated at {at}");
            }
            case 2:
            {
                // The length runs from 0 to the smaller of 200 and what is left: at 950 of 1000
                // characters, at most 50. A length of 0 leaves the text as it was.
                int at = rng.Next(text.Length), len = rng.Next(Math.Min(200, text.Length - at) + 1);
                return (text.Remove(at, len), $"{len} characters cut at {at}");
            }
        }
        JsonNode doc;
        // Comments and trailing commas are accepted here but are gone from the serialised result.
        try { doc = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!; }
        catch (JsonException) { return (text, "unchanged"); }
        // A JSON null is a plain null with no parent to ask, so each value is listed with its
        // parent and key. The root has neither and is never picked.
        var nodes = new List<(JsonNode? Node, JsonNode Parent, object Key)>();
        Collect(doc, nodes);
        if (nodes.Count == 0) return (text, "unchanged");
        var (node, parent, key) = nodes[rng.Next(nodes.Count)];
        string at2 = key is int idx ? $"[{idx}]" : $"'{key}'";
        string what;
        switch (kind)
        {
            case 3 or 4:
            {
                JsonNode?[] values = ["x", 1, -1, 0, true, null, new JsonArray(), new JsonObject(), 1.5, 2147483648L, -2147483649L, Surrogate, new JsonArray(1, "a", null)];
                var v = values[rng.Next(values.Length)];
                Set(parent, key, v);
                what = $"{at2} set to {v?.ToJsonString() ?? "null"}";
                break;
            }
            case 5:
                if (parent is JsonObject o) o.Remove((string)key);
                else parent.AsArray().RemoveAt((int)key);
                what = $"{at2} removed";
                break;
            case 6:
            {
                string t = rng.Next(3) == 0 ? "NoSuchComponent" : typeNames[rng.Next(typeNames.Length)];
                // Null when there are no entities or the drawn one has no component list; the type
                // name then replaces the picked value instead.
                var comps = doc["entities"] is JsonArray es && es.Count > 0 ? es[rng.Next(es.Count)]?["components"] as JsonArray : null;
                if (comps is null) { Set(parent, key, t); what = $"{at2} set to \"{t}\""; break; }
                comps.Add(new JsonObject { ["type"] = t });
                what = $"component {t} added";
                break;
            }
            case 7:
            {
                string[] refs = ["#ghost", "#ghost/GameManager", "#gm/NoSuchType", "#", "#/", "#gm/GameManager.NoMethod", "#loader/LoadingSceneBar.LoadScene(99)", "#loader/LoadingSceneBar.LoadScene(x)", "##"];
                string r = refs[rng.Next(refs.Length)];
                Set(parent, key, r);
                what = $"{at2} set to {r}";
                break;
            }
            case 8:
            {
                JsonNode deep = 1;
                // Gives 20 to 139 levels, each pass wrapping the previous value in one more array.
                int depth = 20 + rng.Next(120);
                for (int k = 0; k < depth; k++) deep = new JsonArray(deep);
                Set(parent, key, deep);
                what = $"{at2} nested {depth} deep";
                break;
            }
            case 9:
            {
                // The chain hangs from the first entity, so it needs an id there; otherwise the
                // nesting case runs.
                if (doc["entities"] is not JsonArray es || es.Count == 0 || es[0]?["id"] is null) goto case 8;
                int chain = 10 + rng.Next(200);
                string prev = (string)es[0]!["id"]!;
                for (int k = 0; k < chain; k++)
                {
                    // Each link names the one before as its parent. The x scales of the longest
                    // chain, 209 links, multiply to about 6e36, still within a float's range.
                    es.Add(new JsonObject { ["id"] = $"chain{k}", ["parent"] = prev, ["scale"] = new JsonArray(1.5, 1, 1) });
                    prev = $"chain{k}";
                }
                what = $"a chain of {chain} nested entities";
                break;
            }
            case 10:
            {
                // Half the time a short list of 3 to 12 numbers, otherwise 10,000 to 49,999.
                int len = rng.Next(2) == 0 ? 3 + rng.Next(10) : 10_000 + rng.Next(40_000);
                var arr = new JsonArray();
                for (int k = 0; k < len; k++) arr.Add(rng.NextDouble() * 10);
                Set(parent, key, arr);
                what = $"{at2} set to a list of {len} numbers";
                break;
            }
            case 11:
            {
                if (doc["entities"] is not JsonArray es || es.Count == 0) goto case 10;
                // One time in three it adds the full limit to a list that already holds at least
                // one entity, so the total is over the limit.
                int extra = rng.Next(3) == 0 ? ContentLibrary.MaxEntities : 100 + rng.Next(2_000);
                for (int k = 0; k < extra; k++) es.Add(new JsonObject { ["id"] = $"many{k}" });
                what = $"{extra} more entities";
                break;
            }
            case 12:
            {
                double[] numbers = [1e8, -1e8, 1e30, 1e38, 3.5e38, 1e-45, 2147483647, -2147483648, 1e300, 123456789012, 0.1e-300];
                double x = numbers[rng.Next(numbers.Length)];
                // A non-empty list becomes three numbers, so a vector keeps its shape and the
                // value itself is tested, not just the wrong type.
                Set(parent, key, node is JsonArray a && a.Count > 0 ? new JsonArray(x, x, x) : x);
                what = $"{at2} set to {x}";
                break;
            }
            case 13:
            {
                string[] strings = [Surrogate, "\u0000", "\u0001\u0002", new string('a', 100_000), "", " ", "\uFFFF", "\\", "\"", "#", "\U0001F600", Surrogate + "x" + Surrogate];
                string v = strings[rng.Next(strings.Length)];
                Set(parent, key, v);
                what = $"{at2} set to a bad string ({v.Length} characters)";
                break;
            }
            case 14:
            {
                string[] paths = ["../Scenes/Boot", "../../../../etc/passwd", "/etc/passwd", "Levels/../../x", "C:/x", "Templates\\Bullet", "Templates/./Bullet", "Templates//Bullet", "Levels/Level 999", "Scenes/Boot", "Templates/Bullet/..", " "];
                string p = paths[rng.Next(paths.Length)];
                // Prefers a real template reference, the first found, so the path is put where one
                // is expected; without one it goes into the picked value.
                var pool = FindObjectWith(doc, "template");
                if (pool is not null) { pool["template"] = p; what = $"a template path set to {p}"; }
                else { Set(parent, key, p); what = $"{at2} set to the path {p}"; }
                break;
            }
            case 16:
            {
                // Many copies of one entity: the content limits bound what a file can ask of a frame.
                if (doc["entities"] is not JsonArray es || es.Count == 0) goto case 11;
                var model = es[rng.Next(es.Count)]!;
                int copies = 10 + rng.Next(300);
                for (int k = 0; k < copies; k++)
                {
                    // A node can have only one parent, so the model is cloned for each copy. The
                    // new id keeps copies from being refused merely as duplicates of the model.
                    var copy = model.DeepClone().AsObject();
                    copy["id"] = $"copy{k}";
                    es.Add(copy);
                }
                what = $"entity {model["id"]?.ToJsonString()} copied {copies} times";
                break;
            }
            case 17:
            {
                var comps = doc["entities"] is JsonArray es && es.Count > 0 ? es[rng.Next(es.Count)]?["components"] as JsonArray : null;
                if (comps is null || comps.Count == 0) goto case 6;
                var model = comps[rng.Next(comps.Count)]!;
                int copies = 2 + rng.Next(20);
                for (int k = 0; k < copies; k++) comps.Add(model.DeepClone());
                what = $"component {model["type"]?.ToJsonString()} copied {copies} times on its entity";
                break;
            }
            default:
            {
                // A name given twice: written into the text after serialising, since a JSON object cannot hold it.
                string json = doc.ToJsonString();
                // Collects where each non-empty object opens in the compact JSON, then repeats its
                // first name ahead of the existing one: {"id":"a"} has its name from index 2 up to
                // the quote at 4, and becomes {"id":1,"id":"a"} or the same with "x".
                var starts = new List<int>();
                for (int k = json.IndexOf("{\"", StringComparison.Ordinal); k >= 0; k = json.IndexOf("{\"", k + 1, StringComparison.Ordinal)) starts.Add(k);
                if (starts.Count == 0) return (json, "unchanged");
                int at = starts[rng.Next(starts.Count)] + 1;
                int end = json.IndexOf('"', at + 1);
                string name = json[(at + 1)..end];
                json = json.Insert(at, $"\"{name}\":{(rng.Next(2) == 0 ? "1" : "\"x\"")},");
                return (Finish(json), $"the name \"{name}\" given twice");
            }
        }
        return (Finish(doc.ToJsonString()), what);
    }

    private static string Finish(string json) => json.Replace("\"" + Surrogate, "\"\\ud800", StringComparison.Ordinal).Replace(Surrogate + "\"", "\\udc00\"", StringComparison.Ordinal).Replace(Surrogate, "\\ud800", StringComparison.Ordinal);

    /// <summary>
    /// Depth first, each value before its own children; scalars and nulls are listed but end the
    /// descent.
    /// </summary>
    private static void Collect(JsonNode? node, List<(JsonNode?, JsonNode, object)> into)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, v) in o) { into.Add((v, o, k)); Collect(v, into); }
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++) { into.Add((a[i], a, i)); Collect(a[i], into); }
                break;
        }
    }

    /// <summary>
    /// The key must fit the parent: a string for an object, an int for an array.
    /// </summary>
    private static void Set(JsonNode parent, object key, JsonNode? value)
    {
        // Assigning a node that already has a parent throws, so such a value is cloned first.
        if (value?.Parent is not null) value = value.DeepClone();
        if (parent is JsonObject o) o[(string)key] = value;
        else parent.AsArray()[(int)key] = value;
    }

    /// <summary>
    /// Returns the outermost match on the first branch that has one, or null. A name whose value is
    /// null still counts.
    /// </summary>
    private static JsonObject? FindObjectWith(JsonNode? node, string name)
    {
        switch (node)
        {
            case JsonObject o:
                if (o.ContainsKey(name)) return o;
                foreach (var (_, v) in o) if (FindObjectWith(v, name) is { } f) return f;
                break;
            case JsonArray a:
                foreach (var v in a) if (FindObjectWith(v, name) is { } f) return f;
                break;
        }
        return null;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Needed when the source has no subfolders, as the loop above then creates nothing.
        Directory.CreateDirectory(to);
        // File.Copy does not overwrite here, so the target must not already hold these files.
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}

/// <summary>
/// Each shard class inherits the one test method; being separate classes lets xUnit run them in
/// parallel. The numbers must be distinct and below Shards, or two classes would repeat a series or
/// stray into the next seed's.
/// </summary>
public sealed class ContentFuzzShard0(ITestOutputHelper output) : ContentFuzzTests(output, 0);

public sealed class ContentFuzzShard1(ITestOutputHelper output) : ContentFuzzTests(output, 1);

public sealed class ContentFuzzShard2(ITestOutputHelper output) : ContentFuzzTests(output, 2);

public sealed class ContentFuzzShard3(ITestOutputHelper output) : ContentFuzzTests(output, 3);

public sealed class ContentFuzzShard4(ITestOutputHelper output) : ContentFuzzTests(output, 4);

public sealed class ContentFuzzShard5(ITestOutputHelper output) : ContentFuzzTests(output, 5);

public sealed class ContentFuzzShard6(ITestOutputHelper output) : ContentFuzzTests(output, 6);

public sealed class ContentFuzzShard7(ITestOutputHelper output) : ContentFuzzTests(output, 7);

public sealed class ContentFuzzShard8(ITestOutputHelper output) : ContentFuzzTests(output, 8);

public sealed class ContentFuzzShard9(ITestOutputHelper output) : ContentFuzzTests(output, 9);

public sealed class ContentFuzzShard10(ITestOutputHelper output) : ContentFuzzTests(output, 10);

public sealed class ContentFuzzShard11(ITestOutputHelper output) : ContentFuzzTests(output, 11);

public sealed class ContentFuzzShard12(ITestOutputHelper output) : ContentFuzzTests(output, 12);

public sealed class ContentFuzzShard13(ITestOutputHelper output) : ContentFuzzTests(output, 13);

public sealed class ContentFuzzShard14(ITestOutputHelper output) : ContentFuzzTests(output, 14);

public sealed class ContentFuzzShard15(ITestOutputHelper output) : ContentFuzzTests(output, 15);
