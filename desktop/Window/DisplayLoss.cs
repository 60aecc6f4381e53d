using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Teezooka.Desktop;

/// <summary>
/// A display that goes away under the window (its X server stopped or was killed, the session ended, the network to
/// a remote display dropped) ends the run as a close does. The X library reports a lost connection through its
/// fatal-error handler, and that handler must not return: the library ends the process as soon as it does (its
/// own prints its line and exits on the spot). So ours runs the run's ending right there, on the main thread
/// inside the window library's call that found the loss, and exits with code 1. The ending must not call the window
/// library again: every call would meet the lost connection once more.
/// One per process; the window installs it once it is open and removes it as it closes.
/// </summary>
internal static unsafe class DisplayLoss
{
    /// <summary>The exit code of a run whose display went away.</summary>
    public const int ExitCode = 1;

    private static Action? ending;
    private static int handling;

    /// <summary>
    /// Makes a lost display run <paramref name="end"/> (which writes what a close writes and says so in one line),
    /// then exit. Returns false where the X library cannot be reached (a desktop that is not X11).
    /// </summary>
    public static bool Install(Action end)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        ending = end;
        try
        {
            Native.XSetIOErrorHandler(&OnLost);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            ending = null;
            return false;
        }
    }

    /// <summary>Puts the X library's own handler back (the window is closing; the run's ending is done).</summary>
    public static void Remove()
    {
        if (ending is null) return;
        ending = null;
        Native.XSetIOErrorHandler(null);
    }

    /// <summary>The line for a display that went away.</summary>
    public static string Line(string? display) =>
        $"teezooka: the display {(string.IsNullOrEmpty(display) ? "(DISPLAY)" : display)} went away (its X server stopped or closed the connection); the run ended as at a close";

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnLost(nint display)
    {
        // A second report while the first is being handled (something in the ending reached the connection after
        // all) must not return either; what could be written has been.
        if (Interlocked.Exchange(ref handling, 1) == 1) Native._exit(ExitCode);
        try
        {
            ending?.Invoke();
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"teezooka: {ex.Message}");
        }
        Console.Out.Flush();
        Console.Error.Flush();
        Environment.Exit(ExitCode);
        return 0;
    }

    private static class Native
    {
        [DllImport("libX11.so.6")]
        public static extern nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);

        [DllImport("libc")]
        public static extern void _exit(int status);
    }
}
