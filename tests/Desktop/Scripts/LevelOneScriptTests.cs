/*
 * Runs the desktop app in-process on recorded level 1 input and checks what the run leaves on
 * disk. Replay gives App.Run a new data folder and state file under the test's own directory, so
 * no run starts from another's progress. The tests read the state JSON for the scene at the end,
 * store.json for saved progress and, through Progressions, analytics.jsonl for level events. xUnit
 * builds the class anew for each test, so the constructor and Dispose bracket one test's files.
 */
using System.Text.Json;
using Teezooka.Desktop;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Scripts;

/// <summary>The committed scripts of level 1 replayed headless on fresh data folders, as a person would check them.</summary>
[RunsLong(3.5)]
public class LevelOneScriptTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "teezooka-level1-" + Guid.NewGuid().ToString("N"));

    public LevelOneScriptTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "Scripts", name);

    // Replays into a data folder of its own; returns the state file's root and that folder.
    private (JsonElement State, string Data) Replay(string script, params string[] more)
    {
        string data = Path.Combine(dir, "data-" + Guid.NewGuid().ToString("N"));
        string state = Path.Combine(dir, "state-" + Guid.NewGuid().ToString("N") + ".json");
        // Extra arguments go last, after the fixed ones. The exit code is checked before the state
        // file is read, so a failed run shows up as such and not as a missing file.
        int exit = App.Run(["--headless", "--replay", Script(script), "--state", state, "--data-dir", data, .. more], new StringWriter(), new StringWriter());
        Assert.Equal(0, exit);
        // Clone detaches the root from its JsonDocument, so callers can keep it without holding
        // the document.
        return (JsonDocument.Parse(File.ReadAllText(state)).RootElement.Clone(), data);
    }

    /// <summary>
    /// Gives "status name" for each progression event in file order, so comparing the whole array
    /// also checks order and count. GetProperty throws on a line that has no "event".
    /// </summary>
    private static string[] Progressions(string data) =>
        [.. File.ReadAllLines(Path.Combine(data, "analytics.jsonl"))
            .Select(static l => JsonDocument.Parse(l).RootElement)
            .Where(static e => e.GetProperty("event").GetString() == "progression")
            .Select(static e => $"{e.GetProperty("status").GetString()} {e.GetProperty("name").GetString()}")];

    [Fact]
    public void A_walk_and_one_low_shot_behind_the_ball_win_level_1_and_store_the_progress()
    {
        var (state, data) = Replay("win-level-1.jsonl");
        var store = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "store.json"))).RootElement;
        Assert.Equal(1, store.GetProperty("currentLevel").GetInt32());
        Assert.Equal(2, store.GetProperty("levelPathNumber").GetInt32());
        Assert.Equal(["start Level 1", "complete Level 1"], Progressions(data));
        // The template has moved on to 2 while the level is still 1, the same pairing the store
        // holds as levelPathNumber 2 and currentLevel 1.
        Assert.Equal(2, state.GetProperty("template").GetInt32());
        Assert.Equal(1, state.GetProperty("level").GetInt32());
        Assert.Contains(state.GetProperty("entities").EnumerateArray(), e => e.GetProperty("name").GetString() == "Level 2");
        Assert.False(state.GetProperty("stampActive").GetBoolean());
    }

    [Fact]
    public void Walking_off_level_1_stages_the_stamp_then_replays_the_same_template_and_stores_nothing()
    {
        var (state, data) = Replay("fall-level-1.jsonl");
        Assert.True(state.GetProperty("stampActive").GetBoolean());
        Assert.Equal(1, state.GetProperty("template").GetInt32());
        Assert.Contains("fail Level 1", Progressions(data));
        // Losing must not create the file at all, so its absence is checked and not its values.
        Assert.False(File.Exists(Path.Combine(data, "store.json")));

        // Played on past its end, the stamp's restart has reloaded the same level.
        var (later, laterData) = Replay("fall-level-1.jsonl", "--frames", "700");
        Assert.False(later.GetProperty("stampActive").GetBoolean());
        Assert.False(later.GetProperty("gameOver").GetBoolean());
        Assert.Equal(1, later.GetProperty("template").GetInt32());
        Assert.Contains(later.GetProperty("entities").EnumerateArray(), e => e.GetProperty("name").GetString() == "Level 1");
        Assert.False(File.Exists(Path.Combine(laterData, "store.json")));
    }
}
