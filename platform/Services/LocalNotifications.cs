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

/// <summary>Shared bookkeeping: a list of pending notifications against a clock; subclasses say where they go.</summary>
public abstract class LocalNotificationsBase(TimeProvider? clock) : ILocalNotifications
{
    protected readonly List<PendingNotification> pending = [];
    private int nextId = 1;

    protected TimeProvider Clock { get; } = clock ?? TimeProvider.System;

    public IReadOnlyList<PendingNotification> Pending => pending;

    public void Initialize(bool cancelAllPending)
    {
        Record("initialize", $"cancelAllPending={cancelAllPending}");
        if (!cancelAllPending || pending.Count == 0) return;
        pending.Clear();
        Changed();
    }

    public void Schedule(NotificationRequest request)
    {
        var now = Clock.GetUtcNow();
        if (pending.Count > 0) nextId = Math.Max(nextId, pending.Max(static p => p.Id) + 1);
        var p = new PendingNotification(nextId++, request.Title, request.Text, request.SmallIcon, request.LargeIcon,
            request.CustomData, now, now + request.Delay);
        pending.Add(p);
        OnScheduled(request);
        Record("schedule", $"{p.Title} | {p.Text} | {request.Delay.TotalHours:0.##} h | small {p.SmallIcon ?? "none"} | large {p.LargeIcon ?? "none"}");
        Changed();
    }

    public IReadOnlyList<PendingNotification> TakeDue()
    {
        var now = Clock.GetUtcNow();
        var due = pending.FindAll(p => p.DueAt <= now);
        if (due.Count == 0) return [];
        pending.RemoveAll(p => p.DueAt <= now);
        Record("takeDue", due.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Changed();
        return due;
    }

    /// <summary>Called after every change of <see cref="pending"/>.</summary>
    protected abstract void Changed();

    protected virtual void Record(string call, string details) { }

    protected virtual void OnScheduled(NotificationRequest request) { }
}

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
