namespace Teezooka.Platform.Input;

/// <summary>Whether the cursor is free, kept inside the game window, or locked (hidden, reporting only movement).</summary>
public enum CursorLockMode { None, Locked, Confined }
