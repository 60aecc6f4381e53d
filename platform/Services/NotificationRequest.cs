namespace Teezooka.Platform;

/// <summary>One local notification as the game asks for it: it fires once, <see cref="Delay"/> after it is scheduled.</summary>
public sealed record NotificationRequest(
    string Title,
    string Text,
    TimeSpan Delay,
    string? SmallIcon,
    string? LargeIcon,
    string? CustomData);

/// <summary>A notification waiting to be shown, with the moment it is due.</summary>
public sealed record PendingNotification(
    int Id,
    string Title,
    string Text,
    string? SmallIcon,
    string? LargeIcon,
    string? CustomData,
    DateTimeOffset ScheduledAt,
    DateTimeOffset DueAt);

/// <summary>The operating system's local notifications: one-shot reminders shown while the game is away.</summary>
public interface ILocalNotifications
{
    /// <summary>Prepares the service; with <paramref name="cancelAllPending"/> every notification still pending is dropped.</summary>
    void Initialize(bool cancelAllPending);

    /// <summary>Schedules one notification, due <see cref="NotificationRequest.Delay"/> from now; it does not repeat.</summary>
    void Schedule(NotificationRequest request);

    /// <summary>What is pending now, in the order it was scheduled.</summary>
    IReadOnlyList<PendingNotification> Pending { get; }

    /// <summary>
    /// Removes and returns the pending notifications already due at the service's clock: the ones that came
    /// due while the game was not running, which a desktop shows itself at start-up.
    /// </summary>
    IReadOnlyList<PendingNotification> TakeDue();
}
