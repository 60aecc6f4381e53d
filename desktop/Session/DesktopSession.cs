using Teezooka.Platform;

namespace Teezooka.Desktop;

/// <summary>
/// What the desktop game adds around the runtime's frame: the pause panel, the first-launch hints and the
/// remembered settings. The window calls <see cref="BeforeFrame"/> and <see cref="AfterFrame"/> around
/// <see cref="Runtime.Frame"/>; tests do the same with a headless host. Every change the player makes is
/// written to the settings file at once. Main thread only.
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

    /// <summary>The pause panel takes this frame's input first.</summary>
    public void BeforeFrame(PadPresses pad) => Menu.HandleInput(runtime.Input, pad, runtime.Screen.Size);

    public void AfterFrame()
    {
        if (!runtime.Pause.IsPaused) Hints.AfterFrame(runtime);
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
