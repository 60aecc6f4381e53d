using System.Text.Json.Nodes;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Flow;

/// <summary>
/// The game run as a player runs it, on a broken install, a bad data folder or a machine without what it needs:
/// every case ends with one line that says what is wrong and a known exit code, never a stack trace.
/// </summary>
[RunsLong(5)]
public class BrokenInstallTests
{
    private sealed record Case(string Name, Action<GameInstall> Break, int Exit, string Says, string[]? Args = null,
        Dictionary<string, string?>? Environment = null, Action<GameInstall>? After = null);

    private static readonly string[] Headless = ["--headless", "--frames", "200"];

    private static IEnumerable<Case> Cases()
    {
        // Content the loader once let through, and content it accepted that then crashed the game.
        yield return new("lone surrogate in a string", g => g.EditJson("Scenes/Boot.json", f =>
            GameInstall.ComponentOf(GameInstall.EntityWith(f, "UIText"), "UIText")["text"] = LoneSurrogate), 1,
            "Scenes/Boot.json: entity 'Title' (id \"title\"), component UIText, field 'text': the string holds an escaped lone surrogate");
        yield return new("a layer that is not a number", g => g.EditJson("Levels/Level 1.json", f =>
            GameInstall.EntityWith(f, "GolfBall")["layer"] = "x"), 1,
            "Levels/Level 1.json: entity 'Ball' (id \"ball\"), field 'layer': expected a whole number from 0 to 31");
        yield return new("the ball scaled a hundred million times", g => g.EditJson("Levels/Level 1.json", f =>
            GameInstall.EntityWith(f, "GolfBall")["scale"] = new JsonArray(1, 1, 100000000)), 1,
            "Levels/Level 1.json: entity 'Ball' (id \"ball\"), field 'scale': expected a number from -1000000 to 1000000");
        yield return new("no label for the level number", g => g.EditJson("Scenes/Game/flow.json", f =>
            GameInstall.ComponentOf(GameInstall.EntityWith(f, "GameManager"), "GameManager")["currentLevelText"] = null), 1,
            "component GameManager, field 'currentLevelText': GameManager cannot run without it");
        yield return new("a boot scene without its loading bar", g => g.EditJson("Scenes/Boot.json", f =>
            GameInstall.ComponentOf(GameInstall.EntityWith(f, "Scene0"), "Scene0").Remove("loadingSceneBar")), 1,
            "Scenes/Boot.json: entity 'Scene0' (id \"scene0\"), component Scene0, field 'loadingSceneBar': missing");
        yield return new("a hand-over to scene 5", g => g.EditJson("Scenes/Boot.json", f =>
            GameInstall.ComponentOf(GameInstall.EntityWith(f, "Scene0"), "Scene0")["nextSceneNumber"] = 5), 1,
            "field 'nextSceneNumber': there is no scene with build index 5: Scenes/build.json lists 2");
        yield return new("a build list too short for the hand-over", g => File.WriteAllText(g.ContentFile("Scenes/build.json"), """{ "scenes": ["Boot"] }"""), 1,
            "field 'nextSceneNumber': there is no scene with build index 1: Scenes/build.json lists 1 (0 Boot)");
        yield return new("a missing level template", g => File.Delete(g.ContentFile("Levels/Level 1.json")), 1,
            "Levels/Level 1.json is missing from the content folder");
        yield return new("a pool preloading a hundred million clones", g => g.EditJson("Scenes/Game/pools.json", f =>
            GameInstall.ComponentOf(GameInstall.EntityWith(f, "ObjectPool"), "ObjectPool")["preload"] = 100000000), 1,
            "component ObjectPool, field 'preload': expected a value from 0 to 10000, found 100000000");
        yield return new("a component type given twice", g => g.Edit("Levels/Level 1.json", t =>
            ReplaceFirst(t, "\"type\": \"GolfBall\"", "\"type\": \"GolfBall\", \"type\": \"GolfBall\"")), 1,
            "component GolfBall, field 'type': the name \"type\" is given twice");
        yield return new("a level template linking outside the content folder", g =>
        {
            File.Delete(g.ContentFile("Levels/Level 1.json"));
            File.WriteAllText(Path.Combine(g.Root, "outside.json"), """{ "entities": [ { "id": "x" } ] }""");
            File.CreateSymbolicLink(g.ContentFile("Levels/Level 1.json"), Path.Combine(g.Root, "outside.json"));
        }, 1, "Levels/Level 1.json: it is a link to");
        yield return new("a content folder linking outside", g =>
        {
            Directory.Move(g.ContentFile("Levels"), Path.Combine(g.Root, "levels-elsewhere"));
            Directory.CreateSymbolicLink(g.ContentFile("Levels"), Path.Combine(g.Root, "levels-elsewhere"));
        }, 1, "Levels/Level 1.json: it is a link to");
        // As root, a mode-000 file can still be read: a folder in its place cannot be read by anyone.
        yield return new("a level template that cannot be read", g =>
        {
            File.Delete(g.ContentFile("Levels/Level 1.json"));
            Directory.CreateDirectory(g.ContentFile("Levels/Level 1.json"));
        }, 1, "Levels/Level 1.json: this is a folder, not a file");
        // Content within the old limits that stalled the game: refused at load, by what each costs.
        yield return new("a thousand sweepers", g => g.EditJson("Levels/Level 1.json", f =>
        {
            var entities = f["entities"]!.AsArray();
            for (int i = 0; i < 1000; i++)
                entities.Add(JsonNode.Parse($$"""{ "id": "sweeper{{i}}", "parent": "level", "position": [0, 0.3, 11.5], "scale": [4.9, 0.35, 0.35], "components": [ { "type": "MeshRenderer", "shape": "Box" }, { "type": "BoxCollider" }, { "type": "Rigidbody", "isKinematic": true, "useGravity": false }, { "type": "RotateRigidbody", "rotationSpeed": 40 } ] }"""));
        }), 1, "Levels/Level 1.json: entity 'sweeper15' (id \"sweeper15\"), component Rigidbody: more than 16 Rigidbody components in Levels/Level 1");
        yield return new("a thousand publisher SDK starters", g => g.EditJson("Scenes/Boot.json", f =>
        {
            var entities = f["entities"]!.AsArray();
            for (int i = 0; i < 1000; i++) entities.Add(JsonNode.Parse($$"""{ "id": "velkor{{i}}", "components": [ { "type": "CV_Velkor", "sdkLoadedEvent": ["#scene0/Scene0.loadNextScene"] } ] }"""));
        }), 1, "Scenes/Boot.json: entity 'velkor0' (id \"velkor0\"), component CV_Velkor: more than 1 CV_Velkor components in Boot");
        yield return new("ten thousand trigger volumes on one coin", g => g.EditJson("Levels/Level 12.json", f =>
        {
            var coin = GameInstall.EntityWith(f, "Coin")["components"]!.AsArray();
            for (int i = 0; i < 10_000; i++) coin.Add(JsonNode.Parse("""{ "type": "SphereCollider", "isTrigger": true, "radius": 0.5 }"""));
        }), 1, "component SphereCollider: more than 8 colliders on one entity", Args: [.. Headless, "--level", "12", "--data-dir", "@/data"]);
        // A pipe or a device where a content file should be is refused before it is opened: opening one waits for a writer.
        yield return new("a level template that is a pipe", g => Pipes.Make(g.ContentFile("Levels/Level 1.json")), 1,
            "Levels/Level 1.json: it is a pipe (FIFO), not a regular file");
        yield return new("a scene file that is a pipe", g => Pipes.Make(g.ContentFile("Scenes/Game/flow.json")), 1,
            "Scenes/Game/flow.json: it is a pipe (FIFO), not a regular file");
        yield return new("a build list that is a pipe", g => Pipes.Make(g.ContentFile("Scenes/build.json")), 1,
            "Scenes/build.json: it is a pipe (FIFO), not a regular file");
        yield return new("a build list that is not UTF-8", g => File.WriteAllBytes(g.ContentFile("Scenes/build.json"), [.. "{ \"scenes\": [\"Boot\", \"Ga"u8, 0xFF, .. "me\"] }"u8]), 1,
            "Scenes/build.json: field 'scenes[1]': the string holds bytes that are not UTF-8 text");

        // Bad data folders and machines.
        yield return new("a data folder that is a file", g => File.WriteAllText(Path.Combine(g.Root, "not-a-folder"), "x"), 2,
            "the data folder", Args: ["--headless", "--frames", "5", "--data-dir", "not-a-folder"]);
        yield return new("a display with no server behind it", _ => { }, 2, "or use --headless",
            Args: ["--frames", "5", "--data-dir", "@/data"], Environment: new() { ["DISPLAY"] = ":1999", ["WAYLAND_DISPLAY"] = null });
        // The window's runtime is built while the window opens; what is wrong with the content is still said first.
        yield return new("a broken level for a window on a display with no server", g => g.EditJson("Levels/Level 12.json", f =>
            GameInstall.EntityWith(f, "GolfBall")["layer"] = "x"), 1, "Levels/Level 12.json: entity 'Ball' (id \"ball\"), field 'layer'",
            Args: ["--frames", "5", "--level", "12", "--data-dir", "@/data"], Environment: new() { ["DISPLAY"] = ":1999", ["WAYLAND_DISPLAY"] = null });
        // The window library speaks X11 only: a Wayland desktop without its X server is no display for it.
        yield return new("a Wayland session without an X display", _ => { }, 2, "DISPLAY is not set",
            Args: ["--frames", "5", "--data-dir", "@/data"], Environment: new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = "wayland-9" });
        yield return new("service logs that cannot be written", g =>
        {
            Directory.CreateDirectory(Path.Combine(g.DataDir, "analytics.jsonl"));
            if (File.Exists("/dev/full")) File.CreateSymbolicLink(Path.Combine(g.DataDir, "publisher.jsonl"), "/dev/full");
            else Directory.CreateDirectory(Path.Combine(g.DataDir, "publisher.jsonl"));
        }, 0, "teezooka: could not write to", After: g =>
        {
            Assert.True(Directory.Exists(Path.Combine(g.DataDir, "analytics.jsonl")));
        });
        // Output files: checked before the run, one line naming the file and why, exit 2; a missing folder is made.
        string[] inData = ["--data-dir", "@/data"];
        yield return new("a state file under a file", MakeFile("afile"), 2,
            "the state file @/afile/s.json cannot be written: @/afile is a file, not a folder", Args: [.. Headless, .. inData, "--state", "@/afile/s.json"]);
        yield return new("a recording under a file", MakeFile("afile"), 2,
            "the recording @/afile/r.jsonl cannot be written: @/afile is a file, not a folder", Args: [.. Headless, .. inData, "--record", "@/afile/r.jsonl"]);
        yield return new("a screenshot under a file", MakeFile("afile"), 2,
            "the screenshot @/afile/deeper/x.png cannot be written: @/afile is a file, not a folder", Args: ["--frames", "5", .. inData, "--screenshot", "@/afile/deeper/x.png"]);
        yield return new("a state file that is a folder", g => Directory.CreateDirectory(Path.Combine(g.Root, "s.json")), 2,
            "the state file @/s.json cannot be written: it is a folder", Args: [.. Headless, .. inData, "--state", "@/s.json"]);
        yield return new("a replay that is a folder", g => Directory.CreateDirectory(Path.Combine(g.Root, "r.jsonl")), 2,
            "the input script '@/r.jsonl' cannot be read: it is a folder, not a file", Args: [.. Headless, .. inData, "--replay", "@/r.jsonl"]);
        yield return new("a replay recorded on a screen larger than a window can be", g => File.WriteAllText(Path.Combine(g.Root, "big.jsonl"),
            "{\"frame\": 0, \"screen\": [5000, 5000]}\n{\"frame\": 3, \"end\": true}\n"), 2,
            "a window of 5000×5000 is larger than the game can draw; the largest is 4096×4096", Args: ["--frames", "5", .. inData, "--replay", "@/big.jsonl"]);
        yield return new("a state file in a folder not made yet", _ => { }, 0, "ran 5 frames",
            Args: ["--headless", "--frames", "5", .. inData, "--state", "@/new/deeper/s.json"],
            After: g => Assert.True(File.Exists(Path.Combine(g.Root, "new", "deeper", "s.json")), "the state file's folder is made"));

        // A damaged store: one line in the game's style and plain words; the file is kept.
        yield return new("a store that is not JSON", g => File.WriteAllText(Path.Combine(g.DataDir, "store.json"), "garbage{"), 0,
            "teezooka: the saved progress in @/data/store.json is damaged (it is not JSON: it breaks at line 1, character 1); it was kept as @/data/store.json.bad",
            After: g => Assert.Equal("garbage{", File.ReadAllText(Path.Combine(g.DataDir, "store.json.bad"))));
        yield return new("a stored template far past the last", g => File.WriteAllText(Path.Combine(g.DataDir, "store.json"), """{"currentLevel":3,"levelPathNumber":999}"""), 0,
            "teezooka: the stored next level template, 999, is past the last one (50)");
        yield return new("a folder where the store should be", g =>
        {
            Directory.CreateDirectory(Path.Combine(g.DataDir, "store.json"));
            File.WriteAllText(Path.Combine(g.DataDir, "store.json", "keep.txt"), "mine");
        }, 0, "store.json is a folder, not the file that keeps the saved progress", After: g =>
            Assert.Equal("mine", File.ReadAllText(Path.Combine(g.DataDir, "store.json", "keep.txt"))));
    }

    private static Action<GameInstall> MakeFile(string name) => g => File.WriteAllText(Path.Combine(g.Root, name), "mine");

    // Written into the file as the escape \ud800 itself: a string holding the lone surrogate would be written as U+FFFD.
    private const string LoneSurrogate = "@@lone-surrogate@@";

    private static string ReplaceFirst(string text, string what, string with)
    {
        int i = text.IndexOf(what, StringComparison.Ordinal);
        return i < 0 ? text : text[..i] + with + text[(i + what.Length)..];
    }

    [Fact]
    public async Task Every_case_ends_with_one_line_and_a_known_exit_code()
    {
        // The cases run side by side, each its own process on its own copy, as many at a time as the machine has
        // cores: more at once would only stretch each run towards its guard time on a small machine.
        var cases = Cases().ToArray();
        using var cores = new SemaphoreSlim(Environment.ProcessorCount);
        var runs = cases.Select(async c =>
        {
            await cores.WaitAsync();
            try { return await Check(c); }
            finally { cores.Release(); }
        });
        var failures = (await Task.WhenAll(runs)).Where(static f => f is not null).ToArray();
        Assert.True(failures.Length == 0, string.Join("\n", failures));
    }

    /// <summary>Runs one case on a copy of its own; null when it went as it should, else what went wrong.</summary>
    private static async Task<string?> Check(Case c)
    {
        using var install = new GameInstall();
        c.Break(install);
        string[] args = c.Args ?? [.. Headless, "--data-dir", install.DataDir];
        // "@/" stands for the install's own folder, in the arguments and in what the run says.
        args = [.. args.Select(a => a == "not-a-folder" ? Path.Combine(install.Root, a) : a.Replace("@/", install.Root + "/", StringComparison.Ordinal))];
        string says = c.Says.Replace("@/", install.Root + "/", StringComparison.Ordinal);
        var (exit, stdout, stderr) = await install.RunAsync(args, c.Environment);
        var problems = new List<string>();
        string[] errorLines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(static l => !l.StartsWith("WARNING:", StringComparison.Ordinal) && !l.StartsWith("INFO:", StringComparison.Ordinal)).ToArray();
        if (exit != c.Exit) problems.Add($"exit {exit}, expected {c.Exit}");
        // A refused run says why on stderr; a run that goes on may also say it in its summary.
        if (!(c.Exit == 0 ? stderr + stdout : stderr).Contains(says, StringComparison.Ordinal)) problems.Add($"it does not say \"{says}\"");
        if (stderr.Contains("   at ", StringComparison.Ordinal) || stderr.Contains("Unhandled exception", StringComparison.Ordinal)) problems.Add("a stack trace");
        if (c.Exit != 0 && errorLines.Length != 1) problems.Add($"{errorLines.Length} lines instead of one");
        if (c.Exit == 0 && errorLines.Count(l => l.Contains(says, StringComparison.Ordinal)) > 2) problems.Add("reported more than once per file");
        try { c.After?.Invoke(install); }
        catch (Exception ex) { problems.Add(ex.Message); }
        return problems.Count == 0 ? null : $"{c.Name}: {string.Join("; ", problems)}\n  stdout: {stdout.Trim()}\n  stderr: {stderr.Trim()}";
    }
}
