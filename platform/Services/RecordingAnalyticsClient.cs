/*
 * Stores calls in memory as text lines, and progressions also as typed pairs, for a test to
 * inspect. A tracking request gets no answer here: its listener waits in PendingPrompt for the
 * test to call.
 */
namespace Teezooka.Platform.Services;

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
        // A second request replaces the listener held from the first.
        PendingPrompt = listener;
        Calls.Add("requestTrackingAuthorization");
    }

    public void NewProgressionEvent(ProgressionStatus status, string progression01)
    {
        Progressions.Add((status, progression01));
        // The status keeps its enum spelling, as in "progression Start Level 1".
        Calls.Add($"progression {status} {progression01}");
    }
}
