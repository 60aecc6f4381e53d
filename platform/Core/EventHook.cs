namespace Teezooka.Platform;

/// <summary>
/// An ordered list of callbacks without arguments. Bindings made in a content file come first, in
/// file order, then callbacks added at run time. Adding or removing during an invocation takes effect
/// from the next invocation. Bindings to destroyed components are skipped.
/// </summary>
public sealed class EventHook
{
    private Binding[] bindings = [];
    private Action[] listeners = [];

    /// <summary>One binding from a file: a method on a component.</summary>
    public readonly record struct Binding(Component Target, string MethodName, Action Call);

    public IReadOnlyList<Binding> Bindings => bindings;
    public int ListenerCount => listeners.Length;

    public void Bind(Component target, string methodName, Action call) =>
        bindings = [.. bindings, new Binding(target, methodName, call)];

    public void Add(Action listener) => listeners = [.. listeners, listener];

    /// <summary>Removes the last added occurrence of <paramref name="listener"/>, if any.</summary>
    public void Remove(Action listener) => listeners = WithoutLast(listeners, listener);

    public void RemoveAll() => listeners = [];

    /// <summary>
    /// Calls every binding and listener in order. One that throws is reported by its runtime's fault rule and
    /// the rest are still called.
    /// </summary>
    public void Invoke()
    {
        var b = bindings;
        for (int i = 0; i < b.Length; i++)
        {
            if (b[i].Target.IsDestroyed) continue;
            try { b[i].Call(); }
            catch (Exception e) { b[i].Target.Runtime.Fault(e, FramePhase.Hook, b[i].Target); }
        }
        var l = listeners;
        for (int i = 0; i < l.Length; i++)
        {
            try { l[i](); }
            catch (Exception e) { ListenerThrew(e, l[i]); }
        }
    }

    /// <summary>
    /// <paramref name="list"/> without its last occurrence of <paramref name="item"/> (the same array when there is
    /// none): a new array, so that an invocation walking the old one is not disturbed.
    /// </summary>
    internal static TItem[] WithoutLast<TItem>(TItem[] list, TItem item) where TItem : class
    {
        int i = Array.LastIndexOf(list, item);
        if (i < 0) return list;
        var copy = new TItem[list.Length - 1];
        Array.Copy(list, 0, copy, 0, i);
        Array.Copy(list, i + 1, copy, i, list.Length - i - 1);
        return copy;
    }

    /// <summary>
    /// A listener added at run time that threw: reported by the runtime it belongs to (its component's, else the
    /// one in use on this thread); with no runtime at all there is no fault rule, and the throw goes on.
    /// </summary>
    internal static void ListenerThrew(Exception e, Delegate listener)
    {
        var runtime = (listener.Target as Component)?.Runtime ?? Runtime.Current;
        if (runtime is null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
        runtime.Fault(e, FramePhase.Hook, listener);
    }
}
