using System.Numerics;

namespace Teezooka.Platform;

/// <summary>
/// A pool of clones of one template, set up in a content file. Clones waiting in the pool are inactive
/// children of the pool's entity; a spawned clone is active and placed where it was asked for.
/// </summary>
public sealed class ObjectPool : Component
{
    /// <summary>The template every clone is created from.</summary>
    public EntityTemplate? template;

    /// <summary>Clones created when the pool starts, so that the first spawns create nothing.</summary>
    public int preload;

    /// <summary>Most clones in existence at once; 0 for no limit. When full, the oldest spawned clone is reused.</summary>
    public int capacity;

    internal readonly Stack<Entity> Idle = new();
    internal readonly List<Entity> Spawned = [];

    public int IdleCount => Idle.Count;
    public int SpawnedCount => Spawned.Count;

    protected override void OnCreate()
    {
        if (template is null)
        {
            Runtime.Log.Error($"The object pool on '{Entity.Name}' has no template; it cannot spawn anything.");
            return;
        }
        Runtime.Pools.Register(this);
        for (int i = 0; i < preload && (capacity <= 0 || i < capacity); i++) Idle.Push(CreateClone());
    }

    protected override void OnDestroyed() => Runtime.Pools.Unregister(this);

    /// <summary>Spawns a clone at a world position and rotation, at the scene root or under <paramref name="parent"/> keeping that placement.</summary>
    public Entity Spawn(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Runtime.Pools.Spawn(this, position, rotation, parent);

    /// <summary>Spawns at a world position with the pool's own local rotation.</summary>
    public Entity Spawn(Vector3 position) => Runtime.Pools.Spawn(this, position, Transform.LocalRotation, null);

    internal Entity CreateClone()
    {
        var clone = template!.Instantiate(Runtime, Transform, beforeCreate: static roots => roots[0].SetActiveRaw(false))[0];
        Runtime.Pools.Track(clone, this);
        return clone;
    }
}
