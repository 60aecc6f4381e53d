using System.Diagnostics;

namespace Teezooka.Desktop;

/// <summary>
/// With TEEZOOKA_START_TRACE set, the start's milestones go to standard error, each with the milliseconds since the
/// process started: the window open, and each scene's first frame on screen and its first frame in play (the start benchmark reads them).
/// Without it nothing is written and nothing is timed.
/// </summary>
internal static class StartTrace
{
    public const string Variable = "TEEZOOKA_START_TRACE";

    public static readonly bool On = Environment.GetEnvironmentVariable(Variable) is not null;

    private static readonly DateTime started = On ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;

    /// <summary>The line for <paramref name="milestone"/>, when tracing is on.</summary>
    public static void Mark(string milestone)
    {
        if (!On) return;
        Console.Error.WriteLine($"teezooka: start: {(DateTime.UtcNow - started).TotalMilliseconds:0} ms: {milestone}");
    }
}
