using Teezooka.Platform;

namespace Teezooka.Desktop;

/// <summary>Runs the game in a window.</summary>
public static class WindowRun
{
    public static int Run(Runtime runtime, CommandLine options)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("teezooka: no display to open the window on (DISPLAY is not set); run under a desktop session or Xvfb, or use --headless.");
            return 2;
        }
        Console.Error.WriteLine("teezooka: the window is not available in this build yet; use --headless.");
        return 2;
    }
}
