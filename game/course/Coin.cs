using Teezooka.Platform;
using Teezooka.Platform.Physics;
using Teezooka.Platform.Tweens;

namespace Teezooka.Game;

/// <summary>
/// A coin that spins in place and is picked up by whatever touches it: the pickup effect and a +1 appear
/// where it was and it is gone 0.1 s later. It keeps no flag, so a second touch in that 0.1 s counts again.
/// </summary>
public sealed class Coin : Component, ITriggerHandler
{
    /// <summary>The coin's visual, which spins.</summary>
    public Transform? golfT;

    /// <summary>Euler degrees of one spin cycle (3 s), about the visual's own axes.</summary>
    public System.Numerics.Vector3 rot;

    public const float SpinSeconds = 3f;
    public const float RemoveDelay = 0.1f;

    protected override void OnStart()
    {
        if (golfT is null) return;
        Runtime.Tweens.Rotate(golfT, rot, SpinSeconds).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }

    public void OnTriggerEnter(Collider other)
    {
        Singleton.Get<PoolManager>(Runtime)?.collectCoin(Transform.Position);
        if (golfT is not null) Runtime.Tweens.KillTarget(golfT, complete: false);
        DestroyEntity(RemoveDelay);
    }
}
