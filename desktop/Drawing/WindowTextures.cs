using Raylib_cs;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Rendering;

namespace Teezooka.Desktop;

/// <summary>
/// Textures the window knows by name, for renderers that set <see cref="MeshRenderer.textureName"/> (a paint
/// target's surface, for one). Whoever owns the pixels hands them over with <see cref="Update"/>; row 0 is
/// sampled at v = 0. Needs an open window.
/// </summary>
public sealed unsafe class WindowTextures : IDisposable
{
    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);

    /// <summary>Creates or refreshes the texture <paramref name="name"/> from <paramref name="pixels"/> (width × height, rows in order).</summary>
    public void Update(string name, int width, int height, ReadOnlySpan<Color32> pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height)
            throw new ArgumentException($"Texture '{name}' needs {width}×{height} pixels; {pixels.Length} were given.", nameof(pixels));
        if (textures.TryGetValue(name, out var tex) && (tex.Width != width || tex.Height != height))
        {
            Raylib.UnloadTexture(tex);
            textures.Remove(name);
        }
        if (!textures.TryGetValue(name, out tex))
        {
            var img = Raylib.GenImageColor(width, height, new Raylib_cs.Color(255, 255, 255, 255));
            tex = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            textures[name] = tex;
        }
        fixed (Color32* p = pixels) Raylib.UpdateTexture(tex, p);
    }

    public bool TryGet(string name, out Texture2D texture) => textures.TryGetValue(name, out texture);

    public void Remove(string name)
    {
        if (textures.Remove(name, out var tex)) Raylib.UnloadTexture(tex);
    }

    public void Dispose()
    {
        foreach (var (_, t) in textures) Raylib.UnloadTexture(t);
        textures.Clear();
    }
}
