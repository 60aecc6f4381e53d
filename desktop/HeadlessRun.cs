using Teezooka.Platform;

namespace Teezooka.Desktop;

/// <summary>Runs the game without a window at 1/60 s frames, until --frames is reached or the game quits.</summary>
public static class HeadlessRun
{
    public static int Run(Runtime runtime, CommandLine options)
    {
        var host = new HeadlessHost(runtime);
        try
        {
            host.Boot(GameSetup.BootScene);
            long frames = options.Frames ?? long.MaxValue;
            for (long i = 0; i < frames && !runtime.HasQuit; i++) host.Step();
            runtime.Quit();
            return 0;
        }
        catch (ContentException ex)
        {
            Console.Error.WriteLine($"teezooka: {ex.Message}");
            return 1;
        }
    }
}
