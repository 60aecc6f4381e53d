/*
 * Passes each event the base class reports, with its named values, to a JsonLinesFile created for
 * the given path.
 */
namespace Teezooka.Platform.Services;

/// <summary>Keeps every call in <c>publisher.jsonl</c>.</summary>
public sealed class LocalPublisherSdk(string path, ILog? log = null) : PublisherSdkBase
{
    private readonly JsonLinesFile file = new(path, log);

    protected override void Record(string eventName, params (string Name, object? Value)[] args) => file.Append(eventName, args);
}
