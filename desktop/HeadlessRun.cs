using Teezooka.Platform;

namespace Teezooka.Desktop;

/// <summary>Runs the game without a window at 1/60 s frames, until --frames is reached, a replay ends or the game quits.</summary>
public static class HeadlessRun
{
    /// <summary>The frame of a repeatable window run, so that a script plays the same with and without a window.</summary>
    public const float FrameSeconds = WindowRun.FixedFrameSeconds;

    /// <summary>One line on where the run ended up, for whoever started it.</summary>
    public static string Summary(Runtime runtime, long frames)
    {
        var scene = runtime.Scenes.ActiveScene;
        var gm = Teezooka.Game.GameManager.Instance;
        string level = gm is null ? "no level" : $"level {gm.LevelNumber}, template {gm.levelPathNumber}";
        return $"teezooka: ran {frames} frames; scene {scene?.Name ?? "none"} (#{scene?.BuildIndex}); {level}";
    }

    public static int Run(Runtime runtime, CommandLine options, RunInput? input = null)
    {
        var feed = new InputFeed(runtime) { Recorder = input?.Recorder };
        var source = input?.Source;
        using var stop = new StopSignal();
        try
        {
            GameSetup.TakeDueNotifications(runtime);
            runtime.Scenes.LoadNow(GameSetup.BootScene);
            if (source is null) feed.Deliver(InputEvent.ScreenSize(0, runtime.Screen.Size));
            long frames = input?.EndFrame(options) ?? options.Frames ?? long.MaxValue;
            while (feed.Frame < frames && !runtime.HasQuit && !stop.Requested && !(input?.SourceDone(feed.Frame) ?? false))
            {
                CrashReport.ForcedFailure(feed.Frame);
                source?.Poll(feed);
                feed.RunFrame(FrameSeconds);
            }
            runtime.Quit();
            input?.Finish(runtime, feed, options);
            Console.WriteLine(Summary(runtime, feed.Frame));
            return 0;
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
