namespace Teezooka.Platform;

/// <summary>
/// The social network's SDK. Only the first initialisation request of a run takes effect: its completion
/// handler runs once initialisation has finished (whether it succeeded or not), and its visibility handler is
/// the one the SDK calls when it hides the game behind its own screens or shows it again. Every later request
/// is ignored with a warning in the SDK's own record (for the local SDK, <c>social.jsonl</c>): the normal start-up
/// makes such a request every run, so the warning stays out of the player's console.
/// </summary>
public interface ISocialSdk
{
    /// <summary>True once initialisation has completed successfully.</summary>
    bool IsInitialized { get; }

    void Init(Action onInitComplete, Action<bool> onHideUnity);

    /// <summary>Reports that the application was activated.</summary>
    void ActivateApp();

    /// <summary>Lets the SDK finish work it has started; the runtime calls it at the start of every frame.</summary>
    void Tick();
}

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

/// <summary>Keeps every call in <c>social.jsonl</c>: <c>{"event": "activateApp"}</c>. Initialisation always succeeds.</summary>
public sealed class LocalSocialSdk(string path, ILog log) : SocialSdkBase
{
    private readonly JsonLinesFile file = new(path, log);

    protected override void Record(string eventName, params (string Name, object? Value)[] args) => file.Append(eventName, args);
}

/// <summary>Records calls for tests ("init", "init ignored", "initComplete True", "activateApp").</summary>
public sealed class RecordingSocialSdk : SocialSdkBase
{
    public List<string> Calls { get; } = [];

    /// <summary>The SDK hides the game behind its own screen (false) or shows it again (true).</summary>
    public void ShowGame(bool isGameShown) => VisibilityHandler?.Invoke(isGameShown);

    protected override void Record(string eventName, params (string Name, object? Value)[] args)
    {
        if (eventName == "init") Calls.Add(args[0].Value is true ? "init ignored" : "init");
        else Calls.Add(args.Length == 0 ? eventName : $"{eventName} {string.Join(" ", args.Select(static a => a.Value))}");
    }
}
