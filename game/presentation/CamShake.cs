using Teezooka.Platform;
using Teezooka.Platform.Cameras;

namespace Teezooka.Game;

/// <summary>
/// The scene's one camera shaker: <see cref="shakeCam"/> sends one impulse from the emitter on this entity,
/// and every camera listening to it shakes.
/// </summary>
public sealed class CamShake : Component
{
    /// <summary>The live shaker; empty once its entity has been destroyed.</summary>
    public static CamShake? Instance => Singleton.Get<CamShake>();

    /// <summary>Seconds each impulse holds full strength.</summary>
    public float duration;
    public CameraImpulseSource? ShakeImpulseSource;

    protected override void OnCreate() => Singleton.Claim(this);

    protected override void OnStart() => ShakeImpulseSource = GetComponent<CameraImpulseSource>();

    /// <summary>One impulse at <paramref name="amplitudeGain"/>, held for <see cref="duration"/>; both stay set on the emitter.</summary>
    public void shakeCam(float amplitudeGain)
    {
        var source = ShakeImpulseSource!;
        source.amplitudeGain = amplitudeGain;
        source.sustainTime = duration;
        source.GenerateImpulse();
    }
}
