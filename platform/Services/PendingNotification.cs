namespace Teezooka.Platform.Services;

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
