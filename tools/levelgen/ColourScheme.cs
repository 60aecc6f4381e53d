using System.Globalization;

namespace Teezooka.LevelGen;

/// <summary>
/// A course's colours: two alternating floor colours, the rails, the bridges and ramps, the obstacles. Every
/// one is checked against the game camera's two sky colours with the CIE 1976 colour difference (L*a*b*), and
/// darkened step by step until it stands at least <see cref="MinSkyDistance"/> apart from both, so no surface
/// melts into the sky whatever hue a level draws.
/// </summary>
public sealed record ColourScheme(string Name, string FloorA, string FloorB, string Rail, string Bridge, string Obstacle, string ObstacleArm)
{
    /// <summary>The sky of the game camera (content/Scenes/Game/flow.json): its top and its horizon colour.</summary>
    public static readonly float[] SkyTop = [0.36f, 0.62f, 0.92f];
    public static readonly float[] SkyHorizon = [0.84f, 0.93f, 0.99f];

    /// <summary>The least colour difference a surface keeps from either sky colour; about three times a plainly visible difference.</summary>
    public const float MinSkyDistance = 30f;

    // Base schemes: floors, rails, bridges, obstacles. Hues near the sky's blue are kept dark or avoided.
    private static readonly string[][] Bases =
    [
        ["Meadow", "#7BC950", "#5DA83A", "#F7F3E3", "#C98B4B", "#F2A541", "#B86B1F"],
        ["Candy", "#F28DB2", "#D9609A", "#FFF1F7", "#8E5BD9", "#4ECDC4", "#2E9C94"],
        ["Desert", "#E8B463", "#D4934A", "#FFF4DC", "#9C6B3F", "#C0392B", "#7E2419"],
        ["Lava", "#4A3B3B", "#6B4545", "#FF8C42", "#2D2424", "#FFD23F", "#E0A100"],
        ["Forest", "#3E8E5A", "#2F6F45", "#E9DFC4", "#7A5230", "#F25F5C", "#B03A37"],
        ["Grape", "#9B6BD3", "#7A4FB5", "#F1E6FF", "#4B2E83", "#FFC857", "#D9A21B"],
        ["Coral", "#FF8A65", "#F06543", "#FFF0E8", "#8D4E3A", "#3E7CB1", "#23527C"],
        ["Mint", "#5FD3A8", "#3FB58A", "#F2FFF9", "#2F7A63", "#F25F5C", "#B03A37"],
        ["Slate", "#5C6670", "#48515A", "#F2C14E", "#2E3439", "#F78154", "#C0532A"],
        ["Lemon", "#E6D85C", "#CDBF3E", "#FFFBE0", "#8A7F2A", "#7D5BA6", "#553A78"],
    ];

    public static int Count => Bases.Length;

    /// <summary>The scheme for a level: one of the bases, its hue turned a little by the level's own random numbers.</summary>
    public static ColourScheme For(int index, Random rng)
    {
        var b = Bases[index % Bases.Length];
        float turn = (float)(rng.NextDouble() * 2 - 1) * 10f;
        string T(string hex) => Legible(Turn(hex, turn));
        return new ColourScheme(b[0], T(b[1]), T(b[2]), T(b[3]), T(b[4]), T(b[5]), T(b[6]));
    }

    public IEnumerable<string> All => [FloorA, FloorB, Rail, Bridge, Obstacle, ObstacleArm];

    /// <summary>The smaller of the colour's differences from the two sky colours.</summary>
    public static float SkyDistance(string hex)
    {
        var c = Parse(hex);
        return MathF.Min(Difference(c, SkyTop), Difference(c, SkyHorizon));
    }

    /// <summary>True for a white (very light, hardly coloured) surface: the ball and the lines, set apart by shading, not by hue.</summary>
    public static bool IsWhite(string hex)
    {
        var (l, a, b) = ToLab(Parse(hex));
        return l >= 88f && MathF.Sqrt(a * a + b * b) <= 10f;
    }

    /// <summary><paramref name="hex"/>, darkened until it stands apart from the sky (white is left white).</summary>
    public static string Legible(string hex)
    {
        if (IsWhite(hex)) return hex;
        var c = Parse(hex);
        for (int i = 0; i < 40 && MathF.Min(Difference(c, SkyTop), Difference(c, SkyHorizon)) < MinSkyDistance; i++)
            c = [c[0] * 0.93f, c[1] * 0.93f, c[2] * 0.93f];
        return Hex(c);
    }

    /// <summary>The CIE 1976 difference between two sRGB colours (channels 0 to 1).</summary>
    public static float Difference(float[] x, float[] y)
    {
        var (l1, a1, b1) = ToLab(x);
        var (l2, a2, b2) = ToLab(y);
        return MathF.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    public static float[] Parse(string hex)
    {
        int v = int.Parse(hex.AsSpan(1, 6), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return [(v >> 16 & 255) / 255f, (v >> 8 & 255) / 255f, (v & 255) / 255f];
    }

    private static string Hex(float[] c) =>
        "#" + string.Concat(c.Select(static v => ((int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f)).ToString("X2", CultureInfo.InvariantCulture)));

    // The hue turned by some degrees, keeping lightness and saturation (HSL).
    private static string Turn(string hex, float degrees)
    {
        var c = Parse(hex);
        float max = c.Max(), min = c.Min(), l = (max + min) / 2, d = max - min;
        if (d < 1e-4f) return hex;
        float s = d / (1 - MathF.Abs(2 * l - 1));
        float h = max == c[0] ? (c[1] - c[2]) / d % 6 : max == c[1] ? (c[2] - c[0]) / d + 2 : (c[0] - c[1]) / d + 4;
        h = (h * 60 + degrees + 360) % 360;
        float k = (1 - MathF.Abs(2 * l - 1)) * s, x = k * (1 - MathF.Abs(h / 60 % 2 - 1)), m = l - k / 2;
        float[] rgb = h < 60 ? [k, x, 0] : h < 120 ? [x, k, 0] : h < 180 ? [0, k, x] : h < 240 ? [0, x, k] : h < 300 ? [x, 0, k] : [k, 0, x];
        return Hex([rgb[0] + m, rgb[1] + m, rgb[2] + m]);
    }

    private static (float L, float A, float B) ToLab(float[] c)
    {
        float r = Linear(c[0]), g = Linear(c[1]), b = Linear(c[2]);
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        float y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        float z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        float fx = Fn(x), fy = Fn(y), fz = Fn(z);
        return (116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));
    }

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    private static float Fn(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
}
