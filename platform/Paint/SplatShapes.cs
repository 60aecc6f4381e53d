namespace Teezooka.Platform.Paint;

/// <summary>
/// The splat shapes brushes name, each a square mask drawn once in code over the splat's footprint
/// (-1 to 1 on both axes, the splat's diameter across). Shapes are fixed data shared by every runtime.
/// </summary>
public static class SplatShapes
{
    /// <summary>Mask cells across one side.</summary>
    public const int Size = 64;

    /// <summary>The shape a brush falls back to when it names one that does not exist.</summary>
    public const string Fallback = "circle";

    private static readonly string[] names = ["splat", "circle", "drops", "star", "square"];
    private static readonly bool[][] masks = [Draw(Splat), Draw(Circle), Draw(Drops), Draw(Star), Draw(Square)];

    /// <summary>Every shape name, in a fixed order.</summary>
    public static IReadOnlyList<string> Names => names;

    /// <summary>The mask of the shape called <paramref name="name"/> (ordinal, case-sensitive), or null.</summary>
    public static bool[]? Find(string? name)
    {
        for (int i = 0; i < names.Length; i++)
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return masks[i];
        return null;
    }

    /// <summary>Whether the footprint point (<paramref name="a"/>, <paramref name="b"/>), each -1 to 1, is inside <paramref name="mask"/>.</summary>
    public static bool Inside(bool[] mask, float a, float b)
    {
        if (!(a >= -1f && a < 1f && b >= -1f && b < 1f)) return false;
        int x = (int)((a + 1f) * (Size / 2f));
        int y = (int)((b + 1f) * (Size / 2f));
        if (x >= Size) x = Size - 1;
        if (y >= Size) y = Size - 1;
        return mask[y * Size + x];
    }

    private static bool[] Draw(Func<float, float, bool> inside)
    {
        var m = new bool[Size * Size];
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            float a = (x + 0.5f) / (Size / 2f) - 1f, b = (y + 0.5f) / (Size / 2f) - 1f;
            m[y * Size + x] = inside(a, b);
        }
        return m;
    }

    private static bool Circle(float a, float b) => a * a + b * b <= 1f;

    private static bool Square(float a, float b) => true;

    // A blob with a wobbly rim and a ring of droplets thrown out around it.
    private static bool Splat(float a, float b)
    {
        float r = MathF.Sqrt(a * a + b * b);
        float th = MathF.Atan2(b, a);
        float rim = 0.6f + 0.09f * MathF.Sin(3 * th + 0.5f) + 0.06f * MathF.Sin(5 * th + 1.3f) + 0.04f * MathF.Sin(11 * th + 2.1f);
        if (r <= rim) return true;
        for (int k = 0; k < 7; k++)
        {
            float angle = k * (MathF.Tau / 7f) + 0.35f * MathF.Sin(k * 2.3f);
            float dist = 0.8f + 0.09f * MathF.Sin(k * 1.7f + 0.4f);
            float size = 0.08f + 0.04f * MathF.Cos(k * 2.9f);
            float dx = a - dist * MathF.Cos(angle), dy = b - dist * MathF.Sin(angle);
            if (dx * dx + dy * dy <= size * size) return true;
        }
        return false;
    }

    private static bool Drops(float a, float b)
    {
        ReadOnlySpan<float> drops = [0, 0, 0.55f, 0.55f, 0.3f, 0.35f, -0.5f, 0.45f, 0.3f, -0.2f, -0.6f, 0.32f, 0.55f, -0.45f, 0.25f];
        for (int i = 0; i < drops.Length; i += 3)
        {
            float dx = a - drops[i], dy = b - drops[i + 1];
            if (dx * dx + dy * dy <= drops[i + 2] * drops[i + 2]) return true;
        }
        return false;
    }

    private static bool Star(float a, float b)
    {
        float r = MathF.Sqrt(a * a + b * b);
        float th = MathF.Atan2(b, a);
        // Five points: the rim swings between 0.45 and 1 five times round.
        float rim = 0.45f + 0.55f * MathF.Pow(MathF.Abs(MathF.Cos(2.5f * th)), 3f);
        return r <= rim;
    }
}
