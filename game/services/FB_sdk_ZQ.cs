using Teezooka.Platform;
using Teezooka.Platform.Content;

namespace Teezooka.Game;

/// <summary>
/// Starts the social network's SDK and reports an app activation at start-up and at every return to the game.
/// It marks its entity to survive scene loads, so it belongs in the boot scene, which is loaded once.
/// Only the SDK's first initialisation request counts: in a normal start that is the one with
/// <see cref="FbInitCallback"/> and a visibility handler that does nothing.
/// </summary>
[SceneRoot]
public sealed class FB_sdk_ZQ : Component, IApplicationHandler
{
    public const string FailedLine = "Failed to Initialize the social SDK";

    private static readonly Action<bool> IgnoreVisibility = static _ => { };

    protected override void OnCreate()
    {
        var sdk = Runtime.Social;
        if (!sdk.IsInitialized) sdk.Init(FbInitCallback, IgnoreVisibility);
        if (sdk.IsInitialized) sdk.ActivateApp();
        else sdk.Init(InitCallback, OnHideGame);
        Entity.MarkSurvivesSceneLoad();
    }

    public void FbInitCallback()
    {
        if (Runtime.Social.IsInitialized) Runtime.Social.ActivateApp();
        else Runtime.Log.Info(FailedLine);
        Invoke(nameof(RegisterAppForNetworkAttribution), 1f);
    }

    public void RegisterAppForNetworkAttribution() { }

    public void InitCallback()
    {
        if (Runtime.Social.IsInitialized) Runtime.Social.ActivateApp();
        else Runtime.Log.Info(FailedLine);
    }

    public void do_initCallback()
    {
        if (Runtime.Social.IsInitialized) Runtime.Social.ActivateApp();
        else Runtime.Social.Init(InitCallback, OnHideGame);
    }

    /// <summary>The SDK hides the game behind its own screen (false) or shows it again (true).</summary>
    public void OnHideGame(bool isGameShown) => Runtime.Clock.TimeScale = isGameShown ? 1 : 0;

    public void OnFocusChanged(bool hasFocus)
    {
        if (hasFocus) do_initCallback();
    }

    public void OnMinimisedChanged(bool minimised)
    {
        if (!minimised) do_initCallback();
    }
}
