using System.Numerics;

namespace Teezooka.Platform;

/// <summary>One particle of an effect, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
    public bool Alive;
}

/// <summary>A burst of particles that can be played and reports when it has stopped.</summary>
public class ParticleEffect : Component
{
    protected Particle[] particles = [];

    /// <summary>The particle buffer; only entries with <see cref="Particle.Alive"/> set are drawn.</summary>
    public ReadOnlySpan<Particle> Particles => particles;

    public bool IsPlaying { get; protected set; }
}
