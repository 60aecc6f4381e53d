namespace Teezooka.Platform.UI;

/// <summary>Receives the release of a press that began on its entity.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
