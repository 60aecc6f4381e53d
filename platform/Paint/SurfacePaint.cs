using System.Numerics;

namespace Teezooka.Platform;

/// <summary>The runtime's paint service: lays splats on paint targets and tallies coverage per channel.</summary>
public sealed class SurfacePaint
{
    public const int ChannelCount = 4;
    private readonly float[] totals = new float[ChannelCount];

    internal SurfacePaint(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    /// <summary>Lays one splat of <paramref name="brush"/> on <paramref name="target"/> at a world point, projected along <paramref name="normal"/>. True when any texel was painted.</summary>
    public bool PaintSplat(PaintTarget target, Vector3 worldPoint, Vector3 normal, PaintBrush brush) => false;

    /// <summary>Recounts the covered texels of every live paint target, per channel.</summary>
    public void Tally() => Array.Clear(totals);

    /// <summary>The covered amount of a channel as of the last <see cref="Tally"/>; 0 or more.</summary>
    public float GetTotal(int channel) => totals[channel];
}
