namespace Teezooka.Platform.Input;

/// <summary>How the cursor image is drawn: by the operating system where it can (automatic) or always by the game.</summary>
public enum CursorMode { Auto, ForceSoftware }
