using Teezooka.Platform;
using Teezooka.Platform.Input;
using Teezooka.Platform.Services;

namespace Teezooka.Play;

/// <summary>Runs the game without a window at 1/60 s frames, until --frames is reached, a replay ends or the game quits.</summary>
public static class HeadlessRun
{
    /// <summary>The frame of a repeatable window run, so that a script plays the same with and without a window.</summary>
    public const float FrameSeconds = 1f / 60f;

    /// <summary>One line on where the run ended up, for whoever started it.</summary>
    public static string Summary(Runtime runtime, long frames)
    {
        var scene = runtime.Scenes.ActiveScene;
        var gm = Singleton.Get<Teezooka.Game.GameManager>(runtime);
        string level = gm is null ? "no level" : $"level {gm.LevelNumber}, template {gm.levelPathNumber}";
        // The scene's name comes from a content file.
        return $"teezooka: ran {frames} frames; scene {ConsoleText.OneLine(scene?.Name ?? "none")} (#{scene?.BuildIndex}); {level}";
    }

    /// <summary>Says so on <paramref name="error"/> when the run's recording could not be written to its end (the run has ended).</summary>
    public static bool RecordingFailed(RunInput? input, long frame, TextWriter error)
    {
        if (input?.RecordingProblem(frame) is not { } problem) return false;
        error.WriteLine($"teezooka: {problem}.");
        return true;
    }

    /// <summary>
    /// Runs the game to its end and writes the summary line to <paramref name="output"/>: 0, or 2 when the recording
    /// could not be written to its end (said on <paramref name="error"/>). A failure of the run (broken content, an
    /// output file that cannot be written) is thrown for the program to map to its exit code.
    /// </summary>
    public static int Run(Runtime runtime, PlayOptions options, RunInput? input = null, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= TextWriter.Null;
        error ??= TextWriter.Null;
        var feed = new InputFeed(runtime) { Recorder = input?.Recorder };
        var source = input?.Source;
        using var stop = new StopSignal();
        try
        {
            GameSetup.TakeDueNotifications(runtime);
            runtime.Scenes.LoadNow(GameSetup.BootScene);
            if (source is null) feed.Deliver(InputEvent.ScreenSize(0, runtime.Screen.Size));
            long frames = input?.EndFrame(options.Frames) ?? options.Frames ?? int.MaxValue;
            // A hint asked for in a frame is answered before the next one (see HintService).
            var hints = new HintService(runtime, options, waits: true);
            feed.Run(source, f =>
            {
                hints.AfterFrame();
                if (f.Frame >= frames || runtime.HasQuit || stop.Requested || (input?.Done(f.Frame) ?? false)) return true;
                ForcedFailure.At(f.Frame);
                return false;
            }, FrameSeconds);
            runtime.Quit();
            input?.Finish(runtime, feed, options.State);
            output.WriteLine(Summary(runtime, feed.Frame));
            return RecordingFailed(input, feed.Frame, error) ? 2 : 0;
        }
        finally
        {
            feed.FinishRecording();
        }
    }
}
