/*
 * Checks the level verifier and the automatic player behind it. The long test plays level 1 for
 * real, reads the printed report, then replays the recording through the ordinary command line and
 * expects the same win. The others need no full game: they check collection counts on forked
 * runtimes, and the table, pace figures and argument rules on made-up input. Files go to a
 * temporary folder that each test instance creates and deletes.
 */
using System.Text.Json;
using Teezooka.Desktop;
using Teezooka.Platform;
using Teezooka.Platform.Input;
using Teezooka.Platform.Services;
using Teezooka.Platform.Storage;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Scripts;

[RunsLong(4.5)]
public class AutoPlayerTests : IDisposable
{
    /// <summary>
    /// The Guid keeps test cases apart, as xUnit builds a new instance for each one and they may
    /// run side by side.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "teezooka-auto-" + Guid.NewGuid().ToString("N"));

    public AutoPlayerTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void The_verifier_wins_level_1_prints_its_row_as_decided_and_its_recording_wins_again_through_the_ordinary_replay()
    {
        var output = new StringWriter();
        Assert.Equal(0, LevelVerifier.Run(new PlayOptions(), dir, output, new StringWriter(), levels: 1));
        // Trimming each entry drops the row's left padding, so the pattern can begin at the level
        // number. Empty entries are kept, because the blank line before the table is checked by
        // its index.
        string[] lines = output.ToString().Split('\n', StringSplitOptions.TrimEntries);
        // The row as soon as the level is decided, then the table as a whole, its pace figures, then the count.
        Assert.StartsWith("verifying 1 levels on ", lines[0], StringComparison.Ordinal);
        Assert.Matches(@"^1  won\s+\d+\s+\d+\.\d\s+\d+\.\d  \S+  \(1 of 1, \d+\.\d s\)$", lines[1]);
        Assert.Equal(("", "template  result  shots  seconds  waiting  layout"), (lines[2], lines[3]));
        // The early row without its trailing progress bracket must open the table row, so both
        // show the same figures.
        Assert.StartsWith(lines[1][..lines[1].IndexOf("  (", StringComparison.Ordinal)], lines[4], StringComparison.Ordinal);
        Assert.Matches(@"^level_seconds_max: \d+\.\d s$", lines[5]);
        Assert.Matches(@"^level_shots_max: \d+ shots$", lines[6]);
        Assert.Matches(@"^rest_seconds_p50: \d+\.\d\d s$", lines[7]);
        Assert.StartsWith("1 of 1 levels won in ", lines[8], StringComparison.Ordinal);
        // Columns split on spaces: template at 0, result at 1, shots at 2.
        int shots = int.Parse(lines[4].Split(' ', StringSplitOptions.RemoveEmptyEntries)[2], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(shots, 1, 3);

        string script = Path.Combine(dir, "level-1.jsonl");
        var events = InputScript.Load(script);
        Assert.Equal(InputEventKind.Screen, events[0].Kind);
        Assert.Equal(InputEventKind.End, events[^1].Kind);
        // Nothing but what a person gives: a finger (and the screen it is on).
        Assert.All(events, static e => Assert.Contains(e.Kind, (InputEventKind[])[InputEventKind.Screen, InputEventKind.Pointer, InputEventKind.End]));

        string state = Path.Combine(dir, "state.json");
        // The replay gets its own data folder, so nothing saved by the verifier can help it win.
        int exit = App.Run(["--level", "1", "--replay", script, "--headless", "--state", state, "--data-dir", Path.Combine(dir, "data")], new StringWriter(), new StringWriter());
        Assert.Equal(0, exit);
        var root = JsonDocument.Parse(File.ReadAllText(state)).RootElement;
        Assert.True(root.GetProperty("gameWin").GetBoolean());
        Assert.Equal(shots, root.GetProperty("shots").GetInt32());
    }

    [Fact]
    public void The_automatic_players_trials_force_no_collection_while_the_game_it_plays_keeps_its_own()
    {
        var options = new PlayOptions { Level = 1, Headless = true };
        var game = GameSetup.CreateRuntime(options, null, new RecordingLog(), store: new MemoryKeyValueStore());
        try
        {
            // With planAhead off and a parallelism of 1, the trial started below is the single one
            // built, which the exact counts rely on.
            var player = AutoPlay.For(game, options, planAhead: false, parallelism: 1);
            // Both boot and load the game scene through the loader, which asks for a collection.
            using (var trial = Fork.Start(player.Trials, [InputEvent.ScreenSize(0, new System.Numerics.Vector2(540, 960))], 120))
                Assert.NotNull(Singleton.Get<Teezooka.Game.GameManager>(trial.Runtime));
            // The factory hands back the played game itself, so the same loading path now runs on
            // the real runtime instead of a trial.
            using (var played = Fork.Start(new TrialRuntimes(() => game), [], 120))
                Assert.NotNull(Singleton.Get<Teezooka.Game.GameManager>(played.Runtime));

            // The counts mirror each other: the trial skips its one request, and the game carries
            // out its one.
            Assert.Equal(1, player.Trials.Built);
            Assert.Equal(0, player.Trials.ForcedCollections);
            Assert.Equal(1, player.Trials.SkippedCollections);
            Assert.Equal(1, game.ForcedCollections);
            Assert.Equal(0, game.SkippedCollections);
        }
        finally
        {
            // Runs even when an assertion fails, so the runtime does not outlive the test.
            game.Shutdown();
        }
    }

    [Fact]
    public void The_verifier_table_names_each_template_its_result_shots_seconds_waiting_and_layout()
    {
        // The second result leaves Layout out, which must show as a dash, and has a reason, which
        // follows the last column. The waiting time 3.25 is printed as 3.3.
        string table = LevelVerifier.Table([
            new LevelResult(1, true, 2, 21.5, null, WaitingSeconds: 3.25, Layout: "s-bend"),
            new LevelResult(12, false, 10, 80, "no win within 10 shots", WaitingSeconds: 41)]);
        // TrimEnd removes just the final newline; the left padding stays, so the column widths are
        // checked to the character.
        string[] lines = table.TrimEnd().Split('\n');
        Assert.Equal("template  result  shots  seconds  waiting  layout", lines[0]);
        Assert.Equal("       1  won         2     21.5      3.3  s-bend", lines[1]);
        Assert.Equal("      12  lost       10     80.0     41.0  -             no win within 10 shots", lines[2]);
    }

    [Theory]
    // seconds to rest of each level's blasts; the median over all of them
    [InlineData(new[] { 1.5, 0.5 }, new[] { 2.5 }, "1.50")]
    [InlineData(new[] { 1.5, 0.5 }, new[] { 2.5, 4.0 }, "2.00")]
    [InlineData(new double[0], new double[0], "0.00")]
    public void The_verifiers_pace_figures_are_the_longest_level_the_most_shots_and_the_median_rest(double[] first, double[] second, string median)
    {
        // The longest time and the most shots both come from level 2, which was lost, so lost
        // levels count too. Level 3 has no rest times and must add nothing to the median. With
        // four values the middle two are averaged: (1.5 + 2.5) / 2 = 2.00.
        var figures = LevelVerifier.PaceFigures([
            new LevelResult(1, true, 2, 21.5, null, RestSeconds: first),
            new LevelResult(2, false, 7, 33.25, "out of time", RestSeconds: second),
            new LevelResult(3, true, 3, 12, null)]).ToList();
        Assert.Equal(["level_seconds_max: 33.3 s", "level_shots_max: 7 shots", $"rest_seconds_p50: {median} s"], figures);
    }

    /// <summary>
    /// The first row gives a record folder without the verifier, the last leaves out the folder's
    /// value, and the others pair modes that each decide what is played.
    /// </summary>
    [Theory]
    [InlineData("--record-dir", "out")]
    [InlineData("--verify-levels", "--level", "3")]
    [InlineData("--verify-levels", "--replay", "a.jsonl")]
    [InlineData("--autoplay", "--replay", "a.jsonl")]
    [InlineData("--verify-levels", "--record-dir")]
    public void Verifier_and_autoplay_arguments_that_do_not_go_together_are_refused(params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
