namespace Teezooka.Platform;

/// <summary>
/// An ordered list of callbacks that take one value (a drag's movement, say); otherwise as <see cref="EventHook"/>, the fault rule included.
/// A content file binds methods that take exactly that one value: <c>"#id/Type.Method"</c>.
/// </summary>
public sealed class EventHook<T>
{
    private Binding[] bindings = [];
    private Action<T>[] listeners = [];

    public readonly record struct Binding(Component Target, string MethodName, Action<T> Call);

    public IReadOnlyList<Binding> Bindings => bindings;
    public int ListenerCount => listeners.Length;

    public void Bind(Component target, string methodName, Action<T> call) =>
        bindings = [.. bindings, new Binding(target, methodName, call)];

    public void Add(Action<T> listener) => listeners = [.. listeners, listener];

    /// <summary>Removes the last added occurrence of <paramref name="listener"/>, if any.</summary>
    public void Remove(Action<T> listener) => listeners = EventHook.WithoutLast(listeners, listener);

    public void Invoke(T value)
    {
        var b = bindings;
        for (int i = 0; i < b.Length; i++)
        {
            if (b[i].Target.IsDestroyed) continue;
            try { b[i].Call(value); }
            catch (Exception e) { b[i].Target.Runtime.Fault(e, FramePhase.Hook, b[i].Target); }
        }
        var l = listeners;
        for (int i = 0; i < l.Length; i++)
        {
            try { l[i](value); }
            catch (Exception e) { EventHook.ListenerThrew(e, l[i]); }
        }
    }
}
