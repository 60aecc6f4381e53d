using System.Diagnostics;
using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.Input;
using Teezooka.Platform.Services;
using Teezooka.Platform.Storage;

namespace Teezooka.Desktop;

/// <summary>The program: parses the command line, opens the scripts, builds the runtime and runs it headless or in the window.</summary>
public static class App
{
    /// <summary>
    /// Runs the game; 0 when it ran, 2 for a bad argument, script, data folder (or one another running game
    /// holds) or output file (checked before the run, so a run never ends without its result), 1 for broken content,
    /// 3 for a failure the game does not expect, which leaves a crash report in the data folder.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var options = CommandLine.Parse(args, out string? problem);
        if (options is null)
        {
            error.WriteLine($"teezooka: {problem}. {CommandLine.Usage}");
            return 2;
        }
        if (options.Completion is not null)
        {
            options.WriteCompletions(output);
            return 0;
        }
        if (options.Help)
        {
            CommandLine.WriteHelp(output);
            return 0;
        }
        if (options.Version)
        {
            output.WriteLine(BuildInfo.VersionLine);
            return 0;
        }

        try
        {
            return Play(options, output, error);
        }
        catch (Exception ex) when (!Debugger.IsAttached)
        {
            return CrashReport.Report(ex, options.ResolveDataDir(), args, error);
        }
    }

    /// <summary>
    /// Has a failure on any other thread, which ends the process, leave a crash report too (the main thread's
    /// own are caught in <see cref="Run"/>). For the program's entry point only: tests keep the test host's handling.
    /// </summary>
    public static void ReportFailuresOnOtherThreads(IReadOnlyList<string> args, TextWriter error)
    {
        string? dataDir = CommandLine.Parse(args, out _)?.ResolveDataDir();
        if (dataDir is null) return;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex && !Debugger.IsAttached)
                Environment.Exit(CrashReport.Report(ex, dataDir, args, error));
        };
    }

    /// <summary>
    /// The one mapping from a run's failures to exit codes: 2 for a script, an output file or a window the run cannot
    /// have, 1 for broken content or a file the game cannot read; null for a failure the game does not expect (a
    /// crash report, 3).
    /// </summary>
    public static int? ExitCodeFor(Exception ex) => ex switch
    {
        InputScriptException or OutputFileException or WindowUnavailableException => 2,
        ContentException or IOException or UnauthorizedAccessException => 1,
        _ => null,
    };

    /// <summary>The player's one line for a failure <see cref="ExitCodeFor"/> knows.</summary>
    public static string FailureLine(Exception ex) =>
        ex is OutputFileException or WindowUnavailableException ? $"teezooka: {ex.Message}." : $"teezooka: {ex.Message}";

    private static int Failed(Exception ex, TextWriter error)
    {
        error.WriteLine(FailureLine(ex));
        return ExitCodeFor(ex)!.Value;
    }

    private static int WriteIcon(string file, TextWriter output, TextWriter error)
    {
        if (OutputFile.Prepare(file, "icon") is { } problem)
        {
            error.WriteLine($"teezooka: {problem}.");
            return 2;
        }
        if (!WindowIcon.Save(file))
        {
            error.WriteLine($"teezooka: {OutputFile.Cannot(file, "icon", "the window library could not save the picture there")}.");
            return 2;
        }
        output.WriteLine($"teezooka: saved {Path.GetFullPath(file)}");
        return 0;
    }

    private static int Play(CommandLine options, TextWriter output, TextWriter error)
    {
        if (options.WriteIcon is { } icon) return WriteIcon(icon, output, error);
        if (options.VerifyLevels) return LevelVerifier.Run(options.Play, options.RecordDir, output, error);
        if (options.Overview is { } overview) return LevelOverview.Run(options, overview, output, error);

        foreach (var (file, what) in (ReadOnlySpan<(string?, string)>)[(options.Screenshot, "screenshot"), (options.State, "state file"), (options.Record, "recording")])
        {
            if (file is not null && OutputFile.Prepare(file, what) is { } outputError)
            {
                error.WriteLine($"teezooka: {outputError}.");
                return 2;
            }
        }

        RunInput input;
        try
        {
            input = RunInput.Open(options.Replay, options.Record);
        }
        catch (InputScriptException ex)
        {
            return Failed(ex, error);
        }
        using (input)
        {
            if (input.RecordedScreen is { } screen) options = options with { Width = screen.Width, Height = screen.Height, SizeGiven = true };
            // A kept replay of a win plays the level it names.
            if (input.Kept is { } kept)
            {
                if (options.Level is { } asked && asked != kept.Template)
                {
                    error.WriteLine($"teezooka: {options.Replay} is the replay of a win of level {kept.Template}, not of level {asked}; leave out --level to play it.");
                    return 2;
                }
                options = options with { Level = kept.Template };
            }
            string dataDir = options.ResolveDataDir();
            if (CommandLine.PrepareDataDir(dataDir) is { } dataError)
            {
                error.WriteLine($"teezooka: {dataError}.");
                return 2;
            }
            // Every run that reaches here writes into the data folder (settings, reminders, service logs; the progress
            // too unless --level keeps it in memory), so each one holds the folder for itself.
            using var folderLock = DataFolderLock.TryTake(dataDir, out string? inUse);
            if (inUse is not null)
            {
                error.WriteLine($"teezooka: {inUse}.");
                return 2;
            }
            if (options.Headless)
            {
                var built = Build(options, dataDir, input, log: null);
                if (built.Runtime is not { } runtime) return built.Say(error);
                return Running(() => HeadlessRun.Run(runtime, options.Play, WithAutoplay(runtime, options, input), output, error), error);
            }
            // The window opens while the runtime is built on another thread; what the window shows first (its icon) is
            // made on other threads too.
            WindowIcon.Prepare();
            var log = new ConsoleLog();
            return Running(() => WindowRun.Run(() => Build(options, dataDir, input, log), options, input, log, output, error), error);
        }
    }

    /// <summary>
    /// The runtime the run plays, with a replay's start laid and --level checked; or, when it cannot be made, the
    /// one line that says why and the exit code. Writes nothing itself: it may run on another thread.
    /// </summary>
    internal static BuiltRuntime Build(CommandLine options, string dataDir, RunInput input, ILog? log)
    {
        try
        {
            // A repeatable run keeps the fixed seed, so the same command (or script) gives the same game.
            var runtime = GameSetup.CreateRuntime(options.Play, dataDir, log, randomSeed: options.Repeatable ? null : Environment.TickCount);
            input.LayLevelStartOver(runtime);
            if (GameSetup.CheckLevel(runtime, options.Play) is { } levelError)
                return new(null, $"teezooka: {levelError}. {CommandLine.Usage}", 2);
            return new(runtime, null, 0);
        }
        catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException)
        {
            return new(null, FailureLine(ex), ExitCodeFor(ex)!.Value);
        }
    }

    /// <summary>What <see cref="Build"/> made: the runtime, or the one line that says why there is none and the exit code.</summary>
    internal readonly record struct BuiltRuntime(Runtime? Runtime, string? Line, int Exit)
    {
        /// <summary>Says why there is no runtime on <paramref name="error"/>; the exit code.</summary>
        public int Say(TextWriter error)
        {
            error.WriteLine(Line);
            return Exit;
        }
    }

    /// <summary>The run's input, with the automatic player as its source for --autoplay.</summary>
    internal static RunInput WithAutoplay(Runtime runtime, CommandLine options, RunInput input) =>
        options.Autoplay ? input.WithSource(AutoPlay.For(runtime, options.Play)) : input;

    private static int Running(Func<int> run, TextWriter error)
    {
        try
        {
            return run();
        }
        catch (Exception ex) when (ExitCodeFor(ex) is not null)
        {
            return Failed(ex, error);
        }
    }
}
