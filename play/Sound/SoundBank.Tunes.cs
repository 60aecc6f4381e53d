namespace Teezooka.Play;

public static partial class SoundBank
{
    public const string Win = "win";
    public const string Music = "music";

    /// <summary>How long the music loop runs before it starts again: eight bars of two beats at 96 beats a minute.</summary>
    public const float MusicSeconds = 16 * 60f / 96f;

    // Four quick rising notes (C, E, G, high C), the last held with a shimmer: the level won.
    private static float[] MakeWin()
    {
        var s = new float[Samples(0.95f)];
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        const float step = 0.09f;
        for (int n = 0; n < notes.Length; n++)
        {
            float f = notes[n], start = n * step;
            bool last = n == notes.Length - 1;
            for (int i = (int)(start * SampleRate); i < s.Length; i++)
            {
                float t = i / (float)SampleRate - start;
                float tone = MathF.Sin(MathF.Tau * f * t) + 0.35f * MathF.Sin(MathF.Tau * 2 * f * t) + 0.15f * MathF.Sin(MathF.Tau * 3 * f * t);
                if (last) tone *= 1f + 0.2f * MathF.Sin(MathF.Tau * 6f * t);
                s[i] += tone * Envelope(t, 0.005f, last ? 3.2f : 14f);
            }
        }
        return Normalize(s, 0.75f);
    }

    // A soft loop: a plucked arpeggio over a low, round bass, in C, A minor, F and G. Its last note has died
    // away before the loop ends, so it starts again without a click.
    private static float[] MakeMusic()
    {
        var s = new float[Samples(MusicSeconds)];
        float beat = 60f / 96f;
        float[][] chords =
        [
            [261.63f, 329.63f, 392.00f], [220.00f, 261.63f, 329.63f], [174.61f, 220.00f, 261.63f], [196.00f, 246.94f, 293.66f],
        ];
        int[] order = [0, 1, 2, 0, 1, 1, 2, 1];
        for (int bar = 0; bar < 8; bar++)
        {
            var chord = chords[bar % 4];
            float barStart = bar * 2 * beat;
            // The bass on the bar, an octave and a fifth below.
            Add(s, chord[0] / 2, barStart, 2 * beat, 0.5f, 2.2f, round: true);
            // Eight plucks a bar, up and down the chord.
            for (int k = 0; k < 4; k++)
            {
                int note = order[(bar + k) % order.Length] % 3;
                Add(s, chord[note] * 2, barStart + k * beat / 2, beat / 2, 0.22f, 7f, round: false);
            }
        }
        return Normalize(s, 0.5f);
    }

    // One note: a sine (round) or a sine with a soft overtone (pluck), decaying from its start for its length.
    private static void Add(float[] s, float f, float start, float length, float gain, float decay, bool round)
    {
        int from = (int)(start * SampleRate), to = Math.Min(s.Length - 64, (int)((start + length) * SampleRate));
        for (int i = from; i < to; i++)
        {
            float t = i / (float)SampleRate - start;
            float tone = round ? MathF.Sin(MathF.Tau * f * t) : MathF.Sin(MathF.Tau * f * t) + 0.25f * MathF.Sin(MathF.Tau * 2 * f * t);
            // Faded out over its last 30 ms as well, so notes end without a click.
            float tail = MathF.Min(1, (to - i) / (0.03f * SampleRate));
            s[i] += gain * tone * Envelope(t, 0.01f, decay) * tail;
        }
    }
}
