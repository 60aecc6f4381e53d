namespace Teezooka.Platform;

// The subsystems' lists of components: each listener keeps its own, in attachment order, live and
// destroyed-later components, active or not (readers check activity).
public sealed partial class Runtime
{
    private readonly List<IComponentListener> componentListeners = [];

    /// <summary>Tells <paramref name="listener"/> of every component attached or destroyed from now on.</summary>
    public void AddComponentListener(IComponentListener listener) => componentListeners.Add(listener);

    private T Listening<T>(T listener) where T : IComponentListener
    {
        AddComponentListener(listener);
        return listener;
    }

    private void Register(Component c)
    {
        foreach (var l in componentListeners) l.OnAttached(c);
    }

    private void Unregister(Component c)
    {
        foreach (var l in componentListeners) l.OnDetached(c);
    }
}
