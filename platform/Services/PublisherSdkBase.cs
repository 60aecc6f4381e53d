/*
 * Counts down from Initialize to readiness as Tick is called, then runs the listeners; calls and
 * the ready event reach the subclass through Record. A negative untilReady means that no countdown
 * is running.
 */
namespace Teezooka.Platform.Services;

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
        // A repeated call is recorded but neither restarts the countdown nor makes the SDK ready
        // twice.
        if (IsLoaded || untilReady >= 0) return;
        untilReady = ReadyDelay;
    }

    public void Tick(float realSeconds)
    {
        if (untilReady < 0) return;
        untilReady -= realSeconds;
        // Float subtraction can leave a hair above zero; a remainder up to 1e-6 counts as
        // finished, so readiness does not slip by a frame.
        if (untilReady > 1e-6f) return;
        untilReady = -1;
        IsLoaded = true;
        Record("ready");
        // Runs over a copy, so a listener can remove itself without breaking the loop.
        foreach (var l in listeners.ToArray()) l();
    }

    public void LevelStarted(long level) => Record("levelStarted", ("level", level));
    public void LevelFailed(long level) => Record("levelFailed", ("level", level));
    public void LevelCompleted(long level) => Record("levelCompleted", ("level", level));

    protected abstract void Record(string eventName, params (string Name, object? Value)[] args);
}
