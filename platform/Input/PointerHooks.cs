namespace Teezooka.Platform.Input;

/// <summary>
/// Raises <see cref="pressed"/> and <see cref="released"/> for every press and release of the pointer anywhere on
/// the screen, whatever UI element is under it, in the update phase of the frame in which they happen.
/// </summary>
public sealed class PointerHooks : Component, IUpdatable
{
    public EventHook pressed = new();
    public EventHook released = new();

    public void OnUpdate()
    {
        foreach (var e in Runtime.Input.PointerEvents)
        {
            if (e.Kind == PointerEventKind.Down) pressed.Invoke();
            else if (e.Kind == PointerEventKind.Up) released.Invoke();
        }
    }
}
