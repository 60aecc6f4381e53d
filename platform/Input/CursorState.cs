using System.Numerics;

namespace Teezooka.Platform;

/// <summary>How the cursor image is drawn: by the operating system where it can (automatic) or always by the game.</summary>
public enum CursorMode { Auto, ForceSoftware }

/// <summary>Whether the cursor is free, kept inside the game window, or locked (hidden, reporting only movement).</summary>
public enum CursorLockMode { None, Locked, Confined }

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

/// <summary>Debug lines asked for this frame (cleared at the start of every frame); a development view may show them.</summary>
public sealed class DebugLines
{
    private readonly List<(Vector3 From, Vector3 To, Color Color)> lines = [];

    public IReadOnlyList<(Vector3 From, Vector3 To, Color Color)> Lines => lines;

    public void DrawLine(Vector3 from, Vector3 to, Color color) => lines.Add((from, to, color));

    internal void Clear() => lines.Clear();
}

/// <summary>The result of a 2D ray cast; with no collider hit, every value is zero.</summary>
public readonly record struct RaycastHit2D(bool Hit, Vector2 Point, Vector2 Normal, float Distance);

/// <summary>
/// 2D ray casts. The game has no 2D colliders, so a cast always misses; it is here for debugging aids that ask
/// for one, and counts the casts made.
/// </summary>
public sealed class Physics2D
{
    public int Casts { get; private set; }

    /// <summary>Casts from <paramref name="origin"/> along <paramref name="direction"/> without a length limit, against every layer.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction)
    {
        Casts++;
        return default;
    }
}
