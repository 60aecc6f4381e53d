using Raylib_cs;

namespace Teezooka.Desktop;

/// <summary>
/// The UI typeface, rasterised at a few sizes so that every label is drawn from an atlas at least as large
/// as it (and minified with mipmaps), which keeps small and large text sharp. Falls back to Raylib's built-in
/// font when no TrueType font is found. The glyphs, the atlases and their mipmaps are made on the processor
/// (<see cref="Rasterise"/>, on any thread, even before the window opens); only the textures need the open window.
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

    /// <summary>Space around each glyph in an atlas, as the window library leaves it.</summary>
    private const int GlyphPadding = 4;

    private readonly Font[] fonts;
    private readonly bool owned;

    /// <summary>The atlases of a typeface, made on the processor and not yet textures.</summary>
    public sealed class Atlases
    {
        internal Atlases(string? path)
        {
            Path = path;
            if (path is null) return;
            byte[] file;
            try { file = File.ReadAllBytes(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
            Made = new Atlas[AtlasSizes.Length];
            fixed (byte* data = file)
                for (int i = 0; i < AtlasSizes.Length; i++)
                {
                    int size = AtlasSizes[i];
                    // The printable ASCII range, as the window library loads by default.
                    var glyphs = Raylib.LoadFontData(data, file.Length, size, null, 95, FontType.Default);
                    if (glyphs is null) continue;
                    Rectangle* recs = null;
                    var image = Raylib.GenImageFontAtlas(glyphs, &recs, 95, size, GlyphPadding, 0);
                    Raylib.ImageMipmaps(&image);
                    Made[i] = new Atlas(size, glyphs, recs, image);
                }
        }

        internal string? Path { get; }
        internal Atlas[]? Made { get; }
    }

    internal readonly struct Atlas(int size, GlyphInfo* glyphs, Rectangle* recs, Image image)
    {
        public int Size { get; } = size;
        public GlyphInfo* Glyphs { get; } = glyphs;
        public Rectangle* Recs { get; } = recs;
        public Image Image { get; } = image;
    }

    /// <summary>Rasterises the typeface at <paramref name="path"/> on another thread.</summary>
    public static Task<Atlases> Rasterise(string? path) => Task.Run(() => new Atlases(path));

    public FontSet(string? path) : this(new Atlases(path))
    {
    }

    /// <summary>Makes the fonts from atlases made beforehand; needs the open window.</summary>
    public FontSet(Atlases atlases)
    {
        Path = atlases.Path;
        if (atlases.Made is not { } made)
        {
            Path = null;
            fonts = [Raylib.GetFontDefault()];
            return;
        }
        owned = true;
        fonts = new Font[made.Length];
        for (int i = 0; i < made.Length; i++)
        {
            if (made[i].Glyphs is null)
            {
                fonts[i] = Raylib.GetFontDefault();
                continue;
            }
            var a = made[i];
            var texture = Raylib.LoadTextureFromImage(a.Image);
            Raylib.UnloadImage(a.Image);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            fonts[i] = new Font { BaseSize = a.Size, GlyphCount = 95, GlyphPadding = GlyphPadding, Texture = texture, Recs = a.Recs, Glyphs = a.Glyphs };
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
