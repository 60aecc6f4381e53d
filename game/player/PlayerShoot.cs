using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Particles;
using Teezooka.Platform.Physics;
using Teezooka.Platform.Rendering;
using Teezooka.Platform.Tweens;

namespace Teezooka.Game;

/// <summary>
/// Turns an aim into a shot. While aiming, a ray is cast every frame from the main camera straight ahead and the
/// target marker (<see cref="debugTrasnform"/>) moves to what it hits. The shot plays the shot animation and
/// the muzzle effect, launches a pooled projectile toward the marker and paints a splat there, all at once;
/// <see cref="shootDelay"/> seconds later the explosion at the point the shot went to (where the splat is, whatever
/// the view has done since the release) pushes every rigid body in reach away and upward and damages every
/// <see cref="BasicEnemy"/>. After a release the marker stays where the shot went until the next aim moves it.
/// </summary>
public sealed class PlayerShoot : Component, IUpdatable
{
    public Camera? cam;
    public Transform? attackPoint;

    /// <summary>Bits of the physics layers the aim ray can hit: the course and the ball.</summary>
    public int aimColliderLayerMask = Layers.AimMask;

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

    /// <summary>Bits of the physics layers the explosion reaches: the course and the ball.</summary>
    public int canExplodeLayerMask = Layers.AimMask;

    public PlayerAnimation? playerAnimation;
    public ParticleEffect? muzzleParticles;
    public Transform? bulletSpawnPos;
    public PlayerPaintShot? playerPaintShot;

    /// <summary>What the latest aim ray that hit something hit (a rigid body's entity for its colliders).</summary>
    public Entity? shotObject;

    public PoolManager? poolManager;

    /// <summary>Shots fired in this level.</summary>
    public int shotCount;

    /// <summary>Where the latest shot went: the splat, the projectile's end and the explosion centre.</summary>
    public Vector3 shotPoint;

    /// <summary>Invoked when a shot is fired, after the splat (a view that follows the ball, say).</summary>
    public EventHook firedEvent = new();

    /// <summary>Invoked at every explosion, after the impulses (a camera shake, say).</summary>
    public EventHook explodedEvent = new();

    /// <summary>Invoked at an explosion that pushed at least one rigid body (a moment of hit-stop, say).</summary>
    public EventHook pushedEvent = new();

    private const float AimRange = 999f;
    private static readonly Vector3 ImpulseDrop = new(0, -0.5f, 0);
    // Room for every collider a blast can reach on a course, so that aiming past a crowded spot allocates nothing.
    private readonly List<Collider> overlaps = new(64);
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
        poolManager = Singleton.Get<PoolManager>(Runtime);
    }

    public void OnUpdate()
    {
        // Once the shot is fired the marker stays where it went, under the splat and the explosion.
        if (playerAim is not null && playerAim.isAiming && !playerAim.isShooting) RaycastAim();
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
        shotPoint = target;
        if (bulletSpawnPos is not null) poolManager?.spawnBullet(bulletSpawnPos.Position, target, bulletSpawnPos.Rotation);
        playerPaintShot?.paintShot(shotObject, target, foreceDirection);
        shotCount++;
        firedEvent.Invoke();
        delayShotTween = Runtime.Tweens.Float(0, 1, shootDelay, blankStep).OnComplete(explode).SetLink(this);
    }

    public void doShoot() => Explode(shotPoint);

    /// <summary>The impulse an explosion at <paramref name="explodePos"/> gives a body centred at <paramref name="bodyPos"/> per collider in reach.</summary>
    public static Vector3 BlastImpulse(Vector3 bodyPos, Vector3 explodePos, float force) =>
        MathX.NormalizeOrZero(bodyPos - explodePos) * force + MathX.Up * force;

    /// <summary>
    /// The change of velocity an explosion at <paramref name="explodePos"/> would give <paramref name="body"/> now,
    /// found by the explosion's own query and rule (once per collider of the body's entity in reach); false, with
    /// zero, when the body is out of reach.
    /// </summary>
    public bool PreviewPush(Rigidbody body, Vector3 explodePos, out Vector3 velocityChange)
    {
        velocityChange = Vector3.Zero;
        overlaps.Clear();
        Runtime.Physics.OverlapSphere(explodePos, explosionRadius, canExplodeLayerMask, overlaps);
        int reached = 0;
        for (int i = 0; i < overlaps.Count; i++)
            if (overlaps[i].Entity == body.Entity && body.Entity != Entity) reached++;
        overlaps.Clear();
        if (reached == 0) return false;
        var impulse = BlastImpulse(body.Entity.Transform.Position, explodePos, explosionForce) * reached;
        velocityChange = body.mass > 0 ? impulse / body.mass : impulse;
        return true;
    }

    /// <summary>
    /// Every collider in the sphere on <see cref="canExplodeLayerMask"/>, in query order, except the character's own:
    /// an enemy takes <see cref="explosionDamage"/>; a rigid body on the collider's entity gets the impulse
    /// (away from the centre plus as much upward) half a unit below the centre. Then the hit effect.
    /// </summary>
    public void Explode(Vector3 explodePos)
    {
        overlaps.Clear();
        Runtime.Physics.OverlapSphere(explodePos, explosionRadius, canExplodeLayerMask, overlaps);
        bool pushed = false;
        for (int i = 0; i < overlaps.Count; i++)
        {
            var e = overlaps[i].Entity;
            if (e == Entity) continue;
            e.GetComponent<BasicEnemy>()?.TakeDamage(explosionDamage);
            var body = e.GetComponent<Rigidbody>();
            if (body is null) continue;
            var force = BlastImpulse(e.Transform.Position, explodePos, explosionForce);
            body.ApplyImpulse(force, explodePos + ImpulseDrop);
            pushed |= force != Vector3.Zero;
        }
        overlaps.Clear();
        poolManager?.spawnBulletHit_FX(explodePos);
        explodedEvent.Invoke();
        if (pushed) pushedEvent.Invoke();
    }

    public void blank(float value) { }
}
