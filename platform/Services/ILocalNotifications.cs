namespace Teezooka.Platform.Services;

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
