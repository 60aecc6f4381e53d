using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.Maths;
using Teezooka.Platform.UI;

namespace Teezooka.Game;

/// <summary>
/// Gives the label on its entity a fixed face colour before its first frame and, while <see cref="flash"/> is set,
/// flips its visibility after every frame: shown in odd frames, hidden in even ones.
/// </summary>
[RequiresComponent(typeof(ITextLabel))]
public sealed class SublminalFlash : Component, ILateUpdatable
{
    /// <summary>The label (on the screen's UI or in the world) on the same entity, found before the first frame.</summary>
    [NotSerialized] public ITextLabel? mytext;

    /// <summary>The visibility the latest flicker step gave the label.</summary>
    [NotSerialized] public bool flashBool;

    /// <summary>The face colour; left unset it is a fully transparent black.</summary>
    public Color txtColor;

    public bool flash;

    protected override void OnStart()
    {
        mytext = GetComponent<ITextLabel>();
        mytext!.FaceColor = txtColor.ToBytes();
        mytext.Enabled = true;
    }

    public void OnLateUpdate()
    {
        if (flash) flashGO();
    }

    private void flashGO()
    {
        flashBool = !flashBool;
        mytext!.Enabled = flashBool;
    }
}
