/*
 * Turns requests into pending entries with an id and a due time, and hands back those whose time
 * has come. Schedule and TakeDue alter the list, then call Record and finally Changed, while
 * Initialize records first, even when it drops nothing.
 */
namespace Teezooka.Platform.Services;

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
        // A subclass can fill the list itself, so the next id is lifted above the highest one
        // there: with ids 4 and 7 pending and nextId at 1, the new entry gets 8 and nextId becomes
        // 9.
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
        // One reading of the clock serves both the search and the removal; with two, an entry
        // falling due in between would be removed without being returned.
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
