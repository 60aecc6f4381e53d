namespace Teezooka.Platform;

/// <summary>
/// Class-wide single instances, kept per runtime. Each runtime has one slot per component type. Components and
/// hosts ask their own runtime (<see cref="Get{T}(Runtime)"/>); a type's class-wide <c>Instance</c> reads the slot
/// of <see cref="Runtime.Current"/>, the runtime entered on this thread, for code that stands outside every runtime
/// (a test). Two runtimes (two tests side by side, the automatic player's trials) never see each other's instances.
/// </summary>
/// <remarks>
/// A component type becomes a singleton with two lines:
/// <code>
/// public static GameManager? Instance => Singleton.Get&lt;GameManager&gt;();
/// protected override void OnCreate() => Singleton.Claim(this);
/// </code>
/// The first live instance in its runtime holds the slot; a second one destroys its own entity. The slot is
/// emptied when its holder is destroyed, and a destroyed holder reads as empty in any case.
/// </remarks>
public static class Singleton
{
    /// <summary>The live instance of <typeparamref name="T"/> in the runtime entered on this thread, or null.</summary>
    public static T? Get<T>() where T : Component => Runtime.Current?.SingletonSlot<T>();

    /// <summary>The live instance of <typeparamref name="T"/> in <paramref name="runtime"/>, or null.</summary>
    public static T? Get<T>(Runtime runtime) where T : Component => runtime.SingletonSlot<T>();

    /// <summary>Takes the slot of self's runtime if it is empty or stale; otherwise destroys self's entity. True when self holds it.</summary>
    public static bool Claim<T>(T self) where T : Component => self.Runtime.ClaimSingleton(self);
}

/// <summary>Numbers component types for the per-runtime slot table, once per type for the whole process.</summary>
internal static class SingletonIndex
{
    private static int count;

    internal static int Next() => Interlocked.Increment(ref count) - 1;
}

internal static class SingletonIndex<T> where T : Component
{
    internal static readonly int Value = SingletonIndex.Next();
}

public sealed partial class Runtime
{
    [ThreadStatic] private static Runtime? current;

    private Component?[] singletonSlots = new Component?[16];

    /// <summary>
    /// The runtime entered on this thread (the innermost <see cref="Enter"/> still open), which class-wide instances
    /// answer for; null outside every scope. A frame, an application event, a scene opened at once and a shutdown
    /// enter their runtime while they run and put back the one before; creating a runtime does not change it.
    /// </summary>
    public static Runtime? Current => current;

    /// <summary>
    /// Makes this runtime the one class-wide instances answer for on this thread until the scope is disposed, which
    /// puts back the one entered before: <c>using (runtime.Enter()) { ... }</c>.
    /// </summary>
    public Scope Enter()
    {
        var previous = current;
        current = this;
        return new Scope(this, previous);
    }

    /// <summary>A runtime entered on a thread; disposing it puts back the runtime entered before.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly Runtime? entered;
        private readonly Runtime? previous;

        internal Scope(Runtime entered, Runtime? previous)
        {
            this.entered = entered;
            this.previous = previous;
        }

        public void Dispose()
        {
            if (entered is not null && current == entered) current = previous;
        }
    }

    internal T? SingletonSlot<T>() where T : Component
    {
        int i = SingletonIndex<T>.Value;
        return i < singletonSlots.Length ? ((T?)singletonSlots[i]).OrNull() : null;
    }

    internal bool ClaimSingleton<T>(T self) where T : Component
    {
        int i = SingletonIndex<T>.Value;
        if (i >= singletonSlots.Length) Array.Resize(ref singletonSlots, Math.Max(i + 1, singletonSlots.Length * 2));
        if (!singletonSlots[i].IsAlive())
        {
            singletonSlots[i] = self;
            self.SingletonSlotIndex = i;
        }
        if (singletonSlots[i] == self) return true;
        self.DestroyEntity();
        return false;
    }

    private void ReleaseSingleton(Component c)
    {
        int i = c.SingletonSlotIndex;
        if (i < 0) return;
        if (singletonSlots[i] == c) singletonSlots[i] = null;
        c.SingletonSlotIndex = -1;
    }
}
