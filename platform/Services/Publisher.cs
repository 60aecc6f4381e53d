namespace Teezooka.Platform;

/// <summary>
/// The publisher's SDK. It becomes ready a moment after <see cref="Initialize"/> and then calls its ready
/// listeners once; it stays loaded for the life of the process, across scene loads.
/// </summary>
public interface IPublisherSdk
{
    bool IsLoaded { get; }
    void AddReadyListener(Action listener);
    void RemoveReadyListener(Action listener);
    void Initialize();
    void LevelStarted(long level);
    void LevelFailed(long level);
    void LevelCompleted(long level);

    /// <summary>Advances the SDK's own timers by real seconds; the runtime calls it every frame.</summary>
    void Tick(float realSeconds);
}

/// <summary>Shared readiness logic: ready <see cref="ReadyDelay"/> real seconds after initialisation.</summary>
public abstract class PublisherSdkBase : IPublisherSdk
{
    private readonly List<Action> listeners = [];
    private float untilReady = -1;

    public float ReadyDelay { get; init; } = 0.25f;
    public bool IsLoaded { get; private set; }
    public bool IsInitializing => untilReady >= 0;

    public void AddReadyListener(Action listener) => listeners.Add(listener);
    public void RemoveReadyListener(Action listener) => listeners.Remove(listener);

    public void Initialize()
    {
        Record("initialize");
        if (IsLoaded || untilReady >= 0) return;
        untilReady = ReadyDelay;
    }

    public void Tick(float realSeconds)
    {
        if (untilReady < 0) return;
        untilReady -= realSeconds;
        if (untilReady > 1e-6f) return;
        untilReady = -1;
        IsLoaded = true;
        Record("ready");
        foreach (var l in listeners.ToArray()) l();
    }

    public void LevelStarted(long level) => Record("levelStarted", ("level", level));
    public void LevelFailed(long level) => Record("levelFailed", ("level", level));
    public void LevelCompleted(long level) => Record("levelCompleted", ("level", level));

    protected abstract void Record(string eventName, params (string Name, object? Value)[] args);
}

/// <summary>Keeps every call in <c>publisher.jsonl</c>.</summary>
public sealed class LocalPublisherSdk(string path, ILog? log = null) : PublisherSdkBase
{
    private readonly JsonLinesFile file = new(path, log);

    protected override void Record(string eventName, params (string Name, object? Value)[] args) => file.Append(eventName, args);
}

/// <summary>Records calls for tests.</summary>
public sealed class RecordingPublisherSdk : PublisherSdkBase
{
    public List<string> Calls { get; } = [];

    protected override void Record(string eventName, params (string Name, object? Value)[] args) =>
        Calls.Add(args.Length == 0 ? eventName : $"{eventName} {string.Join(" ", args.Select(static a => a.Value))}");
}
