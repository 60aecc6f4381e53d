using System.Numerics;

namespace Teezooka.Platform.Pools;

/// <summary>
/// Spawns and despawns pooled clones (<c>Runtime.Pools</c>). A despawn deactivates the clone and puts it back
/// under its pool's entity; a delayed despawn waits in scaled game time and is carried out in the runtime's
/// pool phase, after the late update and before destructions are committed. Once a pool is warm, neither
/// spawning nor despawning allocates.
/// </summary>
/// <remarks>
/// A delayed despawn belongs to one spawn of a clone: despawning the clone in between cancels it, so it can
/// never send back a later use of the same clone. Of two delayed despawns of one spawn the earlier one
/// counts. Asking to despawn an entity that is not spawned from a pool does nothing.
/// </remarks>
public sealed class PoolService : IComponentListener
{
    private readonly Runtime runtime;
    private readonly List<ObjectPool> pools = [];
    private readonly Dictionary<Entity, Clone> clones = [];
    private readonly List<Clone> pending = [];

    private sealed class Clone(Entity entity, ObjectPool pool)
    {
        public readonly Entity Entity = entity;
        public readonly ObjectPool Pool = pool;
        public bool Spawned;
        public bool Awakened;
        public bool Pending;
        public double DespawnAt = double.NaN;
    }

    internal PoolService(Runtime runtime) => this.runtime = runtime;

    public IReadOnlyList<ObjectPool> Pools => pools;

    void IComponentListener.OnAttached(Component component) { }

    // A pool takes part from its creation on, if it has a template to clone.
    void IComponentListener.OnCreated(Component component)
    {
        if (component is ObjectPool { template: not null } pool) pools.Add(pool);
    }

    void IComponentListener.OnDetached(Component component)
    {
        if (component is not ObjectPool pool) return;
        pools.Remove(pool);
        foreach (var e in pool.Spawned) clones.Remove(e);
        foreach (var e in pool.Idle) clones.Remove(e);
        pool.Spawned.Clear();
        pool.Idle.Clear();
        pending.RemoveAll(c => c.Pool == pool);
    }

    internal void Track(Entity clone, ObjectPool pool) => clones[clone] = new Clone(clone, pool);

    /// <summary>The pool a clone belongs to, or null for an entity that is not pooled.</summary>
    public ObjectPool? PoolOf(Entity entity) => clones.TryGetValue(entity, out var c) ? c.Pool : null;

    /// <summary>True while a pooled clone is out of its pool (a delayed despawn may be waiting).</summary>
    public bool IsSpawned(Entity entity) => clones.TryGetValue(entity, out var c) && c.Spawned && !entity.IsDestroyed;

    /// <summary>
    /// Takes a clone out of <paramref name="pool"/> (an idle one, a new one, or the oldest spawned one when the
    /// pool is at capacity) and places it at a world position and rotation, at the scene root or under
    /// <paramref name="parent"/> keeping that placement, with the template's own local scale. The clone is
    /// placed before its components hear of the activation, so their OnEnable sees where it is.
    /// </summary>
    public Entity Spawn(ObjectPool pool, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var clone = Take(pool);
        var info = clones[clone];
        Place(clone.Transform, pool, position, rotation, parent);
        info.Spawned = true;
        pool.Spawned.Add(clone);
        bool first = !info.Awakened;
        info.Awakened = true;
        clone.SetActive(true);
        // A first activation runs OnCreate, where a UI rectangle lays itself out at its anchors; the
        // placement asked for wins over that.
        if (first && info.Spawned && clone.Transform.Parent == parent) Place(clone.Transform, pool, position, rotation, parent);
        return clone;
    }

    /// <summary>Returns a clone to its pool now, or after <paramref name="delaySeconds"/> of scaled game time.</summary>
    public void Despawn(Entity clone, float delaySeconds = 0)
    {
        if (!clones.TryGetValue(clone, out var info) || !info.Spawned || clone.IsDestroyed) return;
        if (delaySeconds > 0)
        {
            double at = runtime.Clock.Time + delaySeconds;
            if (!(info.DespawnAt <= at)) info.DespawnAt = at;
            if (!info.Pending)
            {
                info.Pending = true;
                pending.Add(info);
            }
            return;
        }
        DespawnNow(info);
    }

    /// <summary>Returns every spawned clone of every pool at once; waiting delayed despawns are dropped.</summary>
    public void DespawnAll()
    {
        for (int p = 0; p < pools.Count; p++)
        {
            var pool = pools[p];
            for (int i = pool.Spawned.Count - 1; i >= 0; i--)
            {
                if (i >= pool.Spawned.Count) continue;
                if (clones.TryGetValue(pool.Spawned[i], out var info)) DespawnNow(info);
                else pool.Spawned.RemoveAt(i);
            }
        }
        for (int i = 0; i < pending.Count; i++) pending[i].Pending = false;
        pending.Clear();
    }

    /// <summary>Carries out the delayed despawns that are due; called by the runtime once per frame.</summary>
    internal void Tick()
    {
        double now = runtime.Clock.Time + Clock.Tolerance;
        // Despawning calls OnDisable, which may ask for more despawns; those are appended and looked at in
        // this same pass. Only this loop removes entries.
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            bool cancelled = !c.Spawned || double.IsNaN(c.DespawnAt) || c.Entity.IsDestroyed;
            if (!cancelled && now < c.DespawnAt) continue;
            pending.RemoveAt(i);
            i--;
            c.Pending = false;
            if (!cancelled) DespawnNow(c);
        }
    }

    private Entity Take(ObjectPool pool)
    {
        while (pool.Idle.Count > 0)
        {
            var idle = pool.Idle.Pop();
            if (!idle.IsDestroyed) return idle;
            clones.Remove(idle);
        }
        if (pool.capacity > 0 && pool.Spawned.Count >= pool.capacity)
        {
            var oldest = pool.Spawned[0];
            if (clones.TryGetValue(oldest, out var info) && !oldest.IsDestroyed)
            {
                DespawnNow(info);
                // An OnDisable may have spawned from this pool meanwhile; take whatever is idle now.
                if (pool.Idle.Count > 0 && !pool.Idle.Peek().IsDestroyed) return pool.Idle.Pop();
            }
            else pool.Spawned.RemoveAt(0);
        }
        return pool.CreateClone();
    }

    private static void Place(Transform t, ObjectPool pool, Vector3 position, Quaternion rotation, Transform? parent)
    {
        t.SetParent(parent, keepWorld: false);
        t.Position = position;
        t.Rotation = rotation;
        t.LocalScale = pool.TemplateScale;
    }

    private void DespawnNow(Clone info)
    {
        var clone = info.Entity;
        info.DespawnAt = double.NaN;
        if (!info.Spawned) return;
        info.Spawned = false;
        info.Pool.Spawned.Remove(clone);
        if (clone.IsDestroyed) { clones.Remove(clone); return; }
        runtime.Tweens.KillTree(clone);
        clone.SetActive(false);
        if (!info.Pool.Entity.IsDestroyed) clone.Transform.SetParent(info.Pool.Transform, keepWorld: false);
        info.Pool.Idle.Push(clone);
    }
}
