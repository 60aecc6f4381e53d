/*
 * Drives headless runs of the game in two ways. RunHeadless parses arguments, builds a Runtime and
 * runs it inside the test process, so that a test can look into scenes, singletons and stored
 * values afterwards. The stop-signal test starts an installed game instead, since the signal must
 * hit a process of its own. The last theory stays with the command-line parser and runs no game.
 */
using System.Text.Json;
using Teezooka.Desktop;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Input;
using Teezooka.Platform.Services;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Flow;

[RunsLong(4)]
public class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share a folder. Only the name
    /// is made here; the folder appears when a run or a test creates it, which is why Dispose looks
    /// first.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "teezooka-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    private (Runtime Runtime, int Exit) RunHeadless(params string[] args)
    {
        // Refused arguments give null options and an error text; the assertion on the error stops
        // the test before the options are used.
        var options = CommandLine.Parse([.. args, "--headless", "--data-dir", dataDir], out var error)!;
        Assert.Null(error);
        var runtime = GameSetup.CreateRuntime(options.Play, options.ResolveDataDir(), new RecordingLog(), sharesProcess: true);
        int exit = HeadlessRun.Run(runtime, options.Play);
        // The runtime is handed back still alive for the caller to inspect, and the caller must
        // shut it down, in a finally block so that a failed assertion does not skip it.
        return (runtime, exit);
    }

    /// <summary>
    /// Ctrl+C (SIGINT, the game started as from a terminal) and a polite kill (SIGTERM) end a recorded run between
    /// frames, as a close does.
    /// </summary>
    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public async Task A_stop_signal_ends_a_recorded_run_between_frames_with_its_end_line_and_state_file(string signal)
    {
        if (OperatingSystem.IsWindows()) return;
        using var install = new Teezooka.Tests.Support.GameInstall();
        string record = Path.Combine(install.Root, "run.jsonl"), state = Path.Combine(install.Root, "state.json");
        var game = install.Start(["--headless", "--data-dir", install.DataDir, "--record", record, "--state", state], defaultInterrupt: signal == "INT");
        // Both streams are drained from the start: a game that filled an unread pipe would block
        // and never reach its end.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        // The screen line is on disk once frame 0 has run (looked for every 50 ms, for at most the guard time).
        for (int i = 0; i * 0.05 < GameInstall.Guard.TotalSeconds && !game.HasExited && (!File.Exists(record) || new FileInfo(record).Length == 0); i++) await Task.Delay(50);
        // The error text is awaited only once the game has exited, because reading to the end does
        // not complete while the game holds the stream open.
        Assert.False(game.HasExited, $"the run ended by itself (exit {(game.HasExited ? game.ExitCode : 0)}): {(game.HasExited ? await stderr : "")}");
        using (var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!) await kill.WaitForExitAsync();
        // A game that ignores the signal makes the wait throw after the guard time instead of
        // hanging the test.
        using var cts = new CancellationTokenSource(GameInstall.Guard);
        await game.WaitForExitAsync(cts.Token);

        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {await stderr}");
        // The frame of the closing record is the measure for the other two outputs: an end at
        // frame 37 needs "ran 37 frames" on stdout and "frame": 37, in the state file. The comma
        // there keeps 37 from matching 370.
        var last = InputScript.Load(record)[^1];
        Assert.Equal(InputEventKind.End, last.Kind);
        Assert.Contains($"ran {last.Frame} frames", await stdout, StringComparison.Ordinal);
        Assert.Contains($"\"frame\": {last.Frame},", File.ReadAllText(state), StringComparison.Ordinal);
    }

    [Fact]
    public void Six_hundred_frames_go_from_boot_into_the_game_scene_with_template_1()
    {
        var (runtime, exit) = RunHeadless("--frames", "600");
        try
        {
            Assert.Equal(0, exit);
            Assert.Equal("Game", runtime.Scenes.ActiveScene!.Name);
            Assert.Equal("Level 1", Singleton.Get<GameManager>(runtime)!.levelParent!.Name);
            // Each line of the file is one JSON object, and the comparison below fixes the order
            // of the events as well as their number.
            var events = File.ReadAllLines(Path.Combine(dataDir, "publisher.jsonl"))
                .Select(static l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString() ?? "").ToArray();
            Assert.Equal(["initialize", "ready"], events);
            Assert.True(File.Exists(Path.Combine(dataDir, "analytics.jsonl")));
            Assert.False(File.Exists(Path.Combine(dataDir, "store.json")), "nothing is stored before the first win");
        }
        finally
        {
            runtime.Shutdown();
        }
    }

    [Fact]
    public void The_level_option_plays_that_template_and_leaves_the_store_alone()
    {
        Directory.CreateDirectory(dataDir);
        // The stored template, 5, differs from the 12 asked for, so the level that opens shows
        // which of the two was followed.
        File.WriteAllText(Path.Combine(dataDir, "store.json"), """{"currentLevel":4,"levelPathNumber":5}""");
        var (runtime, exit) = RunHeadless("--frames", "120", "--level", "12");
        try
        {
            Assert.Equal(0, exit);
            var gm = Singleton.Get<GameManager>(runtime)!;
            Assert.Equal("Level 12", gm.levelParent!.Name);
            Assert.Equal("12", gm.currentLevelText.text);

            // A win while trying a level out goes to a store of this run only; the player's file stays.
            gm.NextLevel();
            // The win moves this run's store from template 12 to 13, while the file on disk must
            // still say 5.
            Assert.Equal(13, runtime.Store.GetInt(GameManager.LevelPathNumberKey));
            Assert.Equal("""{"currentLevel":4,"levelPathNumber":5}""", File.ReadAllText(Path.Combine(dataDir, "store.json")));
        }
        finally
        {
            runtime.Shutdown();
        }
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--level", "-3")]
    [InlineData("--data-dir")]
    [InlineData("--bogus")]
    public void A_bad_argument_is_refused_with_one_line(params string[] args)
    {
        // The parser is called directly because RunHeadless would add further arguments, and a
        // lone --data-dir would no longer be the last one.
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.DoesNotContain('\n', error);
    }
}
