namespace Teezooka.Platform.Hosting;

/// <summary>Why the game is paused.</summary>
public enum PauseReason
{
    None,
    /// <summary>The player asked for it (the pause key or button).</summary>
    Player,
    /// <summary>The window lost focus; the game waits for the player to come back and choose.</summary>
    FocusLost,
}
