using System.Diagnostics;
using Teezooka.Platform.Input;
using Teezooka.Platform.Physics;
using Teezooka.Platform.Rendering;
using Teezooka.Platform.Services;

namespace Teezooka.Platform;

// The outside services added after the first ones, the pointer's cursor and the development pause. Services are
// created on first use, from the options or, by default, as local ones in the data folder (recording ones when
// there is none).
public sealed partial class Runtime
{
    private ISocialSdk? social;
    private ILocalNotifications? notifications;

    public ISocialSdk Social => social ??= Options.Social ?? (Options.DataDirectory is null
        ? new RecordingSocialSdk()
        : new LocalSocialSdk(Path.Combine(Options.DataDirectory, "social.jsonl"), Log));

    public ILocalNotifications Notifications => notifications ??= Options.Notifications ?? (Options.DataDirectory is null
        ? new RecordingLocalNotifications(Options.WallClock)
        : new FileLocalNotifications(Path.Combine(Options.DataDirectory, "notifications.json"), Log, Options.WallClock));

    /// <summary>The operating system's cursor as the game wants it; the window host shows it.</summary>
    public CursorState Cursor { get; } = new();

    /// <summary>Lines for a development view; they are never drawn in the running game.</summary>
    public DebugLines DebugLines { get; } = new();

    /// <summary>Ray casts against 2D colliders, for debugging aids only.</summary>
    public Physics2D Physics2D { get; } = new();

    /// <summary>How many times a development pause was asked for.</summary>
    public int DevelopmentPauseRequests { get; private set; }

    /// <summary>
    /// Pauses the game loop in the debugger when one is attached (it stops on this call and the game goes on when
    /// the debugger continues); without a debugger, as in a release run, nothing happens.
    /// </summary>
    public void RequestDevelopmentPause()
    {
        DevelopmentPauseRequests++;
        if (Debugger.IsAttached) Debugger.Break();
    }
}
