using System.Numerics;
using Teezooka.Platform.Content;
using Teezooka.Platform.Maths;

namespace Teezooka.Platform.Particles;

/// <summary>
/// A burst of particles in world space: <see cref="Play"/> emits <see cref="count"/> particles at once from
/// around the entity's position, each flying out within a cone about the entity's up axis, falling under
/// <see cref="gravity"/>, shrinking or growing from <see cref="startSize"/> to <see cref="endSize"/> and
/// dying after its lifetime. The effect has stopped when its last particle has died; it then fires
/// <see cref="stopped"/> (once per play).
/// </summary>
/// <remarks>
/// Simulated every frame in the update phase on scaled game time, with or without a window; the window
/// draws the alive entries of <see cref="Particles"/>. A pooled effect sets <see cref="playOnEnable"/> so
/// that every spawn plays it. Disabling the effect clears its particles without firing <see cref="stopped"/>.
/// Random values come from the runtime's shared generator. The particle buffer is kept between plays, so
/// a warm effect allocates nothing.
/// </remarks>
[ContentLimit(MaxPerScene, "each one moves and draws its particles in every frame while it plays")]
public class ParticleEffect : Component, IUpdatable
{
    /// <summary>
    /// Most particle effects in one scene or template; with <see cref="MaxCount"/> that is 8,000 particles. Measured
    /// in the window: four bursts of 10,000 took 56 ms a frame; real effects have at most 140 particles.
    /// </summary>
    public const int MaxPerScene = 16;

    /// <summary>Most particles per burst a content file may ask for.</summary>
    public const int MaxCount = 500;

    /// <summary>Particles per burst.</summary>
    [ContentRange(0, MaxCount)] public int count = 24;

    /// <summary>Seconds each particle lives, drawn between these two.</summary>
    public float lifetimeMin = 0.5f;
    public float lifetimeMax = 0.9f;

    /// <summary>Starting speed in world units per second, drawn between these two.</summary>
    public float speedMin = 3f;
    public float speedMax = 6f;

    /// <summary>Half-angle in degrees of the cone about the entity's up axis that particles fly out in; 180 for every direction.</summary>
    public float spread = 60f;

    /// <summary>Radius of the ball around the entity's position that particles start in.</summary>
    public float radius = 0.1f;

    /// <summary>Downward acceleration in world units per second squared.</summary>
    public float gravity = 9.81f;

    /// <summary>Each particle takes one of these colours at random; none gives white.</summary>
    public Color[] colors = [Color.White];

    /// <summary>Particles fade to transparent over their life.</summary>
    public bool fadeOut = true;

    /// <summary>Size in world units at birth and at death, blended linearly over each particle's life.</summary>
    public float startSize = 0.25f;
    public float endSize = 0f;

    /// <summary>Play a burst every time the effect becomes active and enabled (as a pooled effect is spawned).</summary>
    public bool playOnEnable = true;

    /// <summary>Fired once each time a played burst has died out.</summary>
    public EventHook stopped = new();

    protected Particle[] particles = [];
    private float[] birthAlpha = [];
    private int aliveCount;

    /// <summary>The particle buffer; only entries with <see cref="Particle.Alive"/> set are drawn.</summary>
    public ReadOnlySpan<Particle> Particles => particles;

    /// <summary>Particles alive now.</summary>
    public int AliveCount => aliveCount;

    public bool IsPlaying { get; protected set; }

    protected override void OnEnable()
    {
        if (playOnEnable) Play();
    }

    protected override void OnDisable() => Clear();

    /// <summary>Emits a new burst; particles of an earlier burst that are still alive are replaced.</summary>
    public void Play()
    {
        int n = Math.Max(0, count);
        if (particles.Length < n)
        {
            particles = new Particle[n];
            birthAlpha = new float[n];
        }
        else Array.Clear(particles);
        var rng = Runtime.Random;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        float cosSpread = MathF.Cos(Math.Clamp(spread, 0f, 180f) * MathX.Deg2Rad);
        for (int i = 0; i < n; i++)
        {
            // Uniform over the spherical cap: the cosine from the axis is uniform between cos(spread) and 1.
            float cos = rng.Range(cosSpread, 1f);
            float sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
            float a = rng.Range(0f, 2f * MathF.PI);
            var local = new Vector3(sin * MathF.Cos(a), cos, sin * MathF.Sin(a));
            var dir = Vector3.Transform(local, rotation);
            float speed = rng.Range(MathF.Min(speedMin, speedMax), MathF.Max(speedMin, speedMax));
            float life = rng.Range(MathF.Min(lifetimeMin, lifetimeMax), MathF.Max(lifetimeMin, lifetimeMax));
            var offset = radius > 0 ? RandomInBall(rng) * radius : Vector3.Zero;
            var color = colors is { Length: > 0 } ? colors[rng.Range(0, colors.Length)] : Color.White;
            birthAlpha[i] = color.A;
            particles[i] = new Particle
            {
                Position = origin + offset,
                Velocity = dir * speed,
                Age = 0,
                Lifetime = MathF.Max(1e-4f, life),
                Size = startSize,
                Color = color,
                Alive = true,
            };
        }
        aliveCount = n;
        IsPlaying = true;
    }

    /// <summary>Kills every particle at once; a playing burst then reports that it stopped.</summary>
    public void Stop()
    {
        if (!IsPlaying) return;
        Clear();
        stopped.Invoke();
    }

    public void OnUpdate() => Simulate(Runtime.Clock.DeltaTime);

    /// <summary>Advances every alive particle by <paramref name="dt"/> seconds; fires <see cref="stopped"/> when the last one dies.</summary>
    protected void Simulate(float dt)
    {
        if (!IsPlaying) return;
        var fall = new Vector3(0, -gravity * dt, 0);
        int alive = 0;
        for (int i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            if (!p.Alive) continue;
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                p.Alive = false;
                continue;
            }
            p.Velocity += fall;
            p.Position += p.Velocity * dt;
            float life = p.Age / p.Lifetime;
            p.Size = MathX.Lerp(startSize, endSize, life);
            if (fadeOut) p.Color = p.Color.WithAlpha(birthAlpha[i] * (1f - life));
            alive++;
        }
        aliveCount = alive;
        if (alive > 0) return;
        IsPlaying = false;
        stopped.Invoke();
    }

    private void Clear()
    {
        if (particles.Length > 0) Array.Clear(particles);
        aliveCount = 0;
        IsPlaying = false;
    }

    private static Vector3 RandomInBall(GameRandom rng)
    {
        for (int tries = 0; tries < 8; tries++)
        {
            var v = new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }
}
