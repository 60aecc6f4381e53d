namespace Teezooka.Platform.Services;

/// <summary>Keeps the pending notifications in memory and every call in <see cref="Calls"/>, for tests.</summary>
public sealed class RecordingLocalNotifications(TimeProvider? clock = null) : LocalNotificationsBase(clock)
{
    public List<string> Calls { get; } = [];

    /// <summary>Every request made, in order, including those cancelled since.</summary>
    public List<NotificationRequest> Scheduled { get; } = [];

    protected override void Changed() { }

    protected override void OnScheduled(NotificationRequest request) => Scheduled.Add(request);

    protected override void Record(string call, string details) => Calls.Add($"{call} {details}");
}
