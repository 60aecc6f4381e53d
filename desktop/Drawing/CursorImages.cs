using System.Numerics;
using Teezooka.Platform.Maths;

namespace Teezooka.Desktop;

/// <summary>
/// The game's cursor images, drawn in code: an arrow whose tip is the hot spot the game gives the cursor,
/// (110, 5) in a 128-pixel square, pointing up and to the right. "cursor" is white, "cursorClicked" the game's yellow.
/// </summary>
public static class CursorImages
{
    public const int Size = 128;
    public const string Normal = "cursor";
    public const string Clicked = "cursorClicked";

    // A classic arrow with its tip at the origin (y down), mirrored so it points to the upper right.
    private static readonly Vector2[] Arrow =
        [new(0, 0), new(0, 34), new(-8, 27), new(-14, 40), new(-19, 38), new(-13, 25), new(-24, 25)];

    private const float ArrowScale = 2.6f;
    private static readonly Vector2 Tip = new(110, 5);

    public static bool IsKnown(string? name) => name is Normal or Clicked;

    /// <summary>The image as RGBA bytes, rows from the top; null for a name that is not one of the game's cursors.</summary>
    public static byte[]? Pixels(string? name)
    {
        if (!IsKnown(name)) return null;
        var fill = name == Clicked ? new Color32(255, 210, 63, 255) : new Color32(255, 255, 255, 255);
        var edge = new Color32(16, 32, 64, 255);
        var poly = new Vector2[Arrow.Length];
        for (int i = 0; i < Arrow.Length; i++) poly[i] = Tip + Arrow[i] * ArrowScale;
        var bytes = new byte[Size * Size * 4];
        const int samples = 4;
        const float outline = 4f;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int inside = 0, inner = 0;
                for (int sy = 0; sy < samples; sy++)
                {
                    for (int sx = 0; sx < samples; sx++)
                    {
                        var p = new Vector2(x + (sx + 0.5f) / samples, y + (sy + 0.5f) / samples);
                        if (!Inside(poly, p)) continue;
                        inside++;
                        if (EdgeDistance(poly, p) > outline) inner++;
                    }
                }
                if (inside == 0) continue;
                float coverage = inside / (float)(samples * samples);
                float mix = inner / (float)inside;
                int o = (y * Size + x) * 4;
                bytes[o] = Lerp(edge.R, fill.R, mix);
                bytes[o + 1] = Lerp(edge.G, fill.G, mix);
                bytes[o + 2] = Lerp(edge.B, fill.B, mix);
                bytes[o + 3] = (byte)MathF.Round(255 * coverage);
            }
        }
        return bytes;
    }

    private static byte Lerp(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);

    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static float EdgeDistance(Vector2[] poly, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[j];
            var ab = poly[i] - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }
}
