using Teezooka.Platform.Maths;
using Teezooka.Platform.Tweens;

namespace Teezooka.Platform.UI;

/// <summary>
/// A text label. <see cref="color"/> is its vertex colour (what alpha fades change); <see cref="FaceColor"/>
/// is the glyph-face tint, as bytes, multiplied in when drawn.
/// </summary>
public sealed class UIText : Component, IHasAlpha, ITextLabel
{
    public string text = "";
    public float fontSize = 64;

    /// <summary>
    /// Above 0, a line too wide for the label's rectangle is drawn smaller so that it fits, down to this size
    /// (canvas units, as <see cref="fontSize"/>); a line that fits keeps <see cref="fontSize"/>. 0: never shrinks.
    /// </summary>
    public float minFontSize;

    public Color color = Color.White;
    public TextAlign alignment = TextAlign.Center;
    public bool raycastTarget;

    /// <summary>An outline drawn around the glyphs, in canvas units (0 for none).</summary>
    public float outlineWidth;
    public Color outlineColor = Color.Black;

    public Color32 FaceColor { get; set; } = new(255, 255, 255, 255);

    public float Alpha
    {
        get => color.A;
        set => color = color.WithAlpha(value);
    }
}
