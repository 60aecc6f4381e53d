using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Tweens;

namespace Teezooka.Game;

/// <summary>
/// Flies a pooled projectile in a straight line at constant speed to its target, then returns it to its
/// pool. Nothing reacts to its contacts; the shot times its own explosion.
/// </summary>
public sealed class BulletMove : Component
{
    private Action despawn = null!;

    protected override void OnCreate() => despawn = doDespawn;

    /// <summary>Tweens the world position to <paramref name="target"/> over <paramref name="BulletTravelTime"/> seconds, linearly.</summary>
    public void moveBullet(Vector3 target, float BulletTravelTime) =>
        Runtime.Tweens.Move(Transform, target, BulletTravelTime).SetEase(Ease.Linear).OnComplete(despawn);

    /// <summary>Returns the projectile to its pool at once.</summary>
    public void doDespawn() => Runtime.Pools.Despawn(Entity, 0);
}
