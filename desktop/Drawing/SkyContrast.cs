using Teezooka.Platform.Maths;

namespace Teezooka.Desktop;

/// <summary>
/// Keeps every surface visible against the sky, whatever colours a level uses: a colour closer than
/// <see cref="MinDistance"/> (CIE 1976 colour difference in L*a*b*) to either sky colour is moved away from
/// the sky's lightness, and made a little more saturated, until it stands apart. Colours that already stand
/// apart, and white, are drawn as they are. Results are cached per colour until the sky changes; allocation-free once warm.
/// </summary>
public sealed class SkyContrast
{
    /// <summary>The least colour difference between a surface and the sky; about twice what reads as "clearly different".</summary>
    public const float MinDistance = 24f;

    /// <summary>Colours at least this light and at most <see cref="WhiteChroma"/> coloured count as white and are kept.</summary>
    public const float WhiteLightness = 88f;
    public const float WhiteChroma = 10f;

    private const int MaxCached = 512;
    private readonly Dictionary<Color, Color> cache = [];
    private Color top, horizon;

    /// <summary>Sets the sky the next colours are judged against.</summary>
    public void SetSky(Color skyTop, Color skyHorizon)
    {
        if (skyTop == top && skyHorizon == horizon) return;
        top = skyTop;
        horizon = skyHorizon;
        cache.Clear();
    }

    /// <summary><paramref name="c"/> as drawn against the current sky.</summary>
    public Color Apply(Color c)
    {
        if (cache.TryGetValue(c, out var done)) return done;
        done = Adjust(c, top, horizon);
        if (cache.Count >= MaxCached) cache.Clear();
        cache[c] = done;
        return done;
    }

    /// <summary><paramref name="c"/> moved, if need be, to stand at least <see cref="MinDistance"/> from both sky colours.</summary>
    public static Color Adjust(Color c, Color skyTop, Color skyHorizon)
    {
        var lab = ToLab(c);
        var t = ToLab(skyTop);
        var h = ToLab(skyHorizon);
        if (MathF.Min(Distance(lab, t), Distance(lab, h)) >= MinDistance) return c;
        // White stays white (the ball, the lines): shading and its shadow set it apart, and grey would look dirty.
        if (lab.L >= WhiteLightness && MathF.Sqrt(lab.A * lab.A + lab.B * lab.B) <= WhiteChroma) return c;
        // Away from the sky's lightness: darker under a light sky, lighter under a dark one.
        float skyL = (t.L + h.L) * 0.5f;
        float dir = skyL >= 50f ? -1f : 1f;
        var moved = lab;
        var rgb = c;
        for (int i = 0; i < 50; i++)
        {
            moved = new Lab(Math.Clamp(moved.L + dir * 2f, 0f, 100f), moved.A * 1.02f, moved.B * 1.02f);
            // Judged on the colour as it can be shown: a step outside the screen's gamut is clipped back into it.
            rgb = FromLab(moved);
            var shown = ToLab(rgb);
            if (MathF.Min(Distance(shown, t), Distance(shown, h)) >= MinDistance) break;
        }
        return new Color(rgb.R, rgb.G, rgb.B, c.A);
    }

    /// <summary>The colour difference (CIE 1976) between two colours.</summary>
    public static float Difference(Color a, Color b) => Distance(ToLab(a), ToLab(b));

    private readonly record struct Lab(float L, float A, float B);

    private static float Distance(Lab a, Lab b)
    {
        float dl = a.L - b.L, da = a.A - b.A, db = a.B - b.B;
        return MathF.Sqrt(dl * dl + da * da + db * db);
    }

    // sRGB (D65) to CIE L*a*b* and back.
    private static Lab ToLab(Color c)
    {
        float r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        float y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        float z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        float fx = F(x), fy = F(y), fz = F(z);
        return new Lab(116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));
    }

    private static Color FromLab(Lab lab)
    {
        float fy = (lab.L + 16f) / 116f, fx = fy + lab.A / 500f, fz = fy - lab.B / 200f;
        float x = FInverse(fx) * 0.95047f, y = FInverse(fy), z = FInverse(fz) * 1.08883f;
        float r = 3.2406f * x - 1.5372f * y - 0.4986f * z;
        float g = -0.9689f * x + 1.8758f * y + 0.0415f * z;
        float b = 0.0557f * x - 0.2040f * y + 1.0570f * z;
        return new Color(Gamma(r), Gamma(g), Gamma(b), 1f);
    }

    private static float Linear(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }

    private static float Gamma(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        return v <= 0.0031308f ? v * 12.92f : 1.055f * MathF.Pow(v, 1f / 2.4f) - 0.055f;
    }

    private static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;

    private static float FInverse(float t) => t > 0.206893f ? t * t * t : (t - 16f / 116f) / 7.787f;
}
