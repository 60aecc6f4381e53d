using System.Numerics;

namespace Teezooka.Platform;

/// <summary>
/// Spawns and despawns pooled clones. A despawn deactivates the clone and puts it back under its pool's
/// entity; a delayed despawn waits in scaled game time. Once a pool is warm, neither allocates.
/// </summary>
public sealed class PoolService
{
    private readonly Runtime runtime;
    private readonly List<ObjectPool> pools = [];
    private readonly Dictionary<Entity, ObjectPool> owner = [];
    private readonly List<(Entity Entity, double At)> delayed = [];

    internal PoolService(Runtime runtime) => this.runtime = runtime;

    public IReadOnlyList<ObjectPool> Pools => pools;

    internal void Register(ObjectPool pool) => pools.Add(pool);

    internal void Unregister(ObjectPool pool)
    {
        pools.Remove(pool);
        foreach (var e in pool.Spawned) owner.Remove(e);
        foreach (var e in pool.Idle) owner.Remove(e);
        delayed.RemoveAll(d => d.Entity.IsDestroyed);
    }

    internal void Track(Entity clone, ObjectPool pool) => owner[clone] = pool;

    /// <summary>The pool a clone belongs to, or null for an entity that is not pooled.</summary>
    public ObjectPool? PoolOf(Entity entity) => owner.GetValueOrDefault(entity);

    public bool IsSpawned(Entity entity) => owner.TryGetValue(entity, out var pool) && pool.Spawned.Contains(entity);

    public Entity Spawn(ObjectPool pool, Vector3 position, Quaternion rotation, Transform? parent)
    {
        Entity clone;
        if (pool.Idle.Count > 0) clone = pool.Idle.Pop();
        else if (pool.capacity > 0 && pool.Spawned.Count >= pool.capacity)
        {
            clone = pool.Spawned[0];
            Despawn(clone);
            clone = pool.Idle.Pop();
        }
        else clone = pool.CreateClone();
        var t = clone.Transform;
        t.SetParent(parent, keepWorld: false);
        t.Position = position;
        t.Rotation = rotation;
        var ts = pool.template!.Entities[pool.template.Roots[0]].Scale;
        Vector3 ps = parent?.LossyScale ?? Vector3.One;
        t.LocalScale = new Vector3(Div(ts.X, ps.X), Div(ts.Y, ps.Y), Div(ts.Z, ps.Z));
        pool.Spawned.Add(clone);
        clone.SetActive(true);
        return clone;
    }

    /// <summary>Returns a clone to its pool now, or after <paramref name="delaySeconds"/> of scaled game time.</summary>
    public void Despawn(Entity clone, float delaySeconds = 0)
    {
        if (!owner.TryGetValue(clone, out var pool) || clone.IsDestroyed) return;
        if (delaySeconds > 0)
        {
            delayed.Add((clone, runtime.Clock.Time + delaySeconds));
            return;
        }
        if (!pool.Spawned.Remove(clone)) return;
        for (int i = delayed.Count - 1; i >= 0; i--)
            if (delayed[i].Entity == clone) delayed.RemoveAt(i);
        clone.SetActive(false);
        clone.Transform.SetParent(pool.Transform, keepWorld: false);
        pool.Idle.Push(clone);
    }

    /// <summary>Returns every spawned clone of every pool at once.</summary>
    public void DespawnAll()
    {
        foreach (var pool in pools.ToArray())
            for (int i = pool.Spawned.Count - 1; i >= 0; i--)
                Despawn(pool.Spawned[i]);
        delayed.Clear();
    }

    internal void Tick()
    {
        for (int i = 0; i < delayed.Count; i++)
        {
            var (e, at) = delayed[i];
            if (runtime.Clock.Time + 1e-6 < at) continue;
            delayed.RemoveAt(i);
            i--;
            Despawn(e);
        }
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0 : a / b;
}
