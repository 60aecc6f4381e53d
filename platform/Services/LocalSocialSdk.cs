namespace Teezooka.Platform.Services;

/// <summary>Keeps every call in <c>social.jsonl</c>: <c>{"event": "activateApp"}</c>. Initialisation always succeeds.</summary>
public sealed class LocalSocialSdk(string path, ILog log) : SocialSdkBase
{
    private readonly JsonLinesFile file = new(path, log);

    protected override void Record(string eventName, params (string Name, object? Value)[] args) => file.Append(eventName, args);
}
