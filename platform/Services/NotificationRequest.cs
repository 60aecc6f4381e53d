namespace Teezooka.Platform.Services;

/// <summary>One local notification as the game asks for it: it fires once, <see cref="Delay"/> after it is scheduled.</summary>
public sealed record NotificationRequest(
    string Title,
    string Text,
    TimeSpan Delay,
    string? SmallIcon,
    string? LargeIcon,
    string? CustomData);
