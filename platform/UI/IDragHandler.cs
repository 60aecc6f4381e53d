namespace Teezooka.Platform.UI;

/// <summary>Receives pointer movement while the press that began on its entity is held.</summary>
public interface IDragHandler { void OnDrag(PointerEvent e); }
