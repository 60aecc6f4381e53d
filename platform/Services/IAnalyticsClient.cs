namespace Teezooka.Platform.Services;

/// <summary>The analytics service client. Repeated initialisation requests are absorbed.</summary>
public interface IAnalyticsClient
{
    bool IsInitialized { get; }
    void Initialize();
    void RequestTrackingAuthorization(ITrackingAuthorizationListener listener);
    void NewProgressionEvent(ProgressionStatus status, string progression01);
}
