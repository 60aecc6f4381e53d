/*
 * Builds the whole sound in one array, a fixed header and then the samples, so that SoundPlayer
 * can hand it to Raylib without a file on disk.
 */
using System.Buffers.Binary;
using Teezooka.Platform.Audio;

namespace Teezooka.Desktop;

/// <summary>Writes a clip as a 16-bit mono PCM WAV file in memory, the form Raylib loads sounds from.</summary>
public static class WaveFile
{
    public const int HeaderBytes = 44;

    public static byte[] Encode(AudioClip clip)
    {
        int dataBytes = clip.Samples.Length * 2;
        var b = new byte[HeaderBytes + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 100 samples give 200 data bytes, 236
        // here and an array of 244.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        // Bytes per second, which must agree with the 2-byte frame and 16 bits below.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < clip.Samples.Length; i++)
        {
            // Clamped first, since a louder sample would not fit a short; 1 becomes 32767 and -1
            // becomes -32767.
            float v = Math.Clamp(clip.Samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(HeaderBytes + i * 2)..], (short)MathF.Round(v * short.MaxValue));
        }
        return b;
    }
}
