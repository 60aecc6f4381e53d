namespace Teezooka.Platform;

/// <summary>
/// A subsystem that keeps its own lists of the components it serves. The runtime tells every listener
/// (<see cref="Runtime.AddComponentListener"/>) of each component attached to an entity, before any of its
/// callbacks; of its creation, just before its <see cref="Component.OnCreate"/> (once, when it first wakes in an
/// active tree); and of its destruction, just before its <see cref="Component.OnDestroyed"/>. So no frame has to
/// walk the entities to find them, and the runtime needs to know none of their types.
/// </summary>
public interface IComponentListener
{
    void OnAttached(Component component);

    void OnCreated(Component component) { }

    void OnDetached(Component component);
}
