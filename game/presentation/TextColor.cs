using Teezooka.Platform;

namespace Teezooka.Game;

/// <summary>
/// Gives the label on its entity a fixed face colour once, before its first frame: each channel of
/// <see cref="txtColor"/> as a byte (below 0 is 0, otherwise min(channel, 1) × 255 rounded half to even).
/// </summary>
[RequiresComponent(typeof(UIText))]
public sealed class TextColor : Component
{
    /// <summary>The label on the same entity, found before the first frame.</summary>
    [NotSerialized] public UIText? mytext;

    /// <summary>The face colour; left unset it is a fully transparent black.</summary>
    public Color txtColor;

    protected override void OnStart()
    {
        mytext = GetComponent<UIText>();
        mytext!.FaceColor = txtColor.ToBytes();
    }
}
