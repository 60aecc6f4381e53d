using Teezooka.Platform;
using Teezooka.Platform.Input;

namespace Teezooka.Desktop;

/// <summary>
/// What the desktop game adds around the runtime's frame: the pause panel, the first-launch hints and the
/// remembered settings, the tape of the level being played and the replays of the best wins, and the watching of
/// one. The window calls <see cref="BeforeFrame"/> and <see cref="AfterFrame"/> around <see cref="Runtime.Frame"/>,
/// and <see cref="StepWatch"/> after it; tests do the same with a headless host. Every change the player makes is
/// written to the settings file at once. Watching plays a kept win on a runtime of its own: the player's runtime
/// stays paused under the map, and its progress and records are never touched by it. Main thread only.
/// </summary>
public sealed class DesktopSession
{
    private readonly Runtime runtime;
    private readonly SettingsFile file;

    public DesktopSession(Runtime runtime, SettingsFile file)
    {
        this.runtime = runtime;
        this.file = file;
        Settings = file.Current;
        Quality = new QualityStep(Settings.QualityStep, Settings.SmoothingChosen);
        Menu = new PauseMenu(runtime, Settings.Sound, Settings.Smoothing && !Quality.SmoothingStepped, Settings.Music);
        Menu.SoundChanged += on => Remember(Settings with { Sound = on });
        Menu.SmoothingChanged += on =>
        {
            // The player's own choice: the quality step leaves it alone from now on.
            Quality.SmoothingChosen = true;
            Remember(Settings with { Smoothing = on, SmoothingChosen = true });
        };
        Menu.MusicChanged += on => Remember(Settings with { Music = on });
        Menu.WatchChosen += Watch;
        Hints = new FirstLaunchHints(Settings.WalkHintDone, Settings.AimHintDone);
        Hints.Changed += () => Remember(Settings with { WalkHintDone = Hints.WalkDone, AimHintDone = Hints.AimDone });
    }

    public GameSettings Settings { get; private set; }
    public PauseMenu Menu { get; }

    /// <summary>The automatic step down of smoothing and shadows when frames keep missing the display.</summary>
    public QualityStep Quality { get; }

    /// <summary>The blob shadows are drawn (the quality step may have turned them off).</summary>
    public bool ShadowsOn => Quality.ShadowsOn;
    public FirstLaunchHints Hints { get; }

    /// <summary>The session is over: the player chose Quit.</summary>
    public bool QuitRequested => Menu.QuitRequested;

    /// <summary>The tape of the level being played, once <see cref="KeepReplays"/> was called.</summary>
    public LevelTape? Tape { get; private set; }

    /// <summary>The kept replays of the best wins, once <see cref="KeepReplays"/> was called.</summary>
    public WinReplays? Replays { get; private set; }

    /// <summary>The kept win being watched, or null.</summary>
    public ReplayRun? Watching { get; private set; }

    /// <summary>The template being watched (or checked before it is), 0 when none.</summary>
    public int WatchedTemplate { get; private set; }

    /// <summary>What is being watched, as the window's top line says it.</summary>
    public string WatchLine { get; private set; } = "";

    private Task<string?>? watchCheck;
    private WinReplay? toWatch;
    private bool pressedStop;

    /// <summary>Tapes the levels played through <paramref name="feed"/> and keeps the best wins' replays in <paramref name="folder"/>.</summary>
    public void KeepReplays(InputFeed feed, string folder)
    {
        Replays = new WinReplays(folder, runtime.Content, runtime.Log);
        Tape = new LevelTape(runtime, feed);
        Tape.Ended += Replays.Offer;
        Menu.HasReplay = t => File.Exists(Replays.PathOf(t));
    }

    /// <summary>
    /// Watches the kept win of <paramref name="template"/>: it is first played through off the frame thread, and shown
    /// only when it wins there as it was played; otherwise the map says in one line why it cannot be watched.
    /// </summary>
    public void Watch(int template)
    {
        if (Replays is null || Watching is not null || watchCheck is not null) return;
        var (replay, why) = Replays.Load(template);
        if (replay is null)
        {
            NotAvailable(why!);
            return;
        }
        WatchedTemplate = template;
        toWatch = replay;
        var content = runtime.Content;
        watchCheck = Task.Run(() => ReplayRun.Check(replay, content, anyStart: false, out _));
        Menu.MapNote = $"Checking the replay of level {template}";
    }

    /// <summary>Waits for the check of the replay chosen to watch, if one is running; the next frame then shows it (tests).</summary>
    public void AwaitWatchCheck() => watchCheck?.Wait();

    private void NotAvailable(string why)
    {
        Menu.MapNote = "Not available: " + why;
        runtime.Log.Info($"teezooka: {why}, so it cannot be watched.");
    }

    /// <summary>Stops watching; the map is back as it was.</summary>
    public void StopWatching()
    {
        Watching?.Dispose();
        Watching = null;
        WatchedTemplate = 0;
        toWatch = null;
    }

    /// <summary>Runs the watched win's next frame (after the player's own, which stands paused under the map).</summary>
    public void StepWatch()
    {
        if (Watching is null) return;
        Watching.Step();
        if (Watching.Done) StopWatching();
    }

    /// <summary>
    /// The pause panel takes this frame's input first (while a win is watched, only to stop it); then the level's tape
    /// hears of the frame of <paramref name="frameSeconds"/> about to run.
    /// </summary>
    public void BeforeFrame(PadPresses pad, float frameSeconds = HeadlessRun.FrameSeconds)
    {
        long taken = runtime.Input.Taken;
        if (Watching is not null)
        {
            if (PauseMenu.StopInput(runtime.Input, pad, runtime.Screen.Size, ref pressedStop)) StopWatching();
        }
        else Menu.HandleInput(runtime.Input, pad, runtime.Screen.Size);
        Tape?.BeforeRun(frameSeconds, runtime.Input.Taken != taken);
    }

    public void AfterFrame()
    {
        if (!runtime.Pause.IsPaused) Hints.AfterFrame(runtime);
        Replays?.AfterFrame();
        if (watchCheck is { IsCompleted: true } check)
        {
            watchCheck = null;
            string? why = check.IsFaulted ? check.Exception!.GetBaseException().Message : check.Result;
            if (why is not null || toWatch is null || !Menu.MapOpen)
            {
                if (why is not null) NotAvailable($"the replay of level {WatchedTemplate} no longer plays as it was played ({why})");
                StopWatching();
            }
            else
            {
                Menu.MapNote = null;
                // Its lines (its "Won") are not the player's: the watched runtime keeps them to itself.
                Watching = new ReplayRun(toWatch, runtime.Content);
                WatchLine = $"Watching your best win of level {toWatch.Template}: {toWatch.Shots} {(toWatch.Shots == 1 ? "shot" : "shots")}";
            }
        }
    }

    /// <summary>The run ends: the level's tape is handed on and the checks still running are waited for.</summary>
    public void End()
    {
        StopWatching();
        Tape?.Finish();
        Replays?.Finish();
    }

    /// <summary>
    /// Counts a frame that took <paramref name="realSeconds"/> against the display's budget; a frame of a paused
    /// game does not count. When frames have kept missing, steps the picture down, says so in one line and
    /// remembers it.
    /// </summary>
    public void FrameTime(float realSeconds, float budgetSeconds)
    {
        if (runtime.Pause.IsPaused || runtime.IsMinimised || !Menu.LevelRunning) return;
        if (Quality.Frame(realSeconds, budgetSeconds) is not { } line) return;
        runtime.Log.Info(line);
        if (Quality.SmoothingStepped) Menu.StepDownSmoothing();
        Remember(Settings with { QualityStep = Quality.Level });
    }

    /// <summary>The window lost focus: pause until the player chooses to go on.</summary>
    public void FocusLost() => Menu.FocusLost();

    /// <summary>Keeps <paramref name="settings"/> and writes them if they changed.</summary>
    public void Remember(GameSettings settings)
    {
        Settings = settings;
        file.Save(settings);
    }
}
