// Reads and sets the X screen saver of $DISPLAY through its screen-saver extension.
// Usage: dotnet run --file .ci/screensaver.cs -- timeout SECONDS   (the saver starts after SECONDS without input)
//        dotnet run --file .ci/screensaver.cs -- state             (prints on, off or disabled, and the seconds
//                                                                   until it starts, or since it started)
// Exit 0 when done, 1 when the display or the extension is missing, 2 for bad arguments.
using System.Runtime.InteropServices;

if (args is not (["state"] or ["timeout", _])) return Usage();
nint display = X.XOpenDisplay(0);
if (display == 0) return Fail("the X display does not answer (is DISPLAY set?)");
try
{
    if (args[0] == "timeout")
    {
        if (!int.TryParse(args[1], out int seconds) || seconds < 0) return Usage();
        // interval 0: no cycling; prefer blanking and allow exposures stay at the server's default (2).
        X.XSetScreenSaver(display, seconds, 0, 2, 2);
        X.XSync(display, 0);
        Console.WriteLine($"screensaver: starts after {seconds} s without input");
        return 0;
    }
    if (X.XScreenSaverQueryExtension(display, out _, out _) == 0) return Fail("the X server has no screen-saver extension");
    nint info = X.XScreenSaverAllocInfo();
    try
    {
        if (X.XScreenSaverQueryInfo(display, X.XDefaultRootWindow(display), info) == 0) return Fail("the screen saver could not be queried");
        var i = Marshal.PtrToStructure<X.Info>(info);
        string state = i.State switch { 0 => "off", 1 => "on", 3 => "disabled", _ => $"state-{i.State}" };
        Console.WriteLine($"{state} {i.TilOrSince / 1000.0:0.0} idle {i.Idle / 1000.0:0.0}");
        return 0;
    }
    finally
    {
        X.XFree(info);
    }
}
finally
{
    X.XCloseDisplay(display);
}

static int Usage()
{
    Console.Error.WriteLine("usage: screensaver state | screensaver timeout SECONDS");
    return 2;
}

static int Fail(string why)
{
    Console.Error.WriteLine($"screensaver: {why}");
    return 1;
}

static class X
{
    [StructLayout(LayoutKind.Sequential)]
    public struct Info
    {
        public nuint Window;
        public int State;
        public int Kind;
        public nuint TilOrSince;
        public nuint Idle;
        public nuint EventMask;
    }

    [DllImport("libX11.so.6")] public static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] public static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] public static extern int XSync(nint display, int discard);
    [DllImport("libX11.so.6")] public static extern int XFree(nint data);
    [DllImport("libX11.so.6")] public static extern nuint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")] public static extern int XSetScreenSaver(nint display, int timeout, int interval, int preferBlanking, int allowExposures);
    [DllImport("libXss.so.1")] public static extern int XScreenSaverQueryExtension(nint display, out int eventBase, out int errorBase);
    [DllImport("libXss.so.1")] public static extern nint XScreenSaverAllocInfo();
    [DllImport("libXss.so.1")] public static extern int XScreenSaverQueryInfo(nint display, nuint drawable, nint info);
}
