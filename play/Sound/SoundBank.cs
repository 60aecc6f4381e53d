using Teezooka.Platform.Audio;

namespace Teezooka.Play;

/// <summary>
/// The game's sounds, made in code: a shot, an explosion, a coin ping, a fail buzz, a click, the win's fanfare
/// and the music loop. The same
/// samples every run (the noise comes from a fixed seed), mono at <see cref="SampleRate"/>.
/// </summary>
public static partial class SoundBank
{
    public const int SampleRate = 22050;

    public const string Shot = "shot";
    public const string Explosion = "explosion";
    public const string Coin = "coin";
    public const string Fail = "fail";
    public const string Click = "click";

    public static readonly string[] Names = [Shot, Explosion, Coin, Fail, Click, Win, Music];

    /// <summary>
    /// Every sound, made once for the whole process: each runtime (the game's, and every trial the automatic
    /// player runs beside it) registers the same clips, which nobody writes to.
    /// </summary>
    private static readonly Lazy<AudioClip[]> made = new(static () => [.. Names.Select(Make)]);

    /// <summary>Starts making the sounds on another thread, for a start that has other work to do meanwhile.</summary>
    public static void Prepare() => Task.Run(static () => made.Value);

    /// <summary>Registers every sound that <paramref name="audio"/> does not have yet.</summary>
    public static void RegisterAll(AudioSystem audio)
    {
        foreach (var clip in made.Value)
            if (audio.Find(clip.Name) is null) audio.Register(clip);
    }

    public static AudioClip Make(string name) => name switch
    {
        Shot => new AudioClip(Shot, MakeShot(), SampleRate),
        Explosion => new AudioClip(Explosion, MakeExplosion(), SampleRate),
        Coin => new AudioClip(Coin, MakeCoin(), SampleRate),
        Fail => new AudioClip(Fail, MakeFail(), SampleRate),
        Click => new AudioClip(Click, MakeClick(), SampleRate),
        Win => new AudioClip(Win, MakeWin(), SampleRate),
        Music => new AudioClip(Music, MakeMusic(), SampleRate),
        _ => throw new ArgumentException($"There is no sound named '{name}'; the sounds are {string.Join(", ", Names)}.", nameof(name)),
    };

    // A thump with a falling whistle on top: the launcher firing.
    private static float[] MakeShot()
    {
        var s = new float[Samples(0.22f)];
        var noise = new Noise(1);
        double phase = 0;
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 900f * MathF.Exp(-t * 14f) + 140f;
            phase += f / SampleRate;
            low += (noise.Next() - low) * 0.25f;
            s[i] = (0.55f * MathF.Sin((float)(phase * Math.Tau)) + 0.6f * low) * Envelope(t, 0.004f, 14f);
        }
        return Normalize(s, 0.8f);
    }

    // A bright crack, a deep sinking boom and a long rumble of low noise with a few crackles in its tail.
    private static float[] MakeExplosion()
    {
        var s = new float[Samples(1f)];
        var noise = new Noise(2);
        double phase = 0, sub = 0;
        float a = 0, b = 0, c = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = noise.Next();
            a += (n - a) * 0.08f;
            b += (a - b) * 0.2f;
            c += (n - c) * 0.6f;
            phase += (85f * MathF.Exp(-t * 4f) + 38f) / SampleRate;
            sub += (48f * MathF.Exp(-t * 1.5f) + 26f) / SampleRate;
            float crack = c * Envelope(t, 0.001f, 40f);
            float boom = 0.75f * MathF.Sin((float)(phase * Math.Tau)) * Envelope(t, 0.004f, 5f);
            float deep = 0.55f * MathF.Sin((float)(sub * Math.Tau)) * Envelope(t, 0.01f, 2.2f);
            float rumble = 1.5f * b * Envelope(t, 0.006f, 2.6f);
            float crackle = n > 0.995f ? 0.4f * Envelope(t, 0.05f, 3f) : 0;
            s[i] = 0.9f * crack + boom + deep + rumble + crackle;
        }
        return Normalize(s, 0.95f);
    }

    // Two bright notes, the second a fourth above the first.
    private static float[] MakeCoin()
    {
        var s = new float[Samples(0.32f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = t < 0.07f ? 987.77f : 1318.51f;
            float local = t < 0.07f ? t : t - 0.07f;
            float tone = MathF.Sin(MathF.Tau * f * t) + 0.3f * MathF.Sin(MathF.Tau * 2 * f * t);
            s[i] = tone * Envelope(local, 0.003f, t < 0.07f ? 20f : 9f);
        }
        return Normalize(s, 0.6f);
    }

    // A falling, rough square buzz.
    private static float[] MakeFail()
    {
        var s = new float[Samples(0.6f)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            phase += (180f - 90f * t / 0.6f) / SampleRate;
            float sq = (phase % 1.0) < 0.5 ? 1f : -1f;
            float vibrato = 1f + 0.25f * MathF.Sin(MathF.Tau * 9f * t);
            s[i] = sq * vibrato * Envelope(t, 0.01f, 2.5f);
        }
        return Normalize(s, 0.45f);
    }

    // A short tick.
    private static float[] MakeClick()
    {
        var s = new float[Samples(0.045f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = MathF.Sin(MathF.Tau * 1800f * t) * Envelope(t, 0.001f, 90f);
        }
        return Normalize(s, 0.5f);
    }

    private static int Samples(float seconds) => (int)MathF.Ceiling(seconds * SampleRate);

    /// <summary>A quick linear rise over <paramref name="attack"/> seconds, then an exponential fall.</summary>
    private static float Envelope(float t, float attack, float decayPerSecond) =>
        t < attack ? t / attack : MathF.Exp(-(t - attack) * decayPerSecond);

    /// <summary>Scales the samples so the loudest reaches <paramref name="peak"/>, and fades the last few to silence.</summary>
    private static float[] Normalize(float[] s, float peak)
    {
        float max = 0;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        float k = max > 0 ? peak / max : 0;
        int tail = Math.Min(s.Length, 64);
        for (int i = 0; i < s.Length; i++)
        {
            float fade = i >= s.Length - tail ? (s.Length - 1 - i) / (float)tail : 1f;
            s[i] = Math.Clamp(s[i] * k * fade, -1f, 1f);
        }
        return s;
    }

    /// <summary>White noise from a fixed seed (xorshift), -1 to 1.</summary>
    private struct Noise(uint seed)
    {
        private uint state = seed * 2654435761u + 1;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
