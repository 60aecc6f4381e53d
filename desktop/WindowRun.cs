using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.Hosting;
using Teezooka.Platform.Input;
using Teezooka.Platform.Services;
using Teezooka.Platform.Storage;

namespace Teezooka.Desktop;

/// <summary>
/// Runs the game in a window until the window is closed or the game quits; with --frames, for that many
/// frames of exactly 1/60 s each (so a screenshot taken at the end is the same every run).
/// </summary>
public static class WindowRun
{
    public const float FixedFrameSeconds = HeadlessRun.FrameSeconds;

    /// <summary>
    /// Gets the game scene ready on another thread while the window opens and the boot scene waits: its scenes and
    /// the level template it will build (the one asked for, or the stored one) are read and checked, and a runtime
    /// of its own (sharing the content, keeping nothing, like the automatic player's trials) plays the game scene's
    /// first frames, so that the code they run is loaded and compiled before the player's scene needs it. That
    /// runtime is what the task gives, for the window to draw once unseen (<see cref="GameWindow.DrawUnseenOnce"/>);
    /// null when a broken file stopped it, which is left for the load itself to report.
    /// </summary>
    private static Task<Runtime?> PrepareAhead(Runtime runtime, PlayOptions options)
    {
        var content = runtime.Content;
        int stored = runtime.Store.HasKey(GameManager.LevelPathNumberKey) ? runtime.Store.GetInt(GameManager.LevelPathNumberKey) : 0;
        int level = options.Level ?? Math.Clamp(stored, 1, GameManager.DefaultMaxLevelNumber);
        return Task.Run(Runtime? () =>
        {
            try
            {
                foreach (string scene in content.BuildScenes) content.LoadScene(scene);
                var ahead = GameSetup.CreateRuntime(new PlayOptions { Level = level, Headless = true, Width = options.Width, Height = options.Height },
                    null, new RecordingLog(), store: new MemoryKeyValueStore(), content: content, sharesProcess: true);
                try
                {
                    using var entered = ahead.Enter();
                    ahead.Scenes.LoadNow(GameSetup.GameScene);
                    new HeadlessHost(ahead).Step(PreparedFrames);
                    return ahead;
                }
                catch
                {
                    ahead.Shutdown();
                    throw;
                }
            }
            catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException)
            {
                return null;
            }
        });
    }

    /// <summary>How many frames of the game scene are played ahead: its first, in which every component starts, and a few after.</summary>
    private const int PreparedFrames = 3;

    /// <summary>
    /// Runs the game in its window and writes what it made to <paramref name="output"/>: 0, or 2 when the recording
    /// could not be written to its end (said on <paramref name="error"/>). The runtime is built by
    /// <paramref name="build"/> on another thread while the window opens; one that cannot be built closes the window
    /// again, its line said on <paramref name="error"/> and its exit code returned (a run of one --level waits for it
    /// before the window opens, so that a level the content does not have is said without a window). A window that
    /// cannot open and a failure of the run are thrown for the program to map to its exit code.
    /// </summary>
    internal static int Run(Func<App.BuiltRuntime> build, CommandLine options, RunInput input, ILog log, TextWriter output, TextWriter error)
    {
        // Content that cannot be read, or a level it does not have, is said before a window that cannot be had.
        string? cannot = options.Width > GameSettings.MaxSize || options.Height > GameSettings.MaxSize
            // Only a replayed script's screen can be this large: the command line and the settings stop at the largest.
            ? $"a window of {options.Width}×{options.Height} is larger than the game can draw; the largest is {GameSettings.MaxSize}×{GameSettings.MaxSize}"
            : GameWindow.MissingDisplay();
        if (cannot is not null)
        {
            if (build() is { Runtime: null } notBuilt) return notBuilt.Say(error);
            throw new WindowUnavailableException(cannot);
        }
        Task<Runtime?>? prepared = null;
        var building = Task.Run(() =>
        {
            var built = build();
            if (built.Runtime is { } made) prepared = PrepareAhead(made, options.Play);
            return built;
        });
        try
        {
            return Run(building, () => prepared, options, input, log, output, error);
        }
        finally
        {
            // However the run ended, nothing of the build goes on behind it (the data folder is let go next).
            ((IAsyncResult)building).AsyncWaitHandle.WaitOne();
        }
    }

    private static int Run(Task<App.BuiltRuntime> building, Func<Task<Runtime?>?> prepared, CommandLine options, RunInput input, ILog log, TextWriter output, TextWriter error)
    {
        if (options.Level is not null && building.GetAwaiter().GetResult() is { Runtime: null } notBuilt) return notBuilt.Say(error);
        string dataDir = options.ResolveDataDir();
        var settingsFile = SettingsFile.In(dataDir, log);
        var settings = settingsFile.Load();
        // A recorded or replayed run has no pause panel or hints: the host would act on input that the script
        // does not hold, and the replay (headless too) must see exactly what the game saw.
        bool scripted = options.Autoplay || input.Source is not null || input.Recorder is not null;
        var (width, height) = options.SizeGiven ? (options.Width, options.Height) : settings.WindowSizeFor(GameWindow.ScreenSize());
        GameWindow.Opening opening;
        try
        {
            opening = GameWindow.Open(width, height, log);
        }
        catch (WindowUnavailableException) when (building.GetAwaiter().GetResult() is { Runtime: null } failed)
        {
            return failed.Say(error);
        }
        Runtime runtime;
        DesktopSession? session;
        try
        {
            var built = building.GetAwaiter().GetResult();
            if (built.Runtime is null)
            {
                opening.Dispose();
                return built.Say(error);
            }
            runtime = built.Runtime;
            session = scripted ? null : new DesktopSession(runtime, settingsFile);
        }
        catch
        {
            opening.Dispose();
            throw;
        }
        var run = App.WithAutoplay(runtime, options, input);
        var window = new GameWindow(opening, runtime, session);
        // Read once the build is done, which gave it.
        if (prepared() is { } ahead) window.DrawUnseenOnce(ahead);
        return Play(runtime, window, session, options, run, dataDir, settings, output, error);
    }

    private static int Play(Runtime runtime, GameWindow window, DesktopSession? session, CommandLine options, RunInput? input, string dataDir, GameSettings settings, TextWriter output, TextWriter error)
    {
        using var stop = new StopSignal();
        using (window)
        {
            // Removed by the window as it closes.
            DisplayLoss.Install(() => EndAtDisplayLoss(runtime, window, input, options, error));
            try
            {
                // The remembered smoothing and quality step hold for scripted runs too; with the pause panel the window
                // follows its switch and the session's step.
                var quality = session?.Quality ?? new QualityStep(settings.QualityStep, settings.SmoothingChosen);
                window.Renderer.AntiAliasing = settings.Smoothing && !quality.SmoothingStepped;
                window.Renderer.Shadows.Enabled = quality.ShadowsOn;
                if (window.Renderer.FontPath is null) runtime.Log.Info("teezooka: no TrueType font found; the UI uses the built-in font.");
                // A fixed number of frames makes a picture or a check: the focus moving to another window must not pause it.
                window.FollowsFocus = options.Frames is null;
                window.Feed.Recorder = input?.Recorder;
                // The best wins' replays sit beside the records; a --level run keeps no records, nor replays.
                if (session is not null && options.Level is null) session.KeepReplays(window.Feed, Path.Combine(dataDir, "replays"));
                if (input?.Source is { } source) window.UseInput(source);
                window.ShowNotifications(GameSetup.TakeDueNotifications(runtime));
                runtime.Scenes.LoadNow(GameSetup.BootScene);
                long frames = input?.EndFrame(options.Frames) ?? options.Frames ?? int.MaxValue;
                var hints = new HintService(runtime, options.Play, waits: options.Repeatable);
                var host = new WindowFrames(window, options.Repeatable ? FixedFrameSeconds : null,
                    options.Frames is not null ? frames : -1, options.Screenshot, hints);
                window.Feed.Run(window, f =>
                {
                    if (f.Frame >= frames || runtime.HasQuit || window.CloseRequested || window.QuitChosen || stop.Requested || (input?.Done(f.Frame) ?? false)) return true;
                    ForcedFailure.At(f.Frame);
                    return false;
                }, host);
                long ran = window.Feed.Frame;
                runtime.Quit();
                session?.End();
                input?.Finish(runtime, window.Feed, options.State);
                if (options.Frames is not null) output.WriteLine(HeadlessRun.Summary(runtime, ran));
                if (options.Screenshot is not null && ran == frames) output.WriteLine($"teezooka: saved {Path.GetFullPath(options.Screenshot)}");
                return HeadlessRun.RecordingFailed(input, window.Feed.Frame, error) ? 2 : 0;
            }
            catch (Exception ex) when (App.ExitCodeFor(ex) is not null)
            {
                // Broken content, an output file that cannot be written: the game still quits (its reminders are saved).
                runtime.Quit();
                throw;
            }
            finally
            {
                // However the run ended, the recording says where (a no-op once the run's own end has written it).
                window.Feed.FinishRecording();
            }
        }
    }

    /// <summary>
    /// The window's frames in the run loop: fixed ones (<paramref name="fixedSeconds"/>) or as long as real time took,
    /// each drawn after it runs, the picture of frame <paramref name="screenshotAfter"/> saved to <paramref name="screenshot"/>,
    /// a hint asked for in a frame answered after it.
    /// </summary>
    private sealed class WindowFrames(GameWindow window, float? fixedSeconds, long screenshotAfter, string? screenshot, HintService hints) : IFrameHost
    {
        private float seconds;

        public float FrameSeconds(InputFeed feed) => window.NextFrameSeconds = seconds = fixedSeconds ?? window.TakeFrameSeconds();

        public void AfterFrame(InputFeed feed)
        {
            window.AfterFrame(seconds, feed.Frame == screenshotAfter ? screenshot : null);
            hints.AfterFrame();
        }
    }

    /// <summary>
    /// The run's ending when its display went away mid-run, as at a close: the game quits (its reminders are
    /// scheduled and saved), the recording gets its end line, the state file and the settings are written, and
    /// one line says what happened. The window library is not called: its display is gone.
    /// </summary>
    private static void EndAtDisplayLoss(Runtime runtime, GameWindow window, RunInput? input, CommandLine options, TextWriter error)
    {
        if (!runtime.HasQuit) runtime.Quit();
        try
        {
            input?.Finish(runtime, window.Feed, options.State);
        }
        catch (OutputFileException ex)
        {
            error.WriteLine(App.FailureLine(ex));
        }
        window.Feed.FinishRecording();
        HeadlessRun.RecordingFailed(input, window.Feed.Frame, error);
        window.RememberPlaceLastSeen();
        error.WriteLine(DisplayLoss.Line(Environment.GetEnvironmentVariable("DISPLAY")) + ".");
    }
}
