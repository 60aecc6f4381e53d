using System.Runtime.InteropServices;

namespace Teezooka.Desktop;

/// <summary>
/// Finds out whether the X display named by DISPLAY answers, by opening and closing a connection to it with
/// the X library the window library itself uses. Opening the window on a display with no server behind it
/// crashes the process in native code, before the window library can report anything.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>How long a display on another machine may take to answer.</summary>
    private static readonly TimeSpan AnswerTime = TimeSpan.FromSeconds(5);

    private static readonly string[] X11Names = ["libX11.so.6", "libX11.so"];

    /// <summary>Null when a connection to <paramref name="display"/> opens, otherwise why not, in a few words.</summary>
    public static string? Problem(string display)
    {
        if (Library() is not { } x) return "the X11 library (libX11.so.6) is not installed; install it (on Debian: libx11-6), or use --headless";
        if (x.Open is null || x.Close is null) return "the X11 library found here has no XOpenDisplay; reinstall libX11, or use --headless";
        var attempt = started is { } early && early.Display == display ? early.Attempt : Attempt(x, display);
        started = null;
        if (!attempt.Wait(AnswerTime))
            return $"the display {display} (DISPLAY) did not answer within {AnswerTime.TotalSeconds:0} s; check it, or use --headless";
        return attempt.Result
            ? null
            : $"no display to open the window on: no X server answers at {display} (DISPLAY), or it refused the connection; start one (for example Xvfb), or use --headless";
    }

    /// <summary>
    /// Starts asking <paramref name="display"/> on another thread ahead of <see cref="Problem"/>, which then takes the
    /// answer: for the program's start, which reads its command line meanwhile.
    /// </summary>
    public static void Start(string display) =>
        started = (display, Task.Run(() => Library() is { Open: not null, Close: not null } x && Reach(x, display)));

    /// <summary>The probe <see cref="Start"/> began, for <see cref="Problem"/> to take.</summary>
    private static (string Display, Task<bool> Attempt)? started;

    /// <summary>
    /// Opens and closes a connection to <paramref name="display"/>, reading its screen's size on the way; on its own
    /// thread, so a remote display that never answers cannot hang the start.
    /// </summary>
    private static Task<bool> Attempt(X11 x, string display) => Task.Run(() => Reach(x, display));

    private static bool Reach(X11 x, string display)
    {
        nint conn = Open(x, display);
        if (conn == 0) return false;
        // The screen's size is asked on the same connection: a second one would cost the start as much again.
        answered = (display, Measure(x, conn));
        x.Close(conn);
        return true;
    }

    /// <summary>
    /// The size in pixels of the default screen of <paramref name="display"/> (all its monitors together), or null
    /// when it cannot be asked. Call it once <see cref="Problem"/> has found the display answering.
    /// </summary>
    public static (int Width, int Height)? ScreenSize(string display)
    {
        if (answered is { } seen && seen.Display == display)
        {
            answered = null;
            return seen.Size;
        }
        if (Library() is not { } x || x.Open is null || x.Close is null) return null;
        nint conn = Open(x, display);
        if (conn == 0) return null;
        try
        {
            return Measure(x, conn);
        }
        finally
        {
            x.Close(conn);
        }
    }

    /// <summary>The display <see cref="Problem"/> last reached, with its screen's size.</summary>
    private static (string Display, (int Width, int Height)? Size)? answered;

    private static (int Width, int Height)? Measure(X11 x, nint conn)
    {
        if (x.Screen is null || x.Width is null || x.Height is null) return null;
        int n = x.Screen(conn);
        int w = x.Width(conn, n), h = x.Height(conn, n);
        return w > 0 && h > 0 ? (w, h) : null;
    }

    /// <summary>
    /// The few X library calls the probe makes, called through plain function pointers: their arguments need no
    /// marshalling, so no call stub is made at run time and the start is not held up making them.
    /// </summary>
    private sealed class X11
    {
        public delegate* unmanaged[Cdecl]<byte*, nint> Open;
        public delegate* unmanaged[Cdecl]<nint, int> Close;
        public delegate* unmanaged[Cdecl]<nint, int> Screen;
        public delegate* unmanaged[Cdecl]<nint, int, int> Width;
        public delegate* unmanaged[Cdecl]<nint, int, int> Height;
    }

    private static X11? loaded;

    private static X11? Library()
    {
        if (loaded is not null) return loaded;
        nint lib = NativeLibraries.LoadFirst(X11Names);
        if (lib == 0) return null;
        nint Export(string name) => NativeLibraries.Export(lib, name);
        return loaded = new X11
        {
            Open = (delegate* unmanaged[Cdecl]<byte*, nint>)Export("XOpenDisplay"),
            Close = (delegate* unmanaged[Cdecl]<nint, int>)Export("XCloseDisplay"),
            Screen = (delegate* unmanaged[Cdecl]<nint, int>)Export("XDefaultScreen"),
            Width = (delegate* unmanaged[Cdecl]<nint, int, int>)Export("XDisplayWidth"),
            Height = (delegate* unmanaged[Cdecl]<nint, int, int>)Export("XDisplayHeight"),
        };
    }

    private static nint Open(X11 x, string display)
    {
        byte[] name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        fixed (byte* p = name) return x.Open(p);
    }
}
