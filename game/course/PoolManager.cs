using System.Globalization;
using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Pools;
using Teezooka.Platform.Rendering;

namespace Teezooka.Game;

/// <summary>
/// The one place the game scene takes short-lived entities from: projectiles, explosion hit effects, coin
/// pickup effects and floating points texts, each from its own pool, placed and told what to do. The clones
/// return themselves (<see cref="BulletMove"/>, <see cref="ParticleDespawn"/>, <see cref="UI_CoinTextAnim"/>).
/// </summary>
public sealed class PoolManager : Component
{
    /// <summary>Put before every points value.</summary>
    public const string plusS = "+";

    // The only value the game shows; kept so that a pickup builds no text.
    private const string plusOne = plusS + "1";

    /// <summary>This runtime's instance; empty once its entity has been destroyed.</summary>
    public static PoolManager? Instance => Singleton.Get<PoolManager>();

    public ObjectPool bulletHitFX = null!;
    public ObjectPool bullet = null!;
    public ObjectPool coinFX = null!;
    public ObjectPool pointsText = null!;

    /// <summary>Seconds every projectile takes to reach its target.</summary>
    public float BulletTravelTime;

    /// <summary>The screen-space UI layer points texts are placed in (its world units are screen pixels).</summary>
    public Transform Parent_UI = null!;

    /// <summary>The main camera, taken on creation; projects world points to the screen.</summary>
    public Camera? cam;

    protected override void OnCreate()
    {
        Singleton.Claim(this);
        cam = Runtime.MainCamera;
    }

    /// <summary>Spawns a projectile at the scene root and sends it to <paramref name="targetPos"/>.</summary>
    public void spawnBullet(Vector3 spawnPos, Vector3 targetPos, Quaternion rot)
    {
        var clone = bullet.Spawn(spawnPos, rot, null);
        clone.GetComponent<BulletMove>()!.moveBullet(targetPos, BulletTravelTime);
    }

    /// <summary>Spawns a hit effect at <paramref name="pos"/>, turned as the pool's own entity is.</summary>
    public void spawnBulletHit_FX(Vector3 pos) => bulletHitFX.Spawn(pos);

    /// <summary>A coin was picked up at <paramref name="pos"/>: its effect there, and +1 over it on the screen.</summary>
    public void collectCoin(Vector3 pos)
    {
        coinFX.Spawn(pos, Quaternion.Identity, Transform);
        spawnPointsFX(pos, 1);
    }

    /// <summary>Shows "+value" over the screen point of <paramref name="pos"/>.</summary>
    public void spawnPointsFX(Vector3 pos, int value)
    {
        var screen = cam!.WorldToScreenPoint(pos);
        var clone = pointsText.Spawn(screen, Quaternion.Identity, Parent_UI);
        string label = value == 1 ? plusOne : plusS + value.ToString(CultureInfo.InvariantCulture);
        clone.GetComponent<UI_CoinTextAnim>()!.doMoveUp(label);
    }
}
