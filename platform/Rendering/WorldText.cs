using Teezooka.Platform.Content;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Tweens;
using Teezooka.Platform.UI;

namespace Teezooka.Platform.Rendering;

/// <summary>
/// A label that stands in the world at its entity's position and always faces the viewer, its letters
/// <see cref="size"/> world units tall (so it shrinks with distance). Drawn over the meshes by the window host.
/// </summary>
[ContentLimit(MaxPerScene, "each one is laid out and drawn as text in every frame")]
public sealed class WorldText : Component, IHasAlpha, ITextLabel
{
    /// <summary>
    /// Most labels in one scene or template. Measured in the window: 250 labels by the ball made a level's frame seven
    /// times as long (about half a millisecond each); real levels have four.
    /// </summary>
    public const int MaxPerScene = 8;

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
