namespace Teezooka.Platform.Services;

/// <summary>
/// The publisher's SDK. It becomes ready a moment after <see cref="Initialize"/> and then calls its ready
/// listeners once; it stays loaded for the life of the process, across scene loads.
/// </summary>
public interface IPublisherSdk
{
    bool IsLoaded { get; }
    void AddReadyListener(Action listener);
    void RemoveReadyListener(Action listener);
    void Initialize();
    void LevelStarted(long level);
    void LevelFailed(long level);
    void LevelCompleted(long level);

    /// <summary>Advances the SDK's own timers by real seconds; the runtime calls it every frame.</summary>
    void Tick(float realSeconds);
}
