using System.Numerics;
using Teezooka.Platform;

namespace Teezooka.Game;

/// <summary>
/// Turns an aim into a shot. While aiming, a ray is cast every frame from the main camera straight ahead and the
/// target marker (<see cref="debugTrasnform"/>) moves to what it hits. The shot plays the shot animation and
/// the muzzle effect, launches a pooled projectile toward the marker and paints a splat there, all at once;
/// <see cref="shootDelay"/> seconds later the explosion at the marker (wherever the aim has moved it by then)
/// pushes every rigid body in reach away and upward and damages every <see cref="BasicEnemy"/>.
/// </summary>
public sealed class PlayerShoot : Component, IUpdatable
{
    public Camera? cam;
    public Transform? attackPoint;

    /// <summary>Bits of the physics layers the aim ray can hit.</summary>
    public int aimColliderLayerMask;

    /// <summary>The target marker: the projectile's destination, the paint point and the explosion centre.</summary>
    public Transform? debugTrasnform;

    public PlayerAim? playerAim;
    public float shootDelay = 0.15f;

    /// <summary>The shot's direction; the splat's normal.</summary>
    public Vector3 foreceDirection;

    public RaycastHit hit;
    public TweenHandle delayShotTween;
    public float explosionRadius;
    public float explosionForce;
    public int explosionDamage;

    /// <summary>Bits of the physics layers the explosion reaches.</summary>
    public int canExplodeLayerMask;

    public PlayerAnimation? playerAnimation;
    public ParticleEffect? muzzleParticles;
    public Transform? bulletSpawnPos;
    public PlayerPaintShot? playerPaintShot;

    /// <summary>What the latest aim ray that hit something hit (a rigid body's entity for its colliders).</summary>
    public Entity? shotObject;

    public PoolManager? poolManager;

    /// <summary>Shots fired in this level.</summary>
    public int shotCount;

    private const float AimRange = 999f;
    private static readonly Vector3 ImpulseDrop = new(0, -0.5f, 0);
    private readonly List<Collider> overlaps = [];
    private Action<float> blankStep = null!;
    private Action explode = null!;

    protected override void OnCreate()
    {
        cam = Runtime.MainCamera;
        blankStep = blank;
        explode = doShoot;
    }

    protected override void OnStart()
    {
        playerAnimation = GetComponent<PlayerAnimation>();
        poolManager = PoolManager.Instance;
    }

    public void OnUpdate()
    {
        if (playerAim is not null && playerAim.isAiming) RaycastAim();
    }

    /// <summary>The aim ray: moves the marker to what the camera looks at; a miss leaves the last target in place.</summary>
    public void RaycastAim()
    {
        if (cam is null) return;
        var t = cam.Transform;
        foreceDirection = t.Forward;
        if (!Runtime.Physics.Raycast(t.Position, t.Forward, AimRange, aimColliderLayerMask, out var h)) return;
        hit = h;
        if (attackPoint is not null) foreceDirection = MathX.NormalizeOrZero(h.Point - attackPoint.Position);
        if (debugTrasnform is not null) debugTrasnform.Position = h.Point;
        shotObject = h.BodyEntity;
    }

    /// <summary>Fires: animation, muzzle effect, projectile, splat, then the explosion timer (cancelling a pending one).</summary>
    public void delayShot()
    {
        if (delayShotTween.IsActive) delayShotTween.Kill(complete: false);
        playerAnimation?.shootAnim();
        muzzleParticles?.Play();
        var target = debugTrasnform?.Position ?? Transform.Position;
        if (bulletSpawnPos is not null) poolManager?.spawnBullet(bulletSpawnPos.Position, target, bulletSpawnPos.Rotation);
        playerPaintShot?.paintShot(shotObject, target, foreceDirection);
        shotCount++;
        delayShotTween = Runtime.Tweens.Float(0, 1, shootDelay, blankStep).OnComplete(explode).SetLink(this);
    }

    public void doShoot() => Explode(debugTrasnform?.Position ?? Transform.Position);

    /// <summary>
    /// Every collider in the sphere on <see cref="canExplodeLayerMask"/>, in query order, except the character's own:
    /// an enemy takes <see cref="explosionDamage"/>; a rigid body on the collider's entity gets the impulse
    /// (away from the centre plus as much upward) half a unit below the centre. Then the hit effect.
    /// </summary>
    public void Explode(Vector3 explodePos)
    {
        overlaps.Clear();
        Runtime.Physics.OverlapSphere(explodePos, explosionRadius, canExplodeLayerMask, overlaps);
        for (int i = 0; i < overlaps.Count; i++)
        {
            var e = overlaps[i].Entity;
            if (e == Entity) continue;
            e.GetComponent<BasicEnemy>()?.TakeDamage(explosionDamage);
            var body = e.GetComponent<Rigidbody>();
            if (body is null) continue;
            var d = MathX.NormalizeOrZero(e.Transform.Position - explodePos);
            var force = d * explosionForce + MathX.Up * explosionForce;
            body.ApplyImpulse(force, explodePos + ImpulseDrop);
        }
        overlaps.Clear();
        poolManager?.spawnBulletHit_FX(explodePos);
    }

    public void blank(float value) { }
}
