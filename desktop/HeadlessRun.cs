using Teezooka.Platform;

namespace Teezooka.Desktop;

/// <summary>Runs the game without a window at 1/60 s frames, until --frames is reached or the game quits.</summary>
public static class HeadlessRun
{
    /// <summary>One line on where the run ended up, for whoever started it.</summary>
    public static string Summary(Runtime runtime, long frames)
    {
        var scene = runtime.Scenes.ActiveScene;
        var gm = Teezooka.Game.GameManager.Instance;
        string level = gm is null ? "no level" : $"level {gm.LevelNumber}, template {gm.levelPathNumber}";
        return $"teezooka: ran {frames} frames; scene {scene?.Name ?? "none"} (#{scene?.BuildIndex}); {level}";
    }

    public static int Run(Runtime runtime, CommandLine options)
    {
        var host = new HeadlessHost(runtime);
        try
        {
            host.Boot(GameSetup.BootScene);
            long frames = options.Frames ?? long.MaxValue;
            long ran = 0;
            for (; ran < frames && !runtime.HasQuit; ran++) host.Step();
            runtime.Quit();
            Console.WriteLine(Summary(runtime, ran));
            return 0;
        }
        catch (ContentException ex)
        {
            Console.Error.WriteLine($"teezooka: {ex.Message}");
            return 1;
        }
    }
}
