using System.Runtime.InteropServices;
using Teezooka.Platform;
using Teezooka.Platform.Services;

namespace Teezooka.Desktop;

/// <summary>
/// Keeps the screen saver and screen blanking from starting while a level is being played, as the game asks
/// (<see cref="Runtime.KeepScreenAwake"/>), and lets them start again while the game is paused, minimised or
/// left for another window. On X11 through the screen-saver extension (libXss), which suspends the saver's and
/// the power-saving timers for as long as our connection asks; on Windows through the thread's execution state;
/// on macOS through a power-management assertion. A system without the library plays on and says so once.
/// Main thread only (the Windows state belongs to the thread that set it).
/// </summary>
public sealed partial class ScreenAwake : IDisposable
{
    private readonly ILog log;
    private bool held;
    private bool unavailable;
    private nint display;
    private uint assertion;

    public ScreenAwake(ILog log) => this.log = log;

    /// <summary>Whether the screen is being kept awake now.</summary>
    public bool Held => held;

    /// <summary>The screen should be kept awake: the game asks for it, and it is being played (not paused, minimised or left).</summary>
    public static bool Wanted(Runtime runtime) =>
        runtime.KeepScreenAwake && runtime.HasFocus && !runtime.IsMinimised && !runtime.Pause.IsPaused;

    /// <summary>Follows <see cref="Wanted"/> for this frame; the system hears only of a change.</summary>
    public void Follow(Runtime runtime) => Set(Wanted(runtime));

    public void Set(bool awake)
    {
        if (awake == held || unavailable) return;
        try
        {
            if (OperatingSystem.IsWindows()) SetWindows(awake);
            else if (OperatingSystem.IsMacOS()) SetMac(awake);
            else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) SetX11(awake);
            else return;
            held = awake;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or ScreenAwakeException)
        {
            unavailable = true;
            held = false;
            log.Info(UnavailableLine(ex));
        }
    }

    /// <summary>
    /// The one line for a system where the screen cannot be kept awake. A missing library is named in a few words: the
    /// runtime's own message runs to many lines of every path it tried and advice on tracing the loader.
    /// </summary>
    internal static string UnavailableLine(Exception ex)
    {
        string why = ex is DllNotFoundException
            ? OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
                ? "a system library it needs could not be loaded"
                : "the X screen-saver library libXss.so.1 is not installed (on Debian: libxss1)"
            : ex.Message;
        return $"teezooka: the screen cannot be kept awake during play ({why}); the screen saver may start while you play.";
    }

    public void Dispose()
    {
        Set(false);
        if (display != 0)
        {
            // Closing our connection also ends any suspension the server still holds for it.
            XCloseDisplay(display);
            display = 0;
        }
    }

    private void SetX11(bool awake)
    {
        if (display == 0)
        {
            display = XOpenDisplay(0);
            if (display == 0) throw new ScreenAwakeException("the X display did not answer");
            if (XScreenSaverQueryExtension(display, out _, out _) == 0) throw new ScreenAwakeException("the X server has no screen-saver extension");
        }
        XScreenSaverSuspend(display, awake ? 1 : 0);
        // A saver already running (it started during a long pause) goes off as play goes on, as on a key press.
        if (awake) XResetScreenSaver(display);
        XFlush(display);
    }

    private static void SetWindows(bool awake)
    {
        const uint Continuous = 0x80000000, SystemRequired = 0x1, DisplayRequired = 0x2;
        if (SetThreadExecutionState(awake ? Continuous | SystemRequired | DisplayRequired : Continuous) == 0)
            throw new ScreenAwakeException("SetThreadExecutionState refused");
    }

    private void SetMac(bool awake)
    {
        if (!awake)
        {
            if (assertion != 0) IOPMAssertionRelease(assertion);
            assertion = 0;
            return;
        }
        nint type = CFStringCreateWithCString(0, "PreventUserIdleDisplaySleep", CFStringEncodingUtf8);
        nint reason = CFStringCreateWithCString(0, "Teezooka: a level is being played", CFStringEncodingUtf8);
        try
        {
            const uint LevelOn = 255;
            if (IOPMAssertionCreateWithName(type, LevelOn, reason, out assertion) != 0) throw new ScreenAwakeException("the power manager refused the assertion");
        }
        finally
        {
            CFRelease(type);
            CFRelease(reason);
        }
    }

    private const uint CFStringEncodingUtf8 = 0x08000100;

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XResetScreenSaver(nint display);

    [LibraryImport("libXss.so.1")]
    private static partial int XScreenSaverQueryExtension(nint display, out int eventBase, out int errorBase);

    [LibraryImport("libXss.so.1")]
    private static partial void XScreenSaverSuspend(nint display, int suspend);

    [LibraryImport("kernel32.dll")]
    private static partial uint SetThreadExecutionState(uint flags);

    [LibraryImport("/System/Library/Frameworks/IOKit.framework/IOKit")]
    private static partial int IOPMAssertionCreateWithName(nint type, uint level, nint name, out uint id);

    [LibraryImport("/System/Library/Frameworks/IOKit.framework/IOKit")]
    private static partial int IOPMAssertionRelease(uint id);

    [LibraryImport("/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint CFStringCreateWithCString(nint allocator, string text, uint encoding);

    [LibraryImport("/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation")]
    private static partial void CFRelease(nint value);

    private sealed class ScreenAwakeException(string message) : Exception(message);
}
