namespace Teezooka.Platform.Audio;

/// <summary>A sound made of mono samples (-1 to 1).</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Length => Samples.Length / (float)SampleRate;
}
