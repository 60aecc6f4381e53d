/*
 * Checks the JSON Lines records that the local services append to: the bytes of a single line,
 * what is logged when a line cannot be written, and that the game runs on without its records. The
 * byte test calls JsonLinesFile.Line directly, while the others put an obstacle where a record
 * would go and then read a RecordingLog. xUnit makes a new instance for each test case, so the
 * constructor and Dispose give each one its own temporary folder.
 */
using System.Text.Json;
using Teezooka.Platform;
using Teezooka.Platform.Hosting;
using Teezooka.Platform.Services;
using Teezooka.Platform.Storage;

namespace Teezooka.Tests.Services;

public class JsonLinesTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "teezooka-lines-" + Guid.NewGuid().ToString("N"));

    public JsonLinesTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Each row is one flat array of name, value, name, value, so its length must be even. The long
    /// -9007199254740993 lies one past 2^53 and would be rounded if it ever went through a double.
    /// </summary>
    public static TheoryData<object?[]> Values => new()
    {
        new object?[] { "level", 7L, "first", true, "ratio", 0.1, "small", 1.5f, "count", 3 },
        new object?[] { "name", "Level 1 <é> & \"quoted\" \u0001 \U0001F600", "none", null, "no", false },
        new object?[] { "event", "replaced", "level", -9_007_199_254_740_993L, "level", 2L, "huge", 1e300, "tiny", 5e-324 },
        new object?[] { "list", new[] { 1, 2 }, "status", ProgressionStatus.Start },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_line_holds_what_the_serializer_writes_for_the_same_fields(object?[] pairs)
    {
        var args = new (string, object?)[pairs.Length / 2];
        var expected = new Dictionary<string, object?> { ["event"] = "progression" };
        for (int i = 0; i < args.Length; i++)
        {
            args[i] = ((string)pairs[2 * i]!, pairs[2 * i + 1]);
            // Assigning by key lets a repeated name overwrite the earlier value. In the third row
            // "event" ends as "replaced" instead of "progression" and "level" ends as 2, so Line
            // must write each name once with its last value.
            expected[args[i].Item1] = args[i].Item2;
        }
        Assert.Equal(JsonSerializer.SerializeToUtf8Bytes(expected), JsonLinesFile.Line("progression", args));
    }

    [Fact]
    public void A_log_that_cannot_be_written_is_reported_once_and_resumes_when_it_can()
    {
        // As root every file can be opened; a folder in the file's place cannot be written by anyone.
        string path = Path.Combine(dir, "analytics.jsonl");
        Directory.CreateDirectory(path);
        var log = new RecordingLog();
        var analytics = new LocalAnalyticsClient(path, log);
        analytics.Initialize();
        analytics.NewProgressionEvent(ProgressionStatus.Start, "Level 1");
        analytics.NewProgressionEvent(ProgressionStatus.Fail, "Level 1");
        Assert.StartsWith($"Could not write to {path} (", Assert.Single(log.Errors), StringComparison.Ordinal);

        // This overload deletes an empty folder only, so it also shows that nothing was put
        // inside. The same client then writes again, and the two events that failed are not
        // replayed: the file holds one line.
        Directory.Delete(path);
        analytics.NewProgressionEvent(ProgressionStatus.Start, "Level 1");
        var line = JsonDocument.Parse(Assert.Single(File.ReadAllLines(path))).RootElement;
        Assert.Equal("start", line.GetProperty("status").GetString());
        Assert.Single(log.Errors);
    }

    [Fact]
    public void A_full_disk_loses_the_line_and_nothing_else()
    {
        // The device exists on Linux, where each write to it fails for lack of space; elsewhere
        // the test ends here.
        if (!File.Exists("/dev/full")) return;
        string path = Path.Combine(dir, "publisher.jsonl");
        File.CreateSymbolicLink(path, "/dev/full");
        var log = new RecordingLog();
        var file = new JsonLinesFile(path, log);
        // Each failed append counts as a dropped line, but only the first is logged: 3 dropped, 1
        // error.
        for (int i = 0; i < 3; i++) file.Append("levelStarted", ("level", 1));
        Assert.Equal(3, file.DroppedLines);
        Assert.Contains("No space left on device", Assert.Single(log.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void A_game_whose_records_cannot_be_written_plays_on()
    {
        // The data folder exists but a folder stands where each record would go: the game starts, the level
        // loads and every record is reported once.
        foreach (var name in new[] { "analytics.jsonl", "publisher.jsonl", "social.jsonl" }) Directory.CreateDirectory(Path.Combine(dir, name));
        var log = new RecordingLog();
        var runtime = new Runtime(new RuntimeOptions
        {
            DataDirectory = dir,
            ComponentAssemblies = [typeof(Teezooka.Game.GameAssembly).Assembly],
            Log = log,
            Store = new MemoryKeyValueStore(),
            ForcesCollections = false,
        });
        var host = new HeadlessHost(runtime);
        try
        {
            host.Boot(0);
            Assert.True(host.StepUntil(() => runtime.Scenes.ActiveScene?.Name == "Game", 600));
            host.Step(60);
            Assert.NotNull(Singleton.Get<Teezooka.Game.GameManager>(runtime)?.levelParent);
            Assert.Equal(3, log.Errors.Count(static e => e.StartsWith("Could not write to", StringComparison.Ordinal)));
        }
        finally
        {
            // Runs even when an assertion fails, and before Dispose deletes the folder the runtime
            // was given.
            runtime.Shutdown();
        }
    }
}
