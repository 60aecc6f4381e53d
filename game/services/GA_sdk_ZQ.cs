using System.Globalization;
using Teezooka.Platform;
using Teezooka.Platform.Services;

namespace Teezooka.Game;

/// <summary>
/// Starts the analytics client and reports each level's start, failure and completion as progression
/// events named "Level " followed by the levels won plus one. A template played again from the level map is
/// practice, not a level of the progress, and is not reported.
/// </summary>
public sealed class GA_sdk_ZQ : Component, ITrackingAuthorizationListener
{
    public const string levelS = "Level ";

    private int LevelNumber;

    protected override void OnStart()
    {
        if (Runtime.Platform == RuntimePlatform.IOS) Runtime.Analytics.RequestTrackingAuthorization(this);
        else Runtime.Analytics.Initialize();
    }

    public void AuthorizationNotDetermined() => Runtime.Analytics.Initialize();
    public void AuthorizationRestricted() => Runtime.Analytics.Initialize();
    public void AuthorizationDenied() => Runtime.Analytics.Initialize();
    public void AuthorizationAuthorized() => Runtime.Analytics.Initialize();

    public void GA_startedLevel() => Send(ProgressionStatus.Start);
    public void GA_failedLevel() => Send(ProgressionStatus.Fail);
    public void GA_CompletedLevel() => Send(ProgressionStatus.Complete);

    private void Send(ProgressionStatus status)
    {
        var gm = Singleton.Get<GameManager>(Runtime)!;
        if (gm.isPractice) return;
        LevelNumber = gm.LevelNumber + 1;
        Runtime.Analytics.NewProgressionEvent(status, levelS + LevelNumber.ToString(CultureInfo.InvariantCulture));
    }
}
