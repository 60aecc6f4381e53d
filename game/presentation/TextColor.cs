using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.Maths;
using Teezooka.Platform.UI;

namespace Teezooka.Game;

/// <summary>
/// Gives the label on its entity a fixed face colour once, before its first frame: each channel of
/// <see cref="txtColor"/> as a byte (below 0 is 0, otherwise min(channel, 1) × 255 rounded half to even).
/// </summary>
[RequiresComponent(typeof(ITextLabel))]
public sealed class TextColor : Component
{
    /// <summary>The label on the same entity (a screen label or one in the world), found before the first frame.</summary>
    [NotSerialized] public ITextLabel? mytext;

    /// <summary>The face colour; left unset it is a fully transparent black.</summary>
    public Color txtColor;

    protected override void OnStart()
    {
        mytext = GetComponent<ITextLabel>();
        mytext!.FaceColor = txtColor.ToBytes();
    }
}
