using System.Text;
using Teezooka.Desktop;
using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.Hosting;
using Teezooka.Platform.Input;
using Teezooka.Platform.Services;
using Teezooka.Platform.Storage;
using Teezooka.Play;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Scripts;

/// <summary>A folder of its own for a replay test, deleted after it.</summary>
public abstract class ReplayFolder : IDisposable
{
    protected readonly string dir = Path.Combine(Path.GetTempPath(), "teezooka-replays-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        GC.SuppressFinalize(this);
    }
}

/// <summary>The replays of wins: taped as played and checked on a fresh runtime.</summary>
/// <remarks>Replayed through the command line in <see cref="KeptReplayRunTests"/> and kept by the best-win rule in <see cref="WinKeepingTests"/>: three classes that run side by side.</remarks>
[RunsLong(2)]
public class WinReplayTests : ReplayFolder
{

    private static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "Scripts", name);

    /// <summary>The fresh runtime's frame at which the game scene's level comes up (the hand-played scripts' too).</summary>
    internal static int FreshLevelStart => freshLevelStart.Value;

    private static readonly Lazy<int> freshLevelStart = new(() =>
    {
        var rt = GameSetup.CreateRuntime(new PlayOptions { Level = 1 }, null, new RecordingLog(), sharesProcess: true);
        var feed = new InputFeed(rt);
        int start = -1;
        rt.Scenes.SceneActivated += s => { if (s.BuildIndex == GameSetup.GameScene && start < 0) start = feed.Frame + 1; };
        rt.Scenes.LoadNow(GameSetup.BootScene);
        while (start < 0 && feed.Frame < ReplayRun.MostBootFrames) feed.RunFrame(HeadlessRun.FrameSeconds);
        return start;
    });

    /// <summary>
    /// The wins' tapes of <see cref="PlaySession"/> and the content they were played with, played once for every test
    /// that only reads them (the session goes the same way each time it is played).
    /// </summary>
    internal static (IReadOnlyList<WinReplay> Tapes, ContentLibrary Content) Session => session.Value;

    private static readonly Lazy<(IReadOnlyList<WinReplay>, ContentLibrary)> session = new(static () =>
    {
        var (tapes, rt) = PlaySession();
        return (tapes.AsReadOnly(), rt.Content);
    });

    // One runtime plays level 1 (the win script), then level 2 (the hand-played script, its events moved to where
    // level 2 comes up here), at uneven frame times, with the pause panel up for a while in level 2 and a key let go
    // under it. Returns the wins' tapes. With <paramref name="practice"/>, level 1 is played from the level map by a
    // player on level 5, and the session stops as the player's level comes back.
    internal static (List<WinReplay> Tapes, Runtime Runtime) PlaySession(bool practice = false)
    {
        var store = new MemoryKeyValueStore();
        var rt = GameSetup.CreateRuntime(new PlayOptions(), null, new RecordingLog(), store: store, sharesProcess: true);
        if (practice)
        {
            store.SetInt(Teezooka.Game.GameManager.CurrentLevelKey, 4);
            store.SetInt(Teezooka.Game.GameManager.LevelPathNumberKey, 5);
            rt.Records.PracticeTemplate = 1;
        }
        var feed = new InputFeed(rt);
        var tape = new LevelTape(rt, feed);
        var tapes = new List<WinReplay>();
        tape.Ended += tapes.Add;
        int levels = 0, levelAt = 0;
        rt.Scenes.SceneActivated += s =>
        {
            if (s.BuildIndex != GameSetup.GameScene) return;
            levels++;
            levelAt = feed.Frame + 1;
        };
        rt.Scenes.LoadNow(GameSetup.BootScene);
        var one = new ScriptInputSource(InputScript.Load(Script("win-level-1.jsonl")));
        bool odd = false;
        while (levels < 2 && feed.Frame < 3000)
        {
            one.Poll(feed);
            // One short frame once level 1 is won, as a window's frame times vary: level 2 then comes up with the
            // physics step at another phase than a fresh runtime's, which its replay must put back.
            bool won = Singleton.Get<Teezooka.Game.GamePlayManager>(rt)?.hasWonLevel == true;
            float seconds = won && !odd ? 1 / 97f : HeadlessRun.FrameSeconds;
            odd |= won;
            tape.BeforeRun(seconds, taken: false);
            feed.RunFrame(seconds);
        }
        Assert.Equal(2, levels);
        if (practice) return (tapes, rt);
        var two = InputScript.Load(Script("hand-level-2.jsonl"));
        int next = 0, ran = 0, held = 0;
        while (levels == 2 && ran < InputScript.EndFrame(two))
        {
            if (ran == 100 && held == 0)
            {
                // The panel comes up on D's press (taken); D is let go under it, and the panel stays 30 frames.
                feed.Deliver(InputEvent.KeyChange(0, Key.D, true));
                rt.Pause.Pause(PauseReason.Player);
            }
            if (rt.Pause.IsPaused)
            {
                if (++held == 7) feed.Deliver(InputEvent.KeyChange(0, Key.D, false));
                if (held == 30) rt.Pause.Resume();
                tape.BeforeRun(0.05f, taken: true);
                feed.RunFrame(0.05f);
                continue;
            }
            while (next < two.Count && two[next].Frame - FreshLevelStart <= ran)
            {
                if (two[next].Frame >= FreshLevelStart && two[next].Kind is not (InputEventKind.End or InputEventKind.Screen)) feed.Deliver(two[next]);
                next++;
            }
            float seconds = ran % 5 == 0 ? 1 / 57f : 1 / 61f;
            tape.BeforeRun(seconds, taken: false);
            feed.RunFrame(seconds);
            ran++;
        }
        tape.Finish();
        return (tapes, rt);
    }

    [Fact]
    public void A_win_taped_after_another_level_at_uneven_frame_times_replays_to_the_same_win_on_a_fresh_runtime_and_only_with_its_start()
    {
        var (tapes, content) = Session;
        Assert.Equal([1, 2], tapes.Select(t => t.Template));
        // The 30 frames under the panel come before the frame that closed it: D's press and D let go, each taken once,
        // and that frame's own input taken by the panel.
        Assert.Equal(3, tapes[1].Level.Count(e => e.Kind == InputEventKind.Taken));
        foreach (var tape in tapes)
        {
            Assert.Null(ReplayRun.Check(tape, content, anyStart: true, out int from));
            Assert.Equal(FreshLevelStart, from);
            // Written and read back, the file replays the same, now at the frame it names.
            var kept = WinReplay.Parse((tape with { From = from }).Serialize(), "kept");
            Assert.Null(ReplayRun.Check(kept, content, anyStart: false, out _));
        }
        // A practice win is taped and replays alike.
        var (practiced, prt) = PlaySession(practice: true);
        Assert.Equal([1], practiced.Select(t => t.Template));
        Assert.Equal(5, prt.Store.GetInt(Teezooka.Game.GameManager.LevelPathNumberKey));
        Assert.Null(ReplayRun.Check(practiced[0], prt.Content, anyStart: true, out _));
        // Without the level's start as it stood (the physics step's phase, the shakes before), level 2 may still win
        // where it was won (its ball comes to rest between shots, and what the start changed of its roll dies out
        // with it), but its ball goes another way on the way there: it is not the win that was played.
        var level2 = tapes[1] with { From = FreshLevelStart };
        Assert.NotNull(ReplayRun.Check(level2 with { Start = FreshStart }, content, anyStart: false, out _));
    }

    [Fact]
    public void A_level_with_more_input_than_a_replay_holds_stops_being_taped()
    {
        var rt = GameSetup.CreateRuntime(new PlayOptions { Level = 1 }, null, new RecordingLog(), sharesProcess: true);
        var feed = new InputFeed(rt);
        var tape = new LevelTape(rt, feed);
        rt.Scenes.LoadNow(GameSetup.BootScene);
        while (!tape.Taping && feed.Frame < 600) feed.RunFrame(HeadlessRun.FrameSeconds);
        Assert.True(tape.Taping);
        for (int frame = 0; frame * 1000 <= WinReplay.MaxEvents && tape.Taping; frame++)
        {
            for (int i = 0; i < 1000; i++) feed.Deliver(InputEvent.PointerAt(0, PointerEventKind.Move, new System.Numerics.Vector2(i % 540, 100)));
            tape.BeforeRun(HeadlessRun.FrameSeconds, taken: false);
            feed.RunFrame(HeadlessRun.FrameSeconds);
        }
        Assert.False(tape.Taping);
    }

    private static PlayStart FreshStart => PlayStart.Of(GameSetup.CreateRuntime(new PlayOptions(), null));

    /// <summary>The first level frame at which the ball of <paramref name="replay"/> stands elsewhere when its level starts fresh.</summary>
    internal static int FirstFrameApart(WinReplay replay, ContentLibrary content)
    {
        using var laid = new ReplayRun(replay, content);
        using var fresh = new ReplayRun(replay with { Start = FreshStart }, content);
        while (!laid.Done)
        {
            laid.Step();
            fresh.Step();
            if (Singleton.Get<Teezooka.Game.GolfBall>(laid.Runtime)?.Transform.Position != Singleton.Get<Teezooka.Game.GolfBall>(fresh.Runtime)?.Transform.Position)
                return laid.LevelFrame;
        }
        return -1;
    }
}

/// <summary>A kept replay given to the command line's replay option.</summary>
[RunsLong(2.5)]
public class KeptReplayRunTests : ReplayFolder
{
    [Fact]
    public void A_kept_replay_given_to_replay_plays_its_level_from_its_start_to_its_win_and_a_wrong_level_or_a_damaged_one_is_one_line()
    {
        var (tapes, library) = WinReplayTests.Session;
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "2.jsonl"), state = Path.Combine(dir, "state.json");
        var kept = tapes[1] with { From = WinReplayTests.FreshLevelStart };
        File.WriteAllBytes(file, kept.Serialize());
        // Cut at the win's frame and one after: the win comes exactly where it came when played (the run's own
        // records, kept in memory for a --level run, have it from then on).
        foreach (int frames in new[] { WinReplayTests.FreshLevelStart + kept.WinFrame, WinReplayTests.FreshLevelStart + kept.WinFrame + 1 })
        {
            Assert.Equal(0, App.Run(["--headless", "--replay", file, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--state", state,
                "--data-dir", Path.Combine(dir, "data")], new StringWriter(), new StringWriter()));
            var root = System.Text.Json.JsonDocument.Parse(File.ReadAllText(state)).RootElement;
            Assert.Equal(2, root.GetProperty("template").GetInt32());
            Assert.Equal(frames > WinReplayTests.FreshLevelStart + kept.WinFrame ? kept.Stars : 0, root.GetProperty("stars").GetInt32());
        }
        // Cut where a fresh start would have put the ball elsewhere: the whole state is the watched replay's.
        int apart = WinReplayTests.FirstFrameApart(kept, library);
        Assert.InRange(apart, 0, kept.WinFrame);
        using (var watched = new ReplayRun(kept, library))
        {
            while (watched.LevelFrame <= apart) watched.Step();
            Assert.Equal(0, App.Run(["--headless", "--replay", file, "--frames", watched.Feed.Frame.ToString(System.Globalization.CultureInfo.InvariantCulture), "--state", state,
                "--data-dir", Path.Combine(dir, "data")], new StringWriter(), new StringWriter()));
            Assert.Equal(RunState.Describe(watched.Runtime, watched.Feed.Frame), File.ReadAllText(state));
        }

        var cases = new (string[] Args, string Content, string Says)[]
        {
            (["--level", "3"], Encoding.UTF8.GetString(kept.Serialize()), "the replay of a win of level 2, not of level 3"),
            ([], Encoding.UTF8.GetString(kept.Serialize()).Replace("\"won\": ", "\"wan\": "), "the \"level\" line needs"),
        };
        foreach (var (args, content, says) in cases)
        {
            File.WriteAllText(file, content);
            var error = new StringWriter();
            Assert.Equal(2, App.Run(["--headless", "--replay", file, .. args, "--data-dir", Path.Combine(dir, "data")], new StringWriter(), error));
            Assert.Contains(says, error.ToString());
            Assert.Single(error.ToString().TrimEnd().Split('\n'));
        }
    }
}

/// <summary>The kept replays of wins, by the best-win rule.</summary>
[RunsLong(1)]
public class WinKeepingTests : ReplayFolder
{
    private (WinReplays Replays, WinReplay Win, string File, RecordingLog Log) Keeper()
    {
        var (tapes, content) = WinReplayTests.Session;
        var log = new RecordingLog();
        var replays = new WinReplays(Path.Combine(dir, "replays"), content, log);
        return (replays, tapes[0], replays.PathOf(1), log);
    }

    [Fact]
    public void A_better_win_replaces_the_kept_replay_and_a_worse_or_equal_one_leaves_it()
    {
        var (replays, win, file, log) = Keeper();
        replays.Offer(win);
        replays.Finish();
        Assert.Equal(win.Win, replays.Load(1).Replay!.Win);
        byte[] best = File.ReadAllBytes(file);

        foreach (var worse in new[] { win, win with { Shots = 2 }, win with { Shots = 0, Stars = 1 } })
        {
            replays.Offer(worse);
            Assert.Equal(0, replays.Checking);
        }
        Assert.Equal(best, File.ReadAllBytes(file));

        // A kept win that was worse (as from an earlier, poorer play) gives way to this one once it plays back.
        var poorer = replays.Load(1).Replay! with { Shots = 4, Stars = 2 };
        File.WriteAllBytes(file, poorer.Serialize());
        replays.Offer(win);
        Assert.Equal(1, replays.Checking);
        replays.Finish();
        Assert.Equal(best, File.ReadAllBytes(file));
        Assert.Empty(log.Errors);

        // A better claim that does not play back as claimed is not kept.
        File.WriteAllBytes(file, poorer.Serialize());
        replays.Offer(win with { Shots = 0 });
        replays.Finish();
        Assert.Equal(poorer.Serialize(), File.ReadAllBytes(file));
    }

    [Fact]
    public void A_damaged_or_stale_replay_is_not_available_in_one_line_left_as_it_is_and_a_damaged_one_is_kept_aside_when_a_win_replaces_it()
    {
        var (replays, win, file, log) = Keeper();
        replays.Offer(win);
        replays.Finish();
        var good = File.ReadAllText(file);
        string[] lines = good.Split('\n');
        var cases = new (string Content, string Says)[]
        {
            ("not a script at all", "damaged"),
            (string.Join('\n', lines[..^3]) + "\n", "damaged"),
            (string.Join('\n', lines.Where((_, i) => i != 1)), "damaged"),
            (good.Replace(win.Content, new string('0', 64)), "changed since"),
            (good.Replace("\"template\": 1,", "\"template\": 2,"), "damaged"),
        };
        foreach (var (content, says) in cases)
        {
            File.WriteAllText(file, content);
            var (replay, why) = replays.Load(1);
            Assert.Null(replay);
            Assert.Contains(says, why);
            Assert.DoesNotContain('\n', why!);
            Assert.Equal(content, File.ReadAllText(file));
        }
        Assert.Equal("no win of level 3 is kept to watch", replays.Load(3).Why);

        File.WriteAllText(file, "not a script at all");
        replays.Offer(win);
        replays.Finish();
        Assert.Equal(good, File.ReadAllText(file));
        Assert.Equal("not a script at all", File.ReadAllText(file + ".bad"));
        Assert.Single(log.Errors);
        Assert.Equal(Encoding.UTF8.GetBytes(good), win with { From = WinReplayTests.FreshLevelStart } is var w ? w.Serialize() : null);
    }
}
