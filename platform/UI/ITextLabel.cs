using Teezooka.Platform.Maths;
using Teezooka.Platform.Rendering;

namespace Teezooka.Platform.UI;

/// <summary>A text label on the screen's UI (<see cref="UIText"/>) or standing in the world (<see cref="WorldText"/>).</summary>
public interface ITextLabel
{
    /// <summary>The glyph-face tint, as bytes, multiplied into the label's colour when it is drawn.</summary>
    Color32 FaceColor { get; set; }

    /// <summary>Whether the label is drawn (the component's own switch).</summary>
    bool Enabled { get; set; }
}
