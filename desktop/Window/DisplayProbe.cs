using System.Runtime.InteropServices;

namespace Teezooka.Desktop;

/// <summary>
/// Finds out whether the X display named by DISPLAY answers, by opening and closing a connection to it with
/// the X library the window library itself uses. Opening the window on a display with no server behind it
/// crashes the process in native code, before the window library can report anything.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>How long a display on another machine may take to answer.</summary>
    private static readonly TimeSpan AnswerTime = TimeSpan.FromSeconds(5);

    private static readonly string[] X11Names = ["libX11.so.6", "libX11.so"];

    /// <summary>Null when a connection to <paramref name="display"/> opens, otherwise why not, in a few words.</summary>
    public static string? Problem(string display)
    {
        nint lib = 0;
        foreach (var name in X11Names)
            if (NativeLibrary.TryLoad(name, out lib)) break;
        if (lib == 0) return "the X11 library (libX11.so.6) is not installed; install it (on Debian: libx11-6), or use --headless";
        try
        {
            var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(lib, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(lib, "XCloseDisplay"));
            // On its own thread, so a remote display that never answers cannot hang the start.
            var attempt = Task.Run(() =>
            {
                nint conn = open(display);
                if (conn == 0) return false;
                close(conn);
                return true;
            });
            if (!attempt.Wait(AnswerTime))
                return $"the display {display} (DISPLAY) did not answer within {AnswerTime.TotalSeconds:0} s; check it, or use --headless";
            return attempt.Result
                ? null
                : $"no display to open the window on: no X server answers at {display} (DISPLAY), or it refused the connection; start one (for example Xvfb), or use --headless";
        }
        catch (EntryPointNotFoundException)
        {
            return "the X11 library found here has no XOpenDisplay; reinstall libX11, or use --headless";
        }
    }

    /// <summary>
    /// The size in pixels of the default screen of <paramref name="display"/> (all its monitors together), or null
    /// when it cannot be asked. Call it once <see cref="Problem"/> has found the display answering.
    /// </summary>
    public static (int Width, int Height)? ScreenSize(string display)
    {
        nint lib = 0;
        foreach (var name in X11Names)
            if (NativeLibrary.TryLoad(name, out lib)) break;
        if (lib == 0) return null;
        try
        {
            var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(lib, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(lib, "XCloseDisplay"));
            var screen = Marshal.GetDelegateForFunctionPointer<XDefaultScreen>(NativeLibrary.GetExport(lib, "XDefaultScreen"));
            var width = Marshal.GetDelegateForFunctionPointer<XScreenMeasure>(NativeLibrary.GetExport(lib, "XDisplayWidth"));
            var height = Marshal.GetDelegateForFunctionPointer<XScreenMeasure>(NativeLibrary.GetExport(lib, "XDisplayHeight"));
            nint conn = open(display);
            if (conn == 0) return null;
            try
            {
                int n = screen(conn);
                int w = width(conn, n), h = height(conn, n);
                return w > 0 && h > 0 ? (w, h) : null;
            }
            finally
            {
                close(conn);
            }
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XDefaultScreen(nint display);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XScreenMeasure(nint display, int screen);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplay(nint display);
}
