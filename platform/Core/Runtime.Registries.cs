namespace Teezooka.Platform;

// The subsystems keep their own lists of components (see IComponentListener); the runtime only tells them.
public sealed partial class Runtime
{
    private readonly List<IComponentListener> componentListeners = [];

    /// <summary>Tells <paramref name="listener"/> of every component attached, created or destroyed from now on.</summary>
    public void AddComponentListener(IComponentListener listener) => componentListeners.Add(listener);

    private T Listening<T>(T listener) where T : IComponentListener
    {
        AddComponentListener(listener);
        return listener;
    }

    private void TellAttached(Component c)
    {
        foreach (var l in componentListeners) l.OnAttached(c);
    }

    private void TellCreated(Component c)
    {
        foreach (var l in componentListeners) l.OnCreated(c);
    }

    private void TellDetached(Component c)
    {
        foreach (var l in componentListeners) l.OnDetached(c);
    }
}
