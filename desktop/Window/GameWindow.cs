using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Teezooka.Platform;
using Teezooka.Platform.Input;
using Teezooka.Platform.Services;

namespace Teezooka.Desktop;

/// <summary>
/// The game's native window: in the run loop it is the input source (<see cref="Poll"/>: the window's input or the
/// script it plays) and what follows each frame (<see cref="AfterFrame"/>: the sounds and the picture). The screen
/// size the runtime reports follows the window's framebuffer in pixels, the clock's target frame rate paces it, and
/// focus and minimising reach the game as focus and pause.
/// One per process, on the main thread. While a level is being played the screen is kept awake (no screen
/// saver, no blanking); paused, minimised or left, it may sleep again.
/// </summary>
public sealed class GameWindow : IInputSource, IDisposable
{
    public const string Title = "Teezooka";

    /// <summary>The longest frame the game is told about; a longer stall (a dragged window, a debugger) is cut to it.</summary>
    public const float MaxFrameSeconds = 0.25f;

    private readonly Runtime runtime;
    private readonly InputMapper input = new();
    private readonly InputFeed feed;
    private IInputSource? script;
    private readonly SceneRenderer renderer;
    private readonly SoundPlayer sound;
    private readonly DesktopSession? session;
    private readonly OverlayRenderer? overlay;
    private GameSettings windowed = GameSettings.Defaults;
    private readonly CursorView cursor = new();
    private readonly ScreenAwake awake;
    private NotificationBanner? banner;
    private int appliedFrameRate = int.MinValue;
    private bool everFocused;
    private long fullscreenSettleEnd;
    private long lastFrameStamp;
    private GameSettings placeSeen = GameSettings.Defaults;
    private int framesSincePlaceSeen;
    /// <summary>The frame budget as last read, with the window's place: finding the window's monitor asks the X server.</summary>
    private float frameBudget;
    private bool disposed;
    /// <summary>Framebuffer pixels per window unit, read once a frame as its input is polled.</summary>
    private float ppu = 1f;
    /// <summary>The scene last drawn, for the start's milestones.</summary>
    private Scene? sceneShown;
    /// <summary>The scene up when the C heap last handed back what was freed (see <see cref="NativeHeap"/>).</summary>
    private Scene? sceneReleased;
    private int sceneFramesShown;

    /// <summary>
    /// How many frames apart the window's place is read for <see cref="RememberPlaceLastSeen"/>: each read is a
    /// round trip to the X server, and a window is seldom moved.
    /// </summary>
    public const int PlaceReadFrames = 60;

    /// <summary>
    /// Why no window can be opened here, or null when there is a display. Opening one without a display crashes
    /// the process in native code: the window library goes on into its drawing set-up after failing to start.
    /// The window library is built for X11 alone, so a Wayland desktop serves only through its X server
    /// (XWayland, which sets DISPLAY); WAYLAND_DISPLAY by itself is no display for it.
    /// </summary>
    public static string? MissingDisplay() => MissingDisplay(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary><see cref="MissingDisplay()"/> for the given value of DISPLAY.</summary>
    public static string? MissingDisplay(string? display)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        if (!string.IsNullOrEmpty(display)) return DisplayProbe.Problem(display);
        return "no display to open the window on (DISPLAY is not set; the window needs an X display, on a Wayland desktop its XWayland); run under a desktop session or Xvfb, or use --headless";
    }

    /// <summary>
    /// For the program's start, while it reads its command line: unless it runs headless, the window library is
    /// loaded (not started) and the X display asked (<see cref="MissingDisplay()"/> then takes the answer) on other threads.
    /// </summary>
    public static void PrepareToOpen(IReadOnlyList<string> args)
    {
        if (args.Contains("--headless")) return;
        Task.Run(static () => NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out _));
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display) DisplayProbe.Start(display);
    }

    /// <summary>The size in pixels of the screen the window opens on, or null where it cannot be asked.</summary>
    public static (int Width, int Height)? ScreenSize()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        return string.IsNullOrEmpty(display) ? null : DisplayProbe.ScreenSize(display);
    }

    /// <summary>
    /// Opens the window at <paramref name="width"/> × <paramref name="height"/> window units. With a
    /// <paramref name="session"/> the window has the pause panel, the hints and the remembered settings.
    /// </summary>
    public GameWindow(Runtime runtime, int width, int height, DesktopSession? session = null)
        : this(Open(width, height, runtime.Log), runtime, session)
    {
    }

    /// <summary>
    /// The game's window around a native window already open (<see cref="Open"/>), for <paramref name="runtime"/>.
    /// With a <paramref name="session"/> the window has the pause panel, the hints and the remembered settings.
    /// </summary>
    public GameWindow(Opening opened, Runtime runtime, DesktopSession? session = null)
    {
        this.runtime = runtime;
        feed = new InputFeed(runtime);
        awake = opened.Awake;
        renderer = opened.Renderer;
        sound = opened.Sound;
        lastFrameStamp = opened.Started;
        this.session = session;
        if (session is not null)
        {
            overlay = new OverlayRenderer(renderer.Fonts);
            var s = session.Settings;
            sound.Muted = !s.Sound;
            if (s.WindowX is { } x && s.WindowY is { } y && OnSomeMonitor(x, y)) Raylib.SetWindowPosition(x, y);
            windowed = RememberedGeometry(s);
            if (s.Fullscreen) ToggleFullscreen();
            placeSeen = RememberedGeometry(s);
        }
        SyncScreen();
    }

    /// <summary>
    /// Opens the native window at <paramref name="width"/> × <paramref name="height"/> window units, with what draws
    /// into it and the sound device, before there is a runtime to show (the program builds its runtime meanwhile).
    /// The window library's messages go to <paramref name="log"/>. Throws <see cref="WindowUnavailableException"/>
    /// when the window cannot be opened.
    /// </summary>
    public static Opening Open(int width, int height, ILog log)
    {
        // The first frame is as long as the time from here: the window's opening is part of it.
        long started = Stopwatch.GetTimestamp();
        var awake = new ScreenAwake(log);
        NativeLog.Install(log);
        // The sound device opens, and the typeface is rasterised, while the window opens.
        var sound = SoundPlayer.StartOpening();
        var type = FontSet.Rasterise(FontSet.Find());
        // No multisampling: on a software renderer it doubles the frame time, and the game must hold 60 frames a second.
        // Always-run keeps Raylib from blocking in its event poll while the window is minimised: the game goes on
        // and hears of the minimise as a pause.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, Title);
        StartTrace.Mark("window open");
        if (!Raylib.IsWindowReady())
        {
            SoundPlayer.Abandon(sound);
            // Nothing more may reach the window library: every later call would work on a window that is not there.
            throw new WindowUnavailableException("the window could not be opened (no OpenGL 3.3 context on this display); check the display and its graphics driver, or use --headless");
        }
        WindowIcon.Apply();
        // Escape belongs to the game; the window closes from its close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(160, 160);
        return new Opening(started, awake, new SceneRenderer(type.Result), new SoundPlayer(log, sound));
    }

    /// <summary>
    /// A native window just opened (<see cref="Open"/>), before the game's window is made around it; disposing it
    /// closes the window and the sound device again, for a run that ends before it plays.
    /// </summary>
    public sealed class Opening(long started, ScreenAwake awake, SceneRenderer renderer, SoundPlayer sound) : IDisposable
    {
        internal long Started { get; } = started;
        internal ScreenAwake Awake { get; } = awake;
        internal SceneRenderer Renderer { get; } = renderer;
        internal SoundPlayer Sound { get; } = sound;

        public void Dispose()
        {
            Awake.Dispose();
            Renderer.Dispose();
            Raylib.CloseWindow();
            Sound.Dispose();
        }
    }

    /// <summary>
    /// Whether a remembered top-left corner still lies well inside one of the monitors now attached: a window
    /// put back where a since-unplugged screen was would open out of sight.
    /// </summary>
    private static bool OnSomeMonitor(int x, int y)
    {
        int count = Raylib.GetMonitorCount();
        if (count <= 0) return false;
        for (int i = 0; i < count; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (x >= at.X - 40 && y >= at.Y - 40 && x < at.X + w - 80 && y < at.Y + h - 80) return true;
        }
        return false;
    }

    /// <summary>
    /// How long after our own switch to or from fullscreen a focus loss is taken as part of the switch: the window
    /// manager takes the focus away while it re-maps the window and gives it back once the new size is in.
    /// </summary>
    public static readonly TimeSpan FullscreenSettleTime = TimeSpan.FromSeconds(1);

    /// <summary>Switches between a fullscreen window and the window as it was.</summary>
    public void ToggleFullscreen()
    {
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!full) windowed = RememberedGeometry(windowed);
        fullscreenSettleEnd = Stopwatch.GetTimestamp() + (long)(FullscreenSettleTime.TotalSeconds * Stopwatch.Frequency);
        Raylib.ToggleBorderlessWindowed();
        session?.Remember(RememberedGeometry(session.Settings) with { Fullscreen = !full });
        if (session is not null) placeSeen = session.Settings;
    }

    /// <summary>
    /// <paramref name="settings"/> with the window's place and size as they are now; while fullscreen, as they
    /// were before it, so the window comes back where the player left it.
    /// </summary>
    public GameSettings RememberedGeometry(GameSettings settings)
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            return settings with
            {
                WindowWidth = windowed.WindowWidth, WindowHeight = windowed.WindowHeight,
                WindowX = windowed.WindowX, WindowY = windowed.WindowY, Fullscreen = true,
            };
        var pos = Raylib.GetWindowPosition();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        return settings with
        {
            WindowWidth = Math.Clamp(w, GameSettings.MinSize, GameSettings.MaxSize),
            WindowHeight = Math.Clamp(h, GameSettings.MinSize, GameSettings.MaxSize),
            WindowX = (int)pos.X, WindowY = (int)pos.Y, Fullscreen = false,
        };
    }

    /// <summary>
    /// Whether focus changes reach the game and the pause panel (on by default). A run of a fixed number of
    /// frames (pictures, checks) turns it off, so what it shows does not depend on what else is on the desktop.
    /// </summary>
    public bool FollowsFocus { get; set; } = true;

    /// <summary>The player chose Quit on the pause panel.</summary>
    public bool QuitChosen => session?.QuitRequested ?? false;

    /// <summary>Pace frames by the clock's target frame rate (on by default; benchmarks turn it off).</summary>
    public bool FollowTargetFrameRate { get; set; } = true;

    public SceneRenderer Renderer => renderer;

    /// <summary>The window's input boundary: what the game receives each frame, and the recorder when one is set.</summary>
    public InputFeed Feed => feed;

    /// <summary>
    /// Plays <paramref name="source"/> instead of the window's own input: live mouse, keys, gamepad, focus and
    /// window size are ignored from now on, and the screen keeps the size the runtime has.
    /// </summary>
    public void UseInput(IInputSource source)
    {
        script = source;
        if (source is ScriptInputSource { Events: [{ Kind: InputEventKind.Screen } first, ..] }) runtime.Screen.Size = first.Vector;
    }

    public bool SoundReady => sound.IsReady;

    /// <summary>Shows these reminders in a banner over the first seconds of the run.</summary>
    public void ShowNotifications(IReadOnlyList<PendingNotification> due) => banner = due.Count == 0 ? null : new NotificationBanner(due);

    /// <summary>The user asked to close the window.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>
    /// Real seconds since the previous call (since the window opened, the first time), cut to
    /// <see cref="MaxFrameSeconds"/>: the length of the frame about to run.
    /// </summary>
    public float TakeFrameSeconds()
    {
        long now = Stopwatch.GetTimestamp();
        double seconds = Stopwatch.GetElapsedTime(lastFrameStamp, now).TotalSeconds;
        lastFrameStamp = now;
        return (float)Math.Clamp(seconds, 0, MaxFrameSeconds);
    }

    /// <summary>Framebuffer pixels per window unit: 1 on most screens, 2 on a doubled high-DPI one.</summary>
    public static float PixelsPerUnit
    {
        get
        {
            int w = Raylib.GetScreenWidth();
            return w <= 0 ? 1f : MathF.Max(1f, Raylib.GetRenderWidth() / (float)w);
        }
    }

    /// <summary>The length of the frame the next <see cref="Poll"/> is for: the run loop takes it before it polls.</summary>
    public float NextFrameSeconds { get; set; } = HeadlessRun.FrameSeconds;

    /// <summary>
    /// One frame by itself (the benchmarks step the window this way; a run goes through the run loop): the
    /// window's input, the runtime's frame of <paramref name="seconds"/>, then <see cref="AfterFrame"/>.
    /// </summary>
    public void RunFrame(float seconds, string? screenshotPath = null)
    {
        NextFrameSeconds = seconds;
        feed.RunFrame(this, seconds);
        AfterFrame(seconds, screenshotPath);
    }

    /// <summary>
    /// The window as the run's input source: the frame rate it paces, then the script's events when it plays one,
    /// or the window's own (its size, focus and minimising, mouse, keys, gamepad); with a session, the keys it
    /// acts on before the frame.
    /// </summary>
    public void Poll(InputFeed feed)
    {
        SyncFrameRate();
        ppu = PixelsPerUnit;
        if (script is not null) script.Poll(feed);
        else
        {
            SyncScreen();
            if (feed.Frame == 0) feed.Deliver(InputEvent.ScreenSize(0, runtime.Screen.Size, mouse: true));
            ReportApplicationEvents();
            input.LockedByGame = runtime.Cursor.LockState == CursorLockMode.Locked;
            input.Map(feed, ppu);
        }
        if (session is not null)
        {
            if (runtime.Input.GetKeyDown(Key.F11))
            {
                ToggleFullscreen();
                // The new size, where the window library has it already, is this frame's: the UI is laid out
                // for it before the frame draws.
                if (script is null) SyncScreen();
            }
            session.BeforeFrame(input.Pad, NextFrameSeconds);
        }
    }

    /// <summary>
    /// After the runtime's frame of <paramref name="seconds"/>: the session, the sounds, and the picture (saved to
    /// <paramref name="screenshotPath"/> as a PNG when given).
    /// </summary>
    public void AfterFrame(float seconds, string? screenshotPath = null)
    {
        // A kept win being watched runs on its own runtime, which is what the window shows and plays meanwhile.
        session?.StepWatch();
        var shown = session?.Watching?.Runtime ?? runtime;
        awake.Follow(runtime);
        if (session is not null)
        {
            if (++framesSincePlaceSeen >= PlaceReadFrames || frameBudget == 0)
            {
                framesSincePlaceSeen = 0;
                placeSeen = RememberedGeometry(placeSeen);
                frameBudget = FrameBudgetSeconds();
            }
            session.AfterFrame();
            session.FrameTime(seconds, frameBudget);
            sound.Muted = !session.Menu.SoundOn;
            sound.MusicOn = session.Menu.MusicOn;
            renderer.AntiAliasing = session.Menu.SmoothingOn;
            renderer.Shadows.Enabled = session.ShadowsOn;
        }
        sound.PlayPending(runtime.Audio);
        if (shown != runtime) sound.PlayPending(shown.Audio);

        // A minimised window draws nothing; it keeps the game running and looks for being restored a few times a second.
        if (Raylib.IsWindowMinimized() && screenshotPath is null)
        {
            Raylib.PollInputEvents();
            Thread.Sleep(MinimizedPollMilliseconds);
            return;
        }
        Raylib.BeginDrawing();
        if (unseen is { IsCompleted: true } && feed.Frame >= UnseenDrawFrame) DrawUnseen();
        if (shown != runtime && shown.Screen.Size != runtime.Screen.Size) DrawFitted(shown);
        else renderer.Draw(shown, ppu);
        if (shown == runtime) DropWatchTarget();
        banner?.Draw(renderer.Fonts);
        if (session is not null) overlay!.Draw(session, runtime.Screen.Size, ppu);
        if (screenshotPath is not null) SaveScreenshot(screenshotPath);
        // After the screenshot: a picture of the game shows no pointer, wherever the mouse happens to be.
        cursor.Draw(runtime.Cursor, scripted: script is not null);
        Raylib.EndDrawing();
        if (runtime.Scenes.ActiveScene != sceneReleased)
        {
            // A scene has come up and what the one before it held is gone (its meshes and textures with this drawing).
            sceneReleased = runtime.Scenes.ActiveScene;
            NativeHeap.Release();
        }
        if (StartTrace.On && runtime.Scenes.ActiveScene is { } scene)
        {
            // A scene is drawn first as it was made, then, a frame later, as its components' first updates left it.
            if (scene != sceneShown) StartTrace.Mark($"scene {scene.Name} on screen");
            else if (++sceneFramesShown == 1) StartTrace.Mark($"scene {scene.Name} playing on screen");
            if (scene != sceneShown) sceneFramesShown = 0;
            sceneShown = scene;
        }
        cursor.AfterEvents();
    }

    /// <summary>A runtime to draw once under a frame of the boot scene (<see cref="DrawUnseenOnce"/>).</summary>
    private Task<Runtime?>? unseen;

    /// <summary>
    /// The window's first frame that may carry the unseen draw: the boot scene is on screen by then and its
    /// publisher SDK started, so the draw lengthens a frame of its wait, not its arrival.
    /// </summary>
    public const int UnseenDrawFrame = 3;

    /// <summary>
    /// Draws the runtime <paramref name="prepared"/> gives once, when it is ready, under a frame of the boot scene that
    /// covers it whole, then shuts that runtime down. A prepared runtime playing the game scene (the program plays its
    /// first frames ahead, <see cref="WindowRun"/>) has the software renderer compile its shaders for every kind of draw
    /// a course needs, and put its pictures up, within the boot scene's wait instead of the course's first frames.
    /// Past the boot scene, or never ready, it is only shut down.
    /// </summary>
    public void DrawUnseenOnce(Task<Runtime?> prepared) => unseen = prepared;

    private void DrawUnseen()
    {
        var prepared = unseen!;
        unseen = null;
        if (!prepared.IsCompletedSuccessfully || prepared.Result is not { } other) return;
        if (runtime.Scenes.ActiveScene?.BuildIndex == GameSetup.BootScene && session?.Watching is null)
        {
            renderer.Draw(other, ppu);
            // Drawn now, so that its draws are not left in the batch of the frame that covers it.
            Rlgl.DrawRenderBatchActive();
            StartTrace.Mark($"scene {other.Scenes.ActiveScene?.Name} drawn unseen");
        }
        other.Shutdown();
    }

    private RenderTexture2D? watchTarget;

    /// <summary>
    /// Draws a runtime whose screen is not the window's (a win kept from a window of another size, being watched): at
    /// its own size, into a picture of its own, then fitted into the window with bars at the sides or above and below.
    /// The pointer's pixels decide where its shots go, so it must play on the screen it was played on.
    /// </summary>
    private void DrawFitted(Runtime shown)
    {
        int w = (int)shown.Screen.Size.X, h = (int)shown.Screen.Size.Y;
        if (watchTarget is not { } target || target.Texture.Width != w || target.Texture.Height != h)
        {
            DropWatchTarget();
            target = Raylib.LoadRenderTexture(w, h);
            watchTarget = target;
        }
        // The filter pass draws into a picture of its own, which cannot sit inside this one; edge strips can.
        bool smoothing = renderer.AntiAliasing;
        renderer.AntiAliasing &= renderer.EdgeStrips;
        Raylib.BeginTextureMode(target);
        renderer.Draw(shown, 1f);
        Raylib.EndTextureMode();
        renderer.AntiAliasing = smoothing;
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var window = runtime.Screen.Size / ppu;
        float scale = MathF.Min(window.X / w, window.Y / h);
        var size = new Vector2(w, h) * scale;
        var at = (window - size) / 2;
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(at.X, at.Y, size.X, size.Y), Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    private void DropWatchTarget()
    {
        if (watchTarget is not { } target) return;
        Raylib.UnloadRenderTexture(target);
        watchTarget = null;
    }

    /// <summary>
    /// The time a frame may take: one refresh of the display the window is on (60 Hz where the display does not
    /// say), or the game's own frame rate where that is lower, since frames then wait for it.
    /// </summary>
    private float FrameBudgetSeconds()
    {
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        if (hz <= 0) hz = 60;
        if (appliedFrameRate > 0) hz = Math.Min(hz, appliedFrameRate);
        return 1f / hz;
    }

    /// <summary>How often a minimised window looks for being restored.</summary>
    public const int MinimizedPollMilliseconds = 50;

    /// <summary>The runtime's screen follows the framebuffer; after the first frame a change is an input event, so recordings hold it.</summary>
    private void SyncScreen()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0) return;
        var size = new Vector2(w, h);
        if (runtime.Screen.Size == size) return;
        if (feed.Frame == 0) runtime.Screen.Size = size;
        else feed.Deliver(InputEvent.ScreenSize(0, size, mouse: true));
    }

    private void SyncFrameRate()
    {
        int target = FollowTargetFrameRate ? Math.Max(0, runtime.Clock.TargetFrameRate) : 0;
        if (target == appliedFrameRate) return;
        appliedFrameRate = target;
        Raylib.SetTargetFPS(target);
        frameBudget = 0;
    }

    private void ReportApplicationEvents()
    {
        // Focus counts only once the window has had it: a virtual screen without a window manager never
        // gives focus, and a game that was never entered has not been left either.
        bool focused = Raylib.IsWindowFocused();
        everFocused |= focused;
        // A focus loss while our own fullscreen switch settles is the switch, not the player leaving; one that
        // lasts past the settle time is reported then.
        bool settling = !focused && Stopwatch.GetTimestamp() < fullscreenSettleEnd;
        if (FollowsFocus && everFocused && focused != runtime.HasFocus && !settling)
        {
            if (!focused)
            {
                input.ReleaseAll(feed);
                session?.FocusLost();
            }
            feed.Deliver(InputEvent.FocusChange(0, focused));
        }
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != runtime.IsMinimised) feed.Deliver(InputEvent.MinimisedChange(0, minimized));
    }

    /// <summary>Saves what has been drawn so far this frame (call between BeginDrawing and EndDrawing).</summary>
    private static unsafe void SaveScreenshot(string path)
    {
        // The folder was made when the run started (OutputFile.Prepare).
        string full = Path.GetFullPath(path);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
                throw new OutputFileException(OutputFile.Cannot(path, "screenshot", "the window library could not save the picture there"));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Saves the settings with the window's place as last read (at most <see cref="PlaceReadFrames"/> frames ago),
    /// without asking the window library: for a display that went away, which can no longer be asked.
    /// </summary>
    public void RememberPlaceLastSeen()
    {
        if (session is null) return;
        session.Remember(session.Settings with
        {
            WindowWidth = placeSeen.WindowWidth, WindowHeight = placeSeen.WindowHeight,
            WindowX = placeSeen.WindowX, WindowY = placeSeen.WindowY, Fullscreen = placeSeen.Fullscreen,
        });
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (session is not null) session.Remember(RememberedGeometry(session.Settings));
        // The window goes first, so that it disappears at once; the sound device closes after it.
        // A prepared runtime the window never drew is shut down when it is ready.
        unseen?.ContinueWith(static t => { if (t.IsCompletedSuccessfully) t.Result?.Shutdown(); }, TaskScheduler.Default);
        unseen = null;
        awake.Dispose();
        cursor.Dispose();
        DropWatchTarget();
        renderer.Dispose();
        Raylib.CloseWindow();
        DisplayLoss.Remove();
        sound.Dispose();
    }
}
