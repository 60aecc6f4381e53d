using Teezooka.Platform;
using Teezooka.Platform.Audio;
using Teezooka.Platform.Content;
using Teezooka.Platform.Rendering;
using Teezooka.Platform.Tweens;
using Teezooka.Platform.UI;

namespace Teezooka.Game;

/// <summary>
/// Stages the loss of a level: on the game-play manager's lost hook it shakes the camera, shows the stamp
/// wobbling, fades it in after <see cref="delayFailStamp"/>, fires <see cref="restartEvent"/> once the stamp is
/// fully shown and has the fail sound start 0.2 s after that. The restart hook is what reloads the level.
/// </summary>
/// <remarks>
/// With the default delay: camera shake 0–0.5 s, stamp wobble 0–1.5 s, fade 1.1–1.4 s, restart at 1.4 s,
/// sound at 1.6 s (real time, so only while the time scale is 1). Only the first loss is staged.
/// </remarks>
public sealed class FailStamp : Component
{
    public const float CameraShakeSeconds = 0.5f;
    public const float CameraShakeStrength = 0.3f;
    public const float WobbleSeconds = 1.5f;
    public const float WobbleDegrees = 90f;
    public const float FadeSeconds = 0.3f;
    public const float SoundAfterFade = 0.5f;

    /// <summary>The stamp; its entity is shown and its alpha faded to 1 when the loss is staged (scene, required).</summary>
    public UIImage failStamp = null!;
    public EventHook restartEvent = new();
    public Camera? cam;
    public float delayFailStamp = 1.1f;
    public AudioSource? failAudio;

    /// <summary>The loss has been staged; later notifications are ignored.</summary>
    [NotSerialized] public bool stampActive;

    private Action? onLost;
    private GamePlayManager? subscribedTo;
    private Action? restart;

    protected override void OnStart()
    {
        subscribedTo = Singleton.Get<GamePlayManager>(Runtime);
        if (subscribedTo is null) return;
        onLost ??= dead;
        subscribedTo.levelLostEvent.Add(onLost);
    }

    // Subscription happens once, before the first frame: switched off, the stamp stays deaf for good.
    protected override void OnDisable()
    {
        if (onLost is not null) subscribedTo.OrNull()?.levelLostEvent.Remove(onLost);
    }

    private void dead()
    {
        if (stampActive) return;
        stampActive = true;
        var tweens = Runtime.Tweens;
        if (cam.OrNull() is { } camera)
            tweens.ShakePosition(camera.Transform, CameraShakeSeconds, CameraShakeStrength, 10, 90, fadeOut: true, ShakeRandomness.Full, viewPlane: true);
        failAudio.OrNull()?.PlayDelayed(delayFailStamp + SoundAfterFade);
        failStamp.Entity.SetActive(true);
        tweens.ShakeRotation(failStamp.Transform, WobbleSeconds, WobbleDegrees, 10, 90, fadeOut: true, ShakeRandomness.Full);
        restart ??= fireRestart;
        tweens.Alpha(failStamp, 1f, FadeSeconds).SetDelay(delayFailStamp).OnComplete(restart);
    }

    private void fireRestart() => restartEvent.Invoke();
}
