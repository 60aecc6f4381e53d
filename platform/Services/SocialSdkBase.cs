namespace Teezooka.Platform.Services;

/// <summary>
/// Shared behaviour: the first request completes at the next <see cref="Tick"/> (a frame later), with
/// <see cref="InitializationSucceeds"/> deciding the outcome; later requests are ignored.
/// </summary>
public abstract class SocialSdkBase : ISocialSdk
{
    private Action? pendingCompletion;

    /// <summary>Whether the first request's initialisation succeeds (a failure leaves the SDK uninitialised for the run).</summary>
    public bool InitializationSucceeds { get; init; } = true;

    public bool IsInitialized { get; private set; }

    /// <summary>Whether a request has been made this run (the one that took effect).</summary>
    public bool InitRequested { get; private set; }

    /// <summary>The visibility handler in force: the first request's, or null before any request.</summary>
    public Action<bool>? VisibilityHandler { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        if (InitRequested)
        {
            Record("init", ("ignored", true), ("warning", "already asked to initialise in this run; this request is ignored"));
            return;
        }
        InitRequested = true;
        VisibilityHandler = onHideUnity;
        pendingCompletion = onInitComplete;
        Record("init", ("ignored", false));
    }

    public void ActivateApp() => Record("activateApp");

    public void Tick()
    {
        if (pendingCompletion is not { } done) return;
        pendingCompletion = null;
        IsInitialized = InitializationSucceeds;
        Record("initComplete", ("initialized", IsInitialized));
        done();
    }

    protected abstract void Record(string eventName, params (string Name, object? Value)[] args);
}
