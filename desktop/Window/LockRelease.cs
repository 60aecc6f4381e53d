using System.Numerics;

namespace Teezooka.Desktop;

/// <summary>
/// Keeps the pointer where a lock put it back. The window library ends a lock by moving the pointer to the window's
/// middle before the window puts it back where the lock began, and the display reports that middle after the
/// library has taken the put-back as its own: the library (and through it the game, its recordings and the drawn
/// pointer) then holds the pointer at the middle while the real one rests where the press began, until the mouse
/// moves and the pointer jumps. For a few frames after a lock ends, a reading at the middle is that late report and
/// the pointer is put back again; any other reading is the player's and ends the watch. Window-free; the window
/// tells it each frame, after the display's events are read, where the library has the pointer.
/// </summary>
public sealed class LockRelease
{
    /// <summary>How many frames after a lock ends a late report of the middle is looked for.</summary>
    public const int WatchFrames = 3;

    private int left;
    private Vector2 at, middle;

    /// <summary>A lock ended with the pointer put back at <paramref name="putAt"/>; the library moved it to <paramref name="windowMiddle"/> on the way.</summary>
    public void Ended(Vector2 putAt, Vector2 windowMiddle)
    {
        at = putAt;
        middle = windowMiddle;
        left = WatchFrames;
    }

    /// <summary>Where to put the pointer again, given where the library has it after this frame's events, or null.</summary>
    public Vector2? PutBack(Vector2 read)
    {
        if (left == 0) return null;
        left--;
        if (read == at) return null;
        if (read == middle) return at;
        left = 0;
        return null;
    }
}
