using System.Numerics;

namespace Teezooka.Platform.Input;

/// <summary>
/// The cursor the game asks for: an image by texture name with its hot spot in image pixels from the top-left
/// corner, a drawing mode, and a lock mode. A null texture is the system's own arrow. The window host reads it
/// every frame; how much of it a window library can honour is the host's to say.
/// </summary>
public sealed class CursorState
{
    public string? Texture { get; private set; }
    public Vector2 HotSpot { get; private set; }
    public CursorMode Mode { get; private set; }
    public CursorLockMode LockState { get; set; }
    public bool Visible { get; set; } = true;

    /// <summary>How many times the image was set.</summary>
    public int Changes { get; private set; }

    public void SetCursor(string? texture, Vector2 hotSpot, CursorMode mode)
    {
        Texture = texture;
        HotSpot = hotSpot;
        Mode = mode;
        Changes++;
    }
}
