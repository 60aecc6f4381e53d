using System.Numerics;

namespace Teezooka.Platform.Cameras;

/// <summary>
/// The impulses of one runtime: a fixed number of slots (the oldest is reused when all are taken), so
/// emitting and sampling allocate nothing. Time is the clock's scaled game time.
/// </summary>
public sealed class CameraImpulses
{
    public const int Capacity = 32;

    private readonly Clock clock;
    private readonly CameraImpulse[] slots = new CameraImpulse[Capacity];
    private uint emitted;

    internal CameraImpulses(Clock clock) => this.clock = clock;

    /// <summary>Impulses emitted since the runtime started: the next one's phase follows from it.</summary>
    internal uint Emitted
    {
        get => emitted;
        set => emitted = value;
    }

    /// <summary>Impulses that have not ended yet.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < slots.Length; i++) if (slots[i].Alive) n++;
            return n;
        }
    }

    public void Emit(CameraImpulse impulse)
    {
        int slot = -1;
        double oldest = double.MaxValue;
        for (int i = 0; i < slots.Length; i++)
        {
            if (!slots[i].Alive) { slot = i; break; }
            if (slots[i].StartTime < oldest) { oldest = slots[i].StartTime; slot = i; }
        }
        emitted++;
        impulse.StartTime = clock.Time;
        impulse.Phase1 = Hash(emitted * 2u) * MathF.Tau;
        impulse.Phase2 = Hash(emitted * 2u + 1u) * MathF.Tau;
        impulse.Alive = true;
        slots[slot] = impulse;
    }

    /// <summary>Ends every impulse at once.</summary>
    public void Clear() => Array.Clear(slots);

    /// <summary>Frees the slots of impulses that have ended.</summary>
    internal void Expire()
    {
        for (int i = 0; i < slots.Length; i++)
            if (slots[i].Alive && clock.Time - slots[i].StartTime > slots[i].Duration + Clock.Tolerance) slots[i].Alive = false;
    }

    /// <summary>The summed shake at a world point, now, of the impulses on the channels in <paramref name="channelMask"/>.</summary>
    public Vector3 SignalAt(Vector3 point, int channelMask)
    {
        var sum = Vector3.Zero;
        for (int i = 0; i < slots.Length; i++)
        {
            ref readonly var s = ref slots[i];
            if (!s.Alive || (s.Channel & channelMask) == 0) continue;
            float age = (float)(clock.Time - s.StartTime);
            float envelope = Envelope(age, s.Attack, s.Sustain, s.Decay);
            if (envelope <= 0f) continue;
            float distance = Vector3.Distance(point, s.Position);
            float reach = distance <= s.ImpactRadius ? 1f
                : s.Dissipation <= 0f ? 0f
                : MathF.Max(0f, 1f - (distance - s.ImpactRadius) / s.Dissipation);
            if (reach <= 0f) continue;
            float w = MathF.Tau * s.Frequency * age;
            float wave = 0.62f * MathF.Sin(w + s.Phase1) + 0.38f * MathF.Sin(w * 1.618034f + s.Phase2);
            sum += s.Velocity * (wave * envelope * reach);
        }
        return sum;
    }

    /// <summary>0 to 1: a smooth rise over the attack, 1 through the sustain, a smooth fall over the decay, 0 after.</summary>
    public static float Envelope(float age, float attack, float sustain, float decay)
    {
        if (age < 0f) return 0f;
        if (age < attack) return Smooth(age / attack);
        age -= attack;
        if (age <= sustain) return 1f;
        age -= sustain;
        if (age >= decay) return 0f;
        return 1f - Smooth(age / decay);
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    // A fixed hash to 0..1, so that a run's shakes repeat exactly and the game's random sequence is left alone.
    private static float Hash(uint x)
    {
        x ^= x >> 16; x *= 0x7feb352d; x ^= x >> 15; x *= 0x846ca68b; x ^= x >> 16;
        return (x & 0xFFFFFF) / 16777216f;
    }
}
