namespace Teezooka.Platform.UI;

/// <summary>Receives pointer presses on its entity's rectangle (or a child's that has no handler of its own).</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
