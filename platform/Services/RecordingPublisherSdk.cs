/*
 * Turns each event into one text line, its name followed by the bare argument values:
 * "levelStarted 3", or just "ready".
 */
namespace Teezooka.Platform.Services;

/// <summary>Records calls for tests.</summary>
public sealed class RecordingPublisherSdk : PublisherSdkBase
{
    public List<string> Calls { get; } = [];

    protected override void Record(string eventName, params (string Name, object? Value)[] args) =>
        Calls.Add(args.Length == 0 ? eventName : $"{eventName} {string.Join(" ", args.Select(static a => a.Value))}");
}
