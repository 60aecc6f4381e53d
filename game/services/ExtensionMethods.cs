using Teezooka.Platform.Audio;
using Teezooka.Platform.Maths;

namespace Teezooka.Game;

/// <summary>Small helpers any component or scene wiring may use.</summary>
public static class ExtensionMethods
{
    /// <summary>Plays the source at a random pitch from 0.8 to 1.3 (the shared generator), unless it is playing already.</summary>
    public static void randomPitchPlay(this AudioSource aud)
    {
        if (aud.IsPlaying) return;
        aud.pitch = aud.Runtime.Random.Range(0.8f, 1.3f);
        aud.Play();
    }

    /// <summary>
    /// Exact comparison, channel by channel, with no tolerance: a colour with a not-a-number channel equals nothing,
    /// not even itself (unlike the colour type's own equality, which counts two not-a-numbers as equal).
    /// </summary>
    public static bool IsEqualTo(this Color me, Color other) =>
        me.R == other.R && me.G == other.G && me.B == other.B && me.A == other.A;
}
