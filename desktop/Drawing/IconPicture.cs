using System.Numerics;

namespace Teezooka.Desktop;

/// <summary>
/// The game's icon, drawn in code so that the window's icon and the desktop file's PNG are the same picture at any
/// size: a sky tile with a strip of course, a pink paint splat where the shot landed, its blast ring, and the ball
/// pushed away from it (the game's one idea: the blast pushes the ball away from where the shot lands).
/// </summary>
public static class IconPicture
{
    private static readonly Vector4 SkyTop = Rgb(0x7C, 0xCB, 0xFF), SkyBottom = Rgb(0x2F, 0x80, 0xD8);
    private static readonly Vector4 Course = Rgb(0x5C, 0xC2, 0x6A), CourseEdge = Rgb(0x2E, 0x7D, 0x3B);
    private static readonly Vector4 Splat = new(1f, 0.18f, 0.53f, 1f);
    private static readonly Vector4 Ring = new(1f, 0.93f, 0.55f, 0.9f);
    private static readonly Vector4 Ball = Rgb(0xFF, 0xFF, 0xFF), BallShade = Rgb(0xB8, 0xC4, 0xD6), Outline = Rgb(0x1B, 0x24, 0x38);

    /// <summary>Samples per pixel along each axis: edges are smoothed from 4 × 4 samples.</summary>
    private const int Samples = 4;

    /// <summary>The picture as <paramref name="size"/> × <paramref name="size"/> RGBA bytes, row by row from the top.</summary>
    public static byte[] Rgba(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / Samples) / size, (y + (sy + 0.5f) / Samples) / size);
                        var c = At(p);
                        // Premultiplied, so that the tile's soft corner blends without a dark fringe.
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                sum /= Samples * Samples;
                int i = (y * size + x) * 4;
                float a = sum.W;
                pixels[i] = Byte(a > 0 ? sum.X / a : 0);
                pixels[i + 1] = Byte(a > 0 ? sum.Y / a : 0);
                pixels[i + 2] = Byte(a > 0 ? sum.Z / a : 0);
                pixels[i + 3] = Byte(a);
            }
        return pixels;
    }

    /// <summary>The colour at <paramref name="p"/>, in the unit square with y down.</summary>
    private static Vector4 At(Vector2 p)
    {
        // The tile: a rounded square, transparent outside.
        if (RoundedSquare(p, 0.04f, 0.2f) > 0) return Vector4.Zero;
        var c = Vector4.Lerp(SkyTop, SkyBottom, p.Y);

        // The course: a strip in perspective across the lower part.
        float top = 0.62f, edge = 0.66f;
        if (p.Y > top) c = p.Y < edge ? CourseEdge : Vector4.Lerp(Course, CourseEdge, (p.Y - edge) * 1.2f);

        // The splat where the shot landed, and the blast ring around it.
        var splat = new Vector2(0.3f, 0.74f);
        var d = (p - splat) * new Vector2(1f, 2.2f);
        float r = d.Length();
        float wobble = 0.11f + 0.025f * MathF.Sin(7f * MathF.Atan2(d.Y, d.X));
        if (r < wobble) c = Splat;
        if (MathF.Abs(r - 0.2f) < 0.018f && p.Y < 0.95f) c = Over(c, Ring);

        // The push: three streaks from the splat toward the ball.
        foreach (float off in (ReadOnlySpan<float>)[-0.09f, 0f, 0.09f])
        {
            var from = new Vector2(0.36f, 0.55f + off * 0.6f);
            var to = new Vector2(0.52f, 0.47f + off * 0.6f);
            if (SegmentDistance(p, from, to) < 0.018f) c = Over(c, new Vector4(1f, 1f, 1f, 0.85f));
        }

        // The ball, lit from the top left, with a dark outline.
        var ball = new Vector2(0.68f, 0.42f);
        float br = 0.2f, bd = Vector2.Distance(p, ball);
        if (bd < br + 0.028f) c = Outline;
        if (bd < br)
        {
            float light = Math.Clamp(1f - Vector2.Distance(p, ball + new Vector2(-0.07f, -0.08f)) / (br * 1.6f), 0f, 1f);
            c = Vector4.Lerp(BallShade, Ball, light);
        }
        return c;
    }

    private static Vector4 Over(Vector4 under, Vector4 over) => Vector4.Lerp(under, over with { W = 1f }, over.W) with { W = under.W };

    /// <summary>Signed distance to a square of the unit tile inset by <paramref name="inset"/> with corners of <paramref name="radius"/>.</summary>
    private static float RoundedSquare(Vector2 p, float inset, float radius)
    {
        var q = Vector2.Abs(p - new Vector2(0.5f)) - new Vector2(0.5f - inset - radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
