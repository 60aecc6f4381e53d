using System.Numerics;

namespace Teezooka.Platform.Cameras;

/// <summary>
/// Emits camera impulses: each one shakes every <see cref="CameraImpulseListener"/> on a matching channel,
/// along the impulse's velocity, with an oscillation of <see cref="frequency"/> Hz shaped by a time envelope
/// (rise over <see cref="attackTime"/>, full strength for <see cref="sustainTime"/>, fall over
/// <see cref="decayTime"/>, all in seconds of game time), scaled by <see cref="amplitudeGain"/>. Listeners
/// within <see cref="impactRadius"/> of the emission point get it whole; beyond, it fades out linearly over
/// <see cref="dissipationDistance"/>. Gain and envelope are read when an impulse is emitted.
/// </summary>
public sealed class CameraImpulseSource : Component
{
    public float amplitudeGain = 1f;
    public float frequency = 12f;
    public float attackTime = 0.03f;
    public float sustainTime = 0.1f;
    public float decayTime = 0.4f;

    /// <summary>Direction and size of the shake in world units (at gain 1).</summary>
    public Vector3 defaultVelocity = new(0, -0.3f, 0);

    /// <summary>The channels (bits) the impulses go out on; a listener hears those its mask shares.</summary>
    public int impulseChannel = 1;

    public float impactRadius = 100f;
    public float dissipationDistance = 1000f;

    /// <summary>One impulse from this entity's world position with <see cref="defaultVelocity"/>.</summary>
    public void GenerateImpulse() => GenerateImpulseAt(Transform.Position, defaultVelocity);

    /// <summary>One impulse from this entity's world position with <see cref="defaultVelocity"/> times <paramref name="force"/>.</summary>
    public void GenerateImpulse(float force) => GenerateImpulseAt(Transform.Position, defaultVelocity * force);

    public void GenerateImpulse(Vector3 velocity) => GenerateImpulseAt(Transform.Position, velocity);

    public void GenerateImpulseAt(Vector3 position, Vector3 velocity) =>
        Runtime.VirtualCameras.Impulses.Emit(new CameraImpulse
        {
            Position = position,
            Velocity = velocity * amplitudeGain,
            Frequency = frequency,
            Attack = MathF.Max(0, attackTime),
            Sustain = MathF.Max(0, sustainTime),
            Decay = MathF.Max(0, decayTime),
            Channel = impulseChannel,
            ImpactRadius = MathF.Max(0, impactRadius),
            Dissipation = MathF.Max(0, dissipationDistance),
        });
}
