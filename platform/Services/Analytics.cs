namespace Teezooka.Platform;

/// <summary>Progression statuses with the analytics client's codes.</summary>
public enum ProgressionStatus { Undefined = 0, Start = 1, Complete = 2, Fail = 3 }

/// <summary>The answers the operating system's app-tracking prompt can give.</summary>
public interface ITrackingAuthorizationListener
{
    void AuthorizationNotDetermined();
    void AuthorizationRestricted();
    void AuthorizationDenied();
    void AuthorizationAuthorized();
}

/// <summary>The analytics service client. Repeated initialisation requests are absorbed.</summary>
public interface IAnalyticsClient
{
    bool IsInitialized { get; }
    void Initialize();
    void RequestTrackingAuthorization(ITrackingAuthorizationListener listener);
    void NewProgressionEvent(ProgressionStatus status, string progression01);
}

/// <summary>Keeps every call in <c>analytics.jsonl</c>: <c>{"event": "progression", "status": "start", "name": "Level 1"}</c>.</summary>
public sealed class LocalAnalyticsClient(string path, ILog? log = null) : IAnalyticsClient
{
    private readonly JsonLinesFile file = new(path, log);

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        bool first = !IsInitialized;
        IsInitialized = true;
        file.Append("initialize", ("first", first));
    }

    public void RequestTrackingAuthorization(ITrackingAuthorizationListener listener)
    {
        // No prompt exists on this platform: the answer is "not determined" at once.
        file.Append("requestTrackingAuthorization");
        listener.AuthorizationNotDetermined();
    }

    public void NewProgressionEvent(ProgressionStatus status, string progression01) =>
        file.Append("progression", ("status", status.ToString().ToLowerInvariant()), ("name", progression01));
}

/// <summary>Records calls for tests; the tracking prompt is answered by the test.</summary>
public sealed class RecordingAnalyticsClient : IAnalyticsClient
{
    public List<string> Calls { get; } = [];
    public List<(ProgressionStatus Status, string Name)> Progressions { get; } = [];
    public ITrackingAuthorizationListener? PendingPrompt { get; private set; }
    public int InitializeCount { get; private set; }
    public bool IsInitialized => InitializeCount > 0;

    public void Initialize()
    {
        InitializeCount++;
        Calls.Add("initialize");
    }

    public void RequestTrackingAuthorization(ITrackingAuthorizationListener listener)
    {
        PendingPrompt = listener;
        Calls.Add("requestTrackingAuthorization");
    }

    public void NewProgressionEvent(ProgressionStatus status, string progression01)
    {
        Progressions.Add((status, progression01));
        Calls.Add($"progression {status} {progression01}");
    }
}
