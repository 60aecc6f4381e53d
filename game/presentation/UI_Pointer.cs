using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.Tweens;
using Teezooka.Platform.UI;

namespace Teezooka.Game;

/// <summary>
/// Keeps a UI image under the pointer (on a screen-space canvas, whose world units are screen pixels) and swaps
/// its sprite with a short squash when told that the pointer went down or up.
/// </summary>
public sealed class UI_Pointer : Component, IUpdatable
{
    [Serialized] private UIImage? image = null;
    [Serialized] private string? cursorUp = null;
    [Serialized] private string? cursorDown = null;

    protected override void OnStart() => updatePosition(Runtime.Input.PointerPosition);

    public void OnUpdate() => updatePosition(Runtime.Input.PointerPosition);

    private void updatePosition(Vector2 screenPosition)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(screenPosition.X, screenPosition.Y, p.Z);
    }

    public void updateSprite(bool down)
    {
        if (down)
        {
            image!.sprite = cursorDown;
            Runtime.Tweens.Scale(image.Transform, new Vector3(0.95f, 0.95f, 0.95f), 0.05f).SetEase(Ease.Linear);
        }
        else
        {
            image!.sprite = cursorUp;
            Runtime.Tweens.Scale(image.Transform, Vector3.One, 0.05f).SetEase(Ease.Linear);
        }
    }
}
