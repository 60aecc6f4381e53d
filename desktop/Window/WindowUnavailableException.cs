namespace Teezooka.Desktop;

/// <summary>The window library could not open the window; the message is the player's one line.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
