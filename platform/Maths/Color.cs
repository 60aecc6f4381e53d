namespace Teezooka.Platform.Maths;

/// <summary>A colour as four floats, nominally 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>
    /// One channel as a byte: below 0 gives 0; otherwise min(channel, 1) × 255 in single precision,
    /// rounded to the nearest integer with exact halves to the even one (0.5 gives 128, 0.3 gives 76).
    /// </summary>
    public static byte ChannelToByte(float channel)
    {
        if (!(channel >= 0)) return 0;
        float scaled = MathF.Min(channel, 1f) * 255f;
        return (byte)MathF.Round(scaled, MidpointRounding.ToEven);
    }

    /// <summary>The four bytes packed r, g, b, a.</summary>
    public Color32 ToBytes() => new(ChannelToByte(R), ChannelToByte(G), ChannelToByte(B), ChannelToByte(A));
}
