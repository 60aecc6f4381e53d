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
        Menu = new PauseMenu(runtime, Settings.Sound, Settings.Smoothing, Settings.Music);
        Menu.SoundChanged += on => Remember(Settings with { Sound = on });
        Menu.SmoothingChanged += on => Remember(Settings with { Smoothing = on });
        Menu.MusicChanged += on => Remember(Settings with { Music = on });
        Hints = new FirstLaunchHints(Settings.WalkHintDone, Settings.AimHintDone);
        Hints.Changed += () => Remember(Settings with { WalkHintDone = Hints.WalkDone, AimHintDone = Hints.AimDone });
    }

    public GameSettings Settings { get; private set; }
    public PauseMenu Menu { get; }
    public FirstLaunchHints Hints { get; }

    /// <summary>The session is over: the player chose Quit.</summary>
    public bool QuitRequested => Menu.QuitRequested;

    /// <summary>The pause panel takes this frame's input first.</summary>
    public void BeforeFrame(PadPresses pad) => Menu.HandleInput(runtime.Input, pad, runtime.Screen.Size);

    public void AfterFrame()
    {
        if (!runtime.Pause.IsPaused) Hints.AfterFrame(runtime);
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
