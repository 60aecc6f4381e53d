namespace Teezooka.Platform.Services;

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
