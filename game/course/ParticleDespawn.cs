using Teezooka.Platform;
using Teezooka.Platform.Particles;

namespace Teezooka.Game;

/// <summary>Returns its entity to its pool as soon as the particle effect on the entity has stopped.</summary>
public sealed class ParticleDespawn : Component
{
    private ParticleEffect? effect;
    private Action despawn = null!;

    protected override void OnCreate()
    {
        despawn = despawnNow;
        effect = GetComponent<ParticleEffect>();
        effect?.stopped.Add(despawn);
    }

    protected override void OnDestroyed() => effect?.stopped.Remove(despawn);

    private void despawnNow() => Runtime.Pools.Despawn(Entity, 0);
}
