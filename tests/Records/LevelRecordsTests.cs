using System.Text.Json;
using Teezooka.Desktop;
using Teezooka.Game;
using Teezooka.Platform;

namespace Teezooka.Tests.Records;

public class LevelRecordsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "teezooka-records-" + Guid.NewGuid().ToString("N"));

    public LevelRecordsTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "Scripts", name);

    [Theory]
    // shots, par, hinted: stars
    [InlineData(1, 3, false, 3)]
    [InlineData(3, 3, false, 3)]
    [InlineData(4, 3, false, 2)]
    [InlineData(5, 3, false, 2)]
    [InlineData(6, 3, false, 1)]
    [InlineData(40, 3, false, 1)]
    [InlineData(1, 3, true, 1)]
    [InlineData(5, 3, true, 1)]
    [InlineData(9, null, false, 3)]
    [InlineData(9, null, true, 1)]
    public void Stars_are_three_at_or_under_par_two_up_to_two_over_one_beyond_and_one_after_a_hint(int shots, int? par, bool hinted, int stars) =>
        Assert.Equal(stars, Stars.For(shots, par, hinted));

    [Fact]
    public void The_level_1_win_script_on_a_fresh_data_folder_records_one_shot_and_three_stars_and_leaves_the_store_as_it_was()
    {
        string data = Path.Combine(dir, "data"), state = Path.Combine(dir, "state.json");
        Assert.Equal(0, App.Run(["--headless", "--replay", Script("win-level-1.jsonl"), "--state", state, "--data-dir", data], new StringWriter(), new StringWriter()));

        Assert.Equal("{\"levels\": {\n  \"1\": {\"shots\": 1, \"stars\": 3}\n}}\n", File.ReadAllText(Path.Combine(data, "records.json")));
        // The progress file's bytes, as the game wrote them before it kept records.
        Assert.Equal("{\"currentLevel\":1,\"levelPathNumber\":2}", File.ReadAllText(Path.Combine(data, "store.json")));
        // The state ends on level 2, never won: its par, no stars, no hint.
        var root = JsonDocument.Parse(File.ReadAllText(state)).RootElement;
        Assert.Equal(2, root.GetProperty("template").GetInt32());
        Assert.Equal(new ContentLibrary(Path.Combine(AppContext.BaseDirectory, "content"), new ComponentTypes([typeof(GameAssembly).Assembly, typeof(Runtime).Assembly]))
            .RequireTemplate(GameManager.LevelPathPrefix + 2).Par, root.GetProperty("par").GetInt32());
        Assert.Equal(0, root.GetProperty("stars").GetInt32());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("hint").ValueKind);

        // Won again in more shots, the best stays; the records file is read back as it was written.
        var log = new RecordingLog();
        var records = new LevelRecords(Path.Combine(data, "records.json"), log);
        Assert.Equal(new LevelRecord(1, 3), records.Get(1));
        Assert.False(records.Offer(1, new LevelRecord(4, 2)));
        Assert.True(records.Offer(1, new LevelRecord(1, 3) with { Shots = 0 }));
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("{\"levels\": {\"1\": {\"shots\": 1, \"stars\": 3}, \"2\": {\"shots\": 2, \"stars\": 9}}}", "not a record of shots and 1 to 3 stars: \"2\"", 1)]
    [InlineData("{\"levels\": {\"1\": {\"shots\": 1, \"stars\": 3}, \"x\": 4}}", "not a record of shots and 1 to 3 stars: \"x\"", 1)]
    [InlineData("{\"levels\": [1, 2]}", "expected an object with a \"levels\" object", 0)]
    [InlineData("{\"levels\": {\"1\": {\"shots\": 1, \"stars\"", "it is not JSON", 0)]
    [InlineData("", "the file is empty", 0)]
    public void A_damaged_records_file_is_kept_aside_and_reported_once_and_what_could_be_read_is_kept(string text, string problem, int kept)
    {
        string path = Path.Combine(dir, "records.json");
        File.WriteAllText(path, text);
        var log = new RecordingLog();
        var records = new LevelRecords(path, log);

        string report = Assert.Single(log.Errors);
        Assert.Contains("damaged", report);
        Assert.Contains(problem, report);
        Assert.Contains(path + ".bad", report);
        Assert.Equal(text, File.ReadAllText(path + ".bad"));
        Assert.Equal(kept, records.All.Count);

        // The next start finds a sound file and says nothing.
        var again = new RecordingLog();
        Assert.Equal(kept, new LevelRecords(path, again).All.Count);
        Assert.Empty(again.Errors);
    }

    [Fact]
    public void Two_losses_in_a_row_on_a_level_offer_a_hint_and_a_win_or_another_level_starts_the_count_again()
    {
        string script = Path.Combine(dir, "two-falls.jsonl");
        File.WriteAllLines(script,
        [
            """{"frame": 0, "screen": [540, 960]}""",
            """{"frame": 150, "key": "A", "down": true}""", """{"frame": 230, "key": "A", "down": false}""",
            """{"frame": 850, "key": "A", "down": true}""", """{"frame": 930, "key": "A", "down": false}""",
            """{"frame": 1200, "end": true}""",
        ]);
        var events = InputScript.Load(script);
        var options = new PlayOptions { Headless = true };
        // One loss, then the second: the offer comes with the second, and with the restarted level after it.
        foreach (var (until, offered) in new[] { (700, false), (1200, true) })
        {
            using var run = Fork.Start(new TrialRuntimes(() => GameSetup.CreateRuntime(options, null, new RecordingLog(), store: new MemoryKeyValueStore())), events, until);
            Assert.Equal(offered, LevelScore.Instance!.OfferHint);
        }

        var records = new LevelRecords();
        records.CountLoss(3);
        records.CountLoss(3);
        Assert.Equal(2, records.LossesInARow(3));
        records.CountLoss(4);
        Assert.Equal(0, records.LossesInARow(3));
        Assert.Equal(1, records.LossesInARow(4));
        records.CountWin(4);
        Assert.Equal(0, records.LossesInARow(4));
    }
}
