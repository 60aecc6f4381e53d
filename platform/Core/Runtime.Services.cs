using System.Diagnostics;
using Teezooka.Platform.Input;
using Teezooka.Platform.Physics;
using Teezooka.Platform.Rendering;
using Teezooka.Platform.Services;
using Teezooka.Platform.Storage;

namespace Teezooka.Platform;

// The outside services, the pointer's cursor and the development pause.
public sealed partial class Runtime
{
    private IKeyValueStore? store;
    private IAnalyticsClient? analytics;
    private IPublisherSdk? publisher;
    private ISocialSdk? social;
    private ILocalNotifications? notifications;

    // Every outside service is made one way, on first use: the one the options give, else the local one in the data
    // folder, else (no folder) the recording one.
    private T Service<T>(T? given, string fileName, Func<string, T> local, Func<T> recording) where T : class =>
        given ?? (Options.DataDirectory is null ? recording() : local(Path.Combine(Options.DataDirectory, fileName)));

    public IKeyValueStore Store => store ??=
        Service(Options.Store, "store.json", path => new FileKeyValueStore(path, Log), static () => new MemoryKeyValueStore());

    public IAnalyticsClient Analytics => analytics ??=
        Service(Options.Analytics, "analytics.jsonl", path => new LocalAnalyticsClient(path, Log), static () => new RecordingAnalyticsClient());

    public IPublisherSdk Publisher => publisher ??=
        Service(Options.Publisher, "publisher.jsonl", path => new LocalPublisherSdk(path, Log), static () => new RecordingPublisherSdk());

    public ISocialSdk Social => social ??=
        Service(Options.Social, "social.jsonl", path => new LocalSocialSdk(path, Log), static () => new RecordingSocialSdk());

    public ILocalNotifications Notifications => notifications ??= Service(Options.Notifications, "notifications.json",
        path => new FileLocalNotifications(path, Log, Options.WallClock), () => new RecordingLocalNotifications(Options.WallClock));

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
