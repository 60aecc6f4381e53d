namespace Teezooka.Platform.Maths;

/// <summary>A colour as four bytes, packed r, g, b, a.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);
}
