using Teezooka.Platform.Maths;

namespace Teezooka.Platform.Paint;

/// <summary>Sets the runtime's four channel colours when it wakes; targets without colours of their own show these.</summary>
public sealed class PaintPalette : Component
{
    /// <summary>Up to four colours, channel 0 first; missing entries keep the colour they had.</summary>
    public Color[] colors = [];

    protected override void OnCreate()
    {
        for (int c = 0; c < colors.Length && c < SurfacePaint.ChannelCount; c++) Runtime.Paint.SetPaletteColor(c, colors[c]);
    }
}
