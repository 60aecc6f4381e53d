using Teezooka.Platform;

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

    /// <summary>Says so when the run's recording could not be written to its end (the run has ended).</summary>
    public static bool RecordingFailed(RunInput? input, long frame)
    {
        if (input?.RecordingProblem(frame) is not { } problem) return false;
        Console.Error.WriteLine($"teezooka: {problem}.");
        return true;
    }

    public static int Run(Runtime runtime, PlayOptions options, RunInput? input = null)
    {
        var feed = new InputFeed(runtime) { Recorder = input?.Recorder };
        var source = input?.Source;
        using var stop = new StopSignal();
        try
        {
            GameSetup.TakeDueNotifications(runtime);
            runtime.Scenes.LoadNow(GameSetup.BootScene);
            if (source is null) feed.Deliver(InputEvent.ScreenSize(0, runtime.Screen.Size));
            long frames = input?.EndFrame(options.Frames) ?? options.Frames ?? int.MaxValue;
            while (feed.Frame < frames && !runtime.HasQuit && !stop.Requested && !(input?.Done(feed.Frame) ?? false))
            {
                ForcedFailure.At(feed.Frame);
                source?.Poll(feed);
                feed.RunFrame(FrameSeconds);
            }
            runtime.Quit();
            input?.Finish(runtime, feed, options.State);
            Console.WriteLine(Summary(runtime, feed.Frame));
            return RecordingFailed(input, feed.Frame) ? 2 : 0;
        }
        catch (ContentException ex)
        {
            Console.Error.WriteLine($"teezooka: {ex.Message}");
            return 1;
        }
        catch (OutputFileException ex)
        {
            Console.Error.WriteLine($"teezooka: {ex.Message}.");
            return 2;
        }
        catch (IOException ex)
        {
            Console.Error.WriteLine($"teezooka: {ex.Message}");
            return 1;
        }
        finally
        {
            feed.FinishRecording();
        }
    }
}
