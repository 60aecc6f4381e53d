using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.Hosting;
using Teezooka.Platform.Input;
using Teezooka.Platform.Services;
using Teezooka.Platform.Storage;

// Test classes run in parallel: every test has a runtime of its own, and class-wide instances belong to their
// runtime. Tests that change the process itself (environment, console) join ProcessWide and run alone.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

namespace Teezooka.Tests.Support;

/// <summary>
/// A headless runtime for one test: 1/60 s frames, a 540×960 screen, a recording log and services, an
/// in-memory store unless a data folder is given, and the game's real content folder unless told otherwise.
/// The runtime is entered on the creating thread until the world is disposed, so the test reads class-wide
/// instances (<c>GameManager.Instance</c>) of its own runtime. Its scene loads force no collection unless told
/// to: the tests run side by side in one process, and a forced collection would stop every one of them.
/// </summary>
public sealed class TestWorld : IDisposable
{
    private readonly string? tempDir;
    private readonly Runtime.Scope entered;

    public TestWorld(string? contentRoot = null, IKeyValueStore? store = null, string? dataDir = null,
        RuntimePlatform platform = RuntimePlatform.Desktop, bool tempData = false, bool socialInitFails = false,
        bool forcesCollections = false)
    {
        if (tempData)
        {
            tempDir = Path.Combine(Path.GetTempPath(), "teezooka-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(tempDir);
            dataDir = tempDir;
        }
        DataDir = dataDir;
        Log = new RecordingLog();
        Analytics = new RecordingAnalyticsClient();
        Publisher = new RecordingPublisherSdk();
        Social = new RecordingSocialSdk() { InitializationSucceeds = !socialInitFails };
        WallClock = new ManualClock(new DateTimeOffset(2026, 12, 23, 17, 0, 0, TimeSpan.Zero));
        // With a data folder the notifications are the file-backed ones, as in the game.
        Notifications = dataDir is null ? new RecordingLocalNotifications(WallClock) : null;
        Runtime = new Runtime(new RuntimeOptions
        {
            ContentRoot = contentRoot ?? RealContent.Value.Root,
            Content = contentRoot is null ? RealContent.Value : null,
            DataDirectory = dataDir,
            ComponentAssemblies = [typeof(Teezooka.Game.GameAssembly).Assembly],
            Log = Log,
            Analytics = Analytics,
            Publisher = Publisher,
            Social = Social,
            Notifications = Notifications,
            WallClock = WallClock,
            Store = store ?? (dataDir is null ? new MemoryKeyValueStore() : null),
            Platform = platform,
            ScreenSize = new Vector2(540, 960),
            ForcesCollections = forcesCollections,
        });
        Host = new HeadlessHost(Runtime);
        entered = Runtime.Enter();
    }

    /// <summary>
    /// The game's own content, read and checked once for every test that plays it: the library is made to be
    /// shared by runtimes on many threads, and no test writes to the files it reads.
    /// </summary>
    private static readonly Lazy<ContentLibrary> RealContent = new(static () => new ContentLibrary(
        Path.Combine(AppContext.BaseDirectory, "content"), new ComponentTypes([typeof(Runtime).Assembly, typeof(Teezooka.Game.GameAssembly).Assembly])));

    /// <summary>The game's own content as every test that plays it shares it, for runtimes a test makes itself (trials).</summary>
    public static ContentLibrary GameContent => RealContent.Value;

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public RecordingLog Log { get; }
    public RecordingAnalyticsClient Analytics { get; }
    public RecordingPublisherSdk Publisher { get; }
    public RecordingSocialSdk Social { get; }
    public ManualClock WallClock { get; }

    /// <summary>The recording notifications, or null when a data folder holds the file-backed ones.</summary>
    public RecordingLocalNotifications? Notifications { get; }
    public string? DataDir { get; }
    public IKeyValueStore Store => Runtime.Store;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A point of the runtime's screen (from the bottom left) in window pixels (from the top left), as the host's pointer takes it.</summary>
    public Vector2 TopLeft(Vector2 screen) => InputEvents.ToTopLeft(Runtime, screen);

    /// <summary>Runs whole frames covering <paramref name="seconds"/>.</summary>
    public void Run(float seconds) => Host.Run(seconds);

    public Entity Entity(string name, Vector3? position = null, Transform? parent = null)
    {
        var e = Runtime.CreateEntity(name, parent);
        if (position is { } p) e.Transform.Position = p;
        return e;
    }

    public T Find<T>() where T : class =>
        Runtime.FindFirst<T>() ?? throw new InvalidOperationException($"No active {typeof(T).Name} in the scene.");

    public void Dispose()
    {
        Runtime.Shutdown();
        entered.Dispose();
        if (tempDir is not null)
        {
            try { Directory.Delete(tempDir, recursive: true); } catch (IOException) { }
        }
    }
}
