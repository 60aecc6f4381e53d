namespace Teezooka.Platform.Services;

/// <summary>Records calls for tests ("init", "init ignored", "initComplete True", "activateApp").</summary>
public sealed class RecordingSocialSdk : SocialSdkBase
{
    public List<string> Calls { get; } = [];

    /// <summary>The SDK hides the game behind its own screen (false) or shows it again (true).</summary>
    public void ShowGame(bool isGameShown) => VisibilityHandler?.Invoke(isGameShown);

    protected override void Record(string eventName, params (string Name, object? Value)[] args)
    {
        if (eventName == "init") Calls.Add(args[0].Value is true ? "init ignored" : "init");
        else Calls.Add(args.Length == 0 ? eventName : $"{eventName} {string.Join(" ", args.Select(static a => a.Value))}");
    }
}
