/*
 * Replays one recorded shot on level 1 through App.Run and judges it by the state JSON each run
 * writes. The test first cuts the script short to learn where the ball rests, then plays it whole
 * twice and compares the two results. Each replay has its own data folder, so progress saved by
 * one run can't make the next differ.
 */
using System.Numerics;
using System.Text.Json;
using Teezooka.Desktop;

namespace Teezooka.Tests.Scripts;

/// <summary>The committed shot in level 1: walk toward the ball, hold to aim at the ground just behind it, release.</summary>
public class ShotScriptTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "teezooka-shot-" + Guid.NewGuid().ToString("N"));

    public ShotScriptTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "Scripts", name);

    private string Replay(string name, params string[] more)
    {
        string state = Path.Combine(dir, "state-" + Guid.NewGuid().ToString("N") + ".json");
        string data = Path.Combine(dir, "data-" + Guid.NewGuid().ToString("N"));
        var error = new StringWriter();
        int exit = App.Run(["--headless", "--replay", Script(name), "--state", state, "--data-dir", data, .. more], new StringWriter(), error);
        // True with a message, not Equal, so that a failed run reports what the app wrote to its
        // error stream.
        Assert.True(exit == 0, error.ToString());
        return File.ReadAllText(state);
    }

    private static Vector3 PositionOf(JsonElement state, string name)
    {
        // When entities share a name the last one listed counts; with none, Last throws and the
        // test fails.
        var e = state.GetProperty("entities").EnumerateArray().Last(x => x.GetProperty("name").GetString() == name);
        var p = e.GetProperty("position");
        return new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
    }

    [Fact]
    public void The_recorded_shot_fires_once_paints_the_course_and_blasts_the_ball_away_the_same_way_every_run()
    {
        // Where the ball rests before the shot: the same script cut off before its first press on the upper screen.
        var lines = File.ReadAllLines(Script("shot-level-1.jsonl"));
        // The limit is 960 * 0.55 = 528, so a press at y 700 is passed over and one at y 400 is
        // taken. Lines without a pointer drop out before y is read, and First throws if no press
        // qualifies.
        int aimFrame = lines.Select(static l => JsonDocument.Parse(l).RootElement)
            .Where(static e => e.TryGetProperty("pointer", out var p) && p.GetString() == "down" && e.GetProperty("y").GetSingle() < 960 * 0.55f)
            .Select(static e => e.GetProperty("frame").GetInt32()).First();
        var before = JsonDocument.Parse(Replay("shot-level-1.jsonl", "--frames", aimFrame.ToString(System.Globalization.CultureInfo.InvariantCulture))).RootElement;
        // Zero shots shows that the cut came before the firing, so the position read next is the
        // ball's rest.
        Assert.Equal(0, before.GetProperty("shots").GetInt32());
        var rest = PositionOf(before, "Ball");

        string first = Replay("shot-level-1.jsonl");
        string second = Replay("shot-level-1.jsonl");
        // The whole text is compared, so a difference in any field of the state fails the test.
        Assert.Equal(first, second);

        var state = JsonDocument.Parse(first).RootElement;
        Assert.Equal(1, state.GetProperty("template").GetInt32());
        Assert.Equal(1, state.GetProperty("shots").GetInt32());
        Assert.True(Vector3.Distance(PositionOf(state, "Ball"), rest) > 2, "the explosion moved the ball more than 2 m from where it rested");
        var paint = state.GetProperty("paint").EnumerateArray().Select(static p => p.GetSingle()).ToArray();
        Assert.Equal(4, paint.Length);
        // Which of the four shares grew is left open; one above zero is enough.
        Assert.Contains(paint, static share => share > 0);
    }
}
