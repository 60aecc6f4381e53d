namespace Teezooka.Platform;

/// <summary>Application events, delivered to every live component that implements it.</summary>
public interface IApplicationHandler
{
    void OnFocusChanged(bool hasFocus) { }
    /// <summary>The window was minimised (true) or restored; not the player's pause (<see cref="Runtime.Pause"/>).</summary>
    void OnMinimisedChanged(bool minimised) { }
    void OnQuit() { }
}
