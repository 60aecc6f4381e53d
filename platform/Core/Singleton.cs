namespace Teezooka.Platform;

/// <summary>
/// The class-wide single instance rule: the first live instance holds the slot; a second one destroys its own
/// entity. A destroyed holder reads as empty (the slot's getter uses <see cref="Live.OrNull"/>) and lets go of
/// the slot when destroyed, so that a fresh scene's instance takes over and no old runtime stays reachable.
/// </summary>
public static class Singleton
{
    /// <summary>Takes the slot for <paramref name="self"/> if it is empty or stale; otherwise destroys self's entity. True when self holds it.</summary>
    public static bool Claim<T>(ref T? slot, T self) where T : Component
    {
        if (!slot.IsAlive()) slot = self;
        if (slot == self) return true;
        self.DestroyEntity();
        return false;
    }

    /// <summary>Empties the slot if <paramref name="self"/> holds it; call from OnDestroyed.</summary>
    public static void Release<T>(ref T? slot, T self) where T : Component
    {
        if (slot == self) slot = null;
    }
}
