using Teezooka.Platform;
using Teezooka.Platform.Services;

namespace Teezooka.Game;

/// <summary>
/// Brings lapsed players back: leaving the game (losing focus) or quitting schedules twelve reminders, one every
/// 12 hours for six days; starting or coming back cancels everything still pending.
/// </summary>
public sealed class NotificationsZQ : Component, IApplicationHandler
{
    public const string appTitle = "Teezooka";
    public const string bodyText = "Play NOW!";
    public const string largeIconS = "icon_0";

    /// <summary>Carried by every reminder; nothing in the game reads it back.</summary>
    public const string customData = "opened from the minimized-application notification";

    public const int Count = 12;
    public const int HoursApart = 12;

    protected override void OnStart() => Runtime.Notifications.Initialize(cancelAllPending: true);

    public void OnFocusChanged(bool hasFocus)
    {
        if (hasFocus) Runtime.Notifications.Initialize(cancelAllPending: true);
        else ScheduleSeries();
    }

    public void OnQuit() => ScheduleSeries();

    public void SendNotification() { }

    private void ScheduleSeries()
    {
        for (int k = 1; k <= Count; k++)
            Runtime.Notifications.Schedule(new NotificationRequest(appTitle, bodyText, TimeSpan.FromHours(HoursApart * k),
                SmallIcon: null, LargeIcon: largeIconS, CustomData: customData));
    }
}
