namespace Teezooka.Platform.UI;

/// <summary>How a canvas is drawn: over the screen, or through a camera.</summary>
public enum CanvasRenderMode { ScreenSpaceOverlay, ScreenSpaceCamera }
