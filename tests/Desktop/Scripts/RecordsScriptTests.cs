using System.Text.Json;
using Teezooka.Desktop;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.Services;
using Teezooka.Platform.Storage;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Scripts;

/// <summary>The level records as the program keeps them in a data folder.</summary>
[RunsLong(2)]
public class RecordsScriptTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "teezooka-records-" + Guid.NewGuid().ToString("N"));

    public RecordsScriptTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "Scripts", name);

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


    [Fact]
    public void H_in_a_script_shows_a_hint_that_the_state_gives_where_to_stand_and_aim()
    {
        string script = Path.Combine(dir, "hint.jsonl"), state = Path.Combine(dir, "hint-state.json");
        File.WriteAllLines(script,
        [
            """{"frame": 0, "screen": [540, 960]}""",
            """{"frame": 200, "key": "H", "down": true}""", """{"frame": 202, "key": "H", "down": false}""",
            """{"frame": 260, "end": true}""",
        ]);
        Assert.Equal(0, App.Run(["--headless", "--level", "4", "--replay", script, "--state", state, "--data-dir", Path.Combine(dir, "data")], new StringWriter(), new StringWriter()));
        var hint = JsonDocument.Parse(File.ReadAllText(state)).RootElement.GetProperty("hint");
        Assert.Equal(3, hint.GetProperty("stand").GetArrayLength());
        Assert.Equal(3, hint.GetProperty("aim").GetArrayLength());
        // The same script gives the same hint: a scripted run waits for it at the frame it was asked in.
        string again = Path.Combine(dir, "hint-state-2.json");
        Assert.Equal(0, App.Run(["--headless", "--level", "4", "--replay", script, "--state", again, "--data-dir", Path.Combine(dir, "data2")], new StringWriter(), new StringWriter()));
        Assert.Equal(File.ReadAllText(state), File.ReadAllText(again));
    }
}
