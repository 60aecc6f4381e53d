namespace Teezooka.Platform.Services;

/// <summary>
/// The social network's SDK. Only the first initialisation request of a run takes effect: its completion
/// handler runs once initialisation has finished (whether it succeeded or not), and its visibility handler is
/// the one the SDK calls when it hides the game behind its own screens or shows it again. Every later request
/// is ignored with a warning in the SDK's own record (for the local SDK, <c>social.jsonl</c>): the normal start-up
/// makes such a request every run, so the warning stays out of the player's console.
/// </summary>
public interface ISocialSdk
{
    /// <summary>True once initialisation has completed successfully.</summary>
    bool IsInitialized { get; }

    void Init(Action onInitComplete, Action<bool> onHideUnity);

    /// <summary>Reports that the application was activated.</summary>
    void ActivateApp();

    /// <summary>Lets the SDK finish work it has started; the runtime calls it at the start of every frame.</summary>
    void Tick();
}
