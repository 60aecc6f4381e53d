namespace Teezooka.Platform.UI;

/// <summary>Turns pointer events on its rectangle into event hooks bound in content files.</summary>
public sealed class UIPointerTrigger : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public EventHook pointerDown = new();
    public EventHook drag = new();
    public EventHook pointerUp = new();

    public void OnPointerDown(PointerEvent e) => pointerDown.Invoke();
    public void OnDrag(PointerEvent e) => drag.Invoke();
    public void OnPointerUp(PointerEvent e) => pointerUp.Invoke();
}
