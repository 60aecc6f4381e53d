using System.Numerics;
using Teezooka.Platform.Content;

namespace Teezooka.Platform.Pools;

/// <summary>
/// A pool of clones of one template, set up in a content file:
/// <c>{ "type": "ObjectPool", "template": "Templates/Bullet", "preload": 8, "capacity": 0 }</c>.
/// Clones waiting in the pool are inactive children of the pool's entity; a spawned clone is active and
/// placed where it was asked for. A clone's components get their OnCreate when it is first spawned, their
/// OnEnable at every spawn and their OnDisable at every despawn.
/// </summary>
public sealed class ObjectPool : Component
{
    /// <summary>Most clones a content file may ask a pool to preload or to hold.</summary>
    public const int MaxClones = 10_000;

    /// <summary>The template every clone is created from (one root entity).</summary>
    public EntityTemplate? template;

    /// <summary>Clones created when the pool starts, so that the first spawns create nothing.</summary>
    [ContentRange(0, MaxClones)] public int preload;

    /// <summary>Most clones in existence at once; 0 for no limit. When full, the oldest spawned clone is despawned and reused.</summary>
    [ContentRange(0, MaxClones)] public int capacity;

    internal readonly Stack<Entity> Idle = new();
    internal readonly List<Entity> Spawned = [];
    internal int CloneCount;

    /// <summary>Clones waiting in the pool.</summary>
    public int IdleCount => Idle.Count;

    /// <summary>Clones out of the pool, oldest first.</summary>
    public int SpawnedCount => Spawned.Count;

    /// <summary>Clones this pool has created in all.</summary>
    public int CreatedCount => CloneCount;

    protected override void OnCreate()
    {
        if (template is null)
        {
            Runtime.Log.Error($"The object pool on '{Entity.Name}' has no template; it cannot spawn anything.");
            return;
        }
        int n = capacity > 0 ? Math.Min(preload, capacity) : preload;
        for (int i = 0; i < n; i++) Idle.Push(CreateClone());
    }

    /// <summary>
    /// Spawns a clone at a world position and rotation, at the scene root or under <paramref name="parent"/>
    /// keeping that placement, with the template's own local scale.
    /// </summary>
    public Entity Spawn(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Runtime.Pools.Spawn(this, position, rotation, parent);

    /// <summary>Spawns at a world position at the scene root, turned by the pool entity's own local rotation.</summary>
    public Entity Spawn(Vector3 position) => Runtime.Pools.Spawn(this, position, Transform.LocalRotation, null);

    internal Vector3 TemplateScale => template!.Entities[template.Roots[0]].Scale;

    internal Entity CreateClone()
    {
        var clone = template!.Instantiate(Runtime, Transform, beforeCreate: static roots => roots[0].SetActiveRaw(false))[0];
        CloneCount++;
        Runtime.Pools.Track(clone, this);
        return clone;
    }
}
