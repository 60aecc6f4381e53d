namespace Teezooka.Platform;

/// <summary>
/// A label that stands in the world at its entity's position and always faces the viewer, its letters
/// <see cref="size"/> world units tall (so it shrinks with distance). Drawn over the meshes by the window host.
/// </summary>
public sealed class WorldText : Component, IHasAlpha, ITextLabel
{
    public string text = "";

    /// <summary>Height of the letters in world units.</summary>
    public float size = 1f;
    public Color color = Color.White;

    /// <summary>Outline around the glyphs as a share of the letter height (0 for none).</summary>
    public float outlineWidth = 0.06f;
    public Color outlineColor = Color.Black;

    /// <summary>The glyph-face tint, multiplied into <see cref="color"/> when drawn.</summary>
    public Color32 FaceColor { get; set; } = new(255, 255, 255, 255);

    public float Alpha
    {
        get => color.A;
        set => color = color.WithAlpha(value);
    }
}
