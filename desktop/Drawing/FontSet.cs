using Raylib_cs;

namespace Teezooka.Desktop;

/// <summary>
/// The UI typeface, rasterised at a few sizes so that every label is drawn from an atlas at least as large
/// as it (and minified with mipmaps), which keeps small and large text sharp. Falls back to Raylib's built-in
/// font when no TrueType font is found. Needs an open window.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    /// <summary>Fonts tried first, in order; then any bold, then any TrueType font under the system font folders.</summary>
    public static readonly string[] Preferred =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    ];

    private static readonly int[] AtlasSizes = [20, 40, 80, 160];
    private readonly Font[] fonts;
    private readonly bool owned;

    public FontSet(string? path)
    {
        Path = path;
        if (path is null)
        {
            fonts = [Raylib.GetFontDefault()];
            return;
        }
        owned = true;
        fonts = new Font[AtlasSizes.Length];
        for (int i = 0; i < AtlasSizes.Length; i++)
        {
            var f = Raylib.LoadFontEx(path, AtlasSizes[i], null, 0);
            Raylib.GenTextureMipmaps(&f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            fonts[i] = f;
        }
    }

    /// <summary>The TrueType file in use, or null for the built-in font.</summary>
    public string? Path { get; }

    /// <summary>The first font file that exists: the preferred ones, else any bold one, else any at all.</summary>
    public static string? Find(IEnumerable<string>? roots = null)
    {
        foreach (var p in Preferred)
            if (File.Exists(p)) return p;
        string? any = null;
        foreach (var root in roots ?? ["/usr/share/fonts", "/usr/local/share/fonts"])
        {
            if (!Directory.Exists(root)) continue;
            foreach (var f in Directory.EnumerateFiles(root, "*.ttf", SearchOption.AllDirectories))
            {
                if (System.IO.Path.GetFileName(f).Contains("Bold", StringComparison.OrdinalIgnoreCase)) return f;
                any ??= f;
            }
        }
        return any;
    }

    /// <summary>The atlas to draw text of <paramref name="pixelSize"/> from.</summary>
    public Font For(float pixelSize)
    {
        for (int i = 0; i < fonts.Length; i++)
            if (fonts[i].BaseSize >= pixelSize) return fonts[i];
        return fonts[^1];
    }

    public void Dispose()
    {
        if (!owned) return;
        foreach (var f in fonts) Raylib.UnloadFont(f);
    }
}
