using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Teezooka.Platform.Services;

namespace Teezooka.Desktop;

/// <summary>
/// Routes the window library's own messages into the game's log: warnings and errors only, each distinct
/// message once. While <see cref="Hold"/> is on, the messages of the thread that holds are kept back instead (the
/// sound start-up uses this, so that a missing device becomes the player's one line rather than the library's
/// several, while the window opens on the main thread and keeps its own messages).
/// One per process: the window library has a single log callback, which may fire on any of the library's threads;
/// it only takes a lock and queues.
/// </summary>
public static unsafe class NativeLog
{
    private static readonly object Gate = new();
    private static readonly HashSet<string> Said = new(StringComparer.Ordinal);
    private static readonly List<(TraceLogLevel Level, string Text)> HeldBack = [];
    private static ILog? target;
    /// <summary>Whether this thread's messages are held back.</summary>
    [ThreadStatic] private static bool hold;

    /// <summary>Starts routing the window library's log to <paramref name="log"/>; call before the window opens.</summary>
    public static void Install(ILog log)
    {
        lock (Gate) target = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>Where messages go without installing the callback (tests); null stops them.</summary>
    internal static ILog? Target
    {
        set { lock (Gate) { target = value; Said.Clear(); } }
    }

    /// <summary>Keeps this thread's messages back until <see cref="Release"/> on the same thread, which returns how many were held.</summary>
    public static void Hold()
    {
        lock (Gate)
        {
            hold = true;
            HeldBack.Clear();
        }
    }

    /// <summary>Ends a hold: with <paramref name="say"/> the held messages are logged, otherwise they are dropped.</summary>
    public static int Release(bool say)
    {
        List<(TraceLogLevel, string)> held;
        lock (Gate)
        {
            hold = false;
            held = [.. HeldBack];
            HeldBack.Clear();
        }
        if (say)
            foreach (var (level, text) in held) Say(level, text);
        return held.Count;
    }

    /// <summary>Logs one message of the window library, once per distinct text.</summary>
    internal static void Say(TraceLogLevel level, string text)
    {
        ILog? log;
        lock (Gate)
        {
            if (hold)
            {
                HeldBack.Add((level, text));
                return;
            }
            if (!Said.Add(text)) return;
            log = target;
        }
        if (log is null) return;
        if (level >= TraceLogLevel.Error) log.Error("window library: " + text);
        else log.Info("teezooka: window library: " + text);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning) return;
        try
        {
            string message = Logging.GetLogMessage((nint)text, (nint)args);
            Say((TraceLogLevel)level, message.TrimEnd());
        }
        catch (Exception)
        {
            // Nothing may cross back into native code; a message that cannot be read is dropped.
        }
    }
}
