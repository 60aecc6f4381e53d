/*
 * Builds a small aiming world in code and hands back the pieces a test needs to touch. Create
 * makes the entities first, then the components with their references to each other set, attaches
 * them to the entities and steps the world once. From there a test acts on the returned handles,
 * advances time with Frames and reads the aim and shot flags through State. Every handle belongs
 * to the TestWorld passed in, which the caller owns and disposes.
 */
using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Animation;
using Teezooka.Platform.Cameras;
using Teezooka.Platform.Particles;
using Teezooka.Platform.Physics;
using Teezooka.Platform.Rendering;
using Teezooka.Platform.UI;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Player;

/// <summary>
/// The aim and shot pieces built in code, as the game scene wires them: a main camera with a brain, a ground,
/// the character (layer 8) with <see cref="PlayerAim"/>, <see cref="PlayerShoot"/> and its animation, the rig,
/// a disabled aim view turned by the rig, a stand-in joystick entity, a hidden crosshair and the marker.
/// No pools: the shot skips the projectile and the hit effect.
/// </summary>
internal sealed class AimScene
{
    public required TestWorld World { get; init; }
    public required PlayerAim Aim { get; init; }
    public required PlayerShoot Shoot { get; init; }
    public required LeanPitchYaw_ZQ Rig { get; init; }
    public required VirtualCamera AimCam { get; init; }
    public required Entity Joystick { get; init; }
    public required UIImage CrossHair { get; init; }
    public required Animator Animator { get; init; }
    public required Transform Marker { get; init; }
    public required ParticleEffect Muzzle { get; init; }

    /// <summary>
    /// The three delays are passed unchanged to PlayerAim and PlayerShoot, so a test can shorten or
    /// stretch the timing while the layout stays fixed.
    /// </summary>
    public static AimScene Create(TestWorld world, float delayAim = 0.2f, float delayCamFollow = 0.6f, float shootDelay = 0.15f)
    {
        var camEntity = world.Entity("Main Camera");
        var cam = new Camera();
        // With no blend time, a switch between the walking view and the aim view spends no frames
        // in between, so a test need not wait for it.
        world.Runtime.AttachComponents(camEntity, [cam, new CameraBrain { blendTime = 0 }]);
        var g = world.Entity("Ground", new Vector3(0, -0.5f, 0));
        // The centre lies at y -0.5 and the height is 1, so the top of the ground is at y 0, where
        // the character stands.
        g.Transform.LocalScale = new Vector3(40, 1, 40);
        g.AddComponent<BoxCollider>();

        var walk = world.Entity("FollowCam", new Vector3(0, 9, -9));
        walk.Transform.EulerAngles = new Vector3(32, 0, 0);
        walk.AddComponent<VirtualCamera>();

        var character = world.Entity("Player", Vector3.Zero);
        character.Layer = 8;
        var rigEntity = world.Entity("AimRig");
        var aimCamEntity = world.Entity("AimCam");
        var joystick = world.Entity("Joystick");
        var crossEntity = world.Entity("CrossHair");
        var cross = new UIImage { sprite = "crosshair" };
        cross.Enabled = false;
        world.Runtime.AttachComponents(crossEntity, [cross]);
        var marker = world.Entity("AimTarget", new Vector3(0, 0, 6)).Transform;
        var attack = world.Entity("AttackPoint", new Vector3(0, 1.35f, 0.3f), character.Transform).Transform;
        var spawn = world.Entity("BulletSpawn", new Vector3(0.3f, 1.3f, 0.7f), character.Transform);
        var muzzle = new ParticleEffect { playOnEnable = false };
        world.Runtime.AttachComponents(spawn, [muzzle]);

        // The aim view follows the character for its position but takes its orientation from the
        // rig entity, so turning the rig turns the view without turning the character.
        var aimCam = new VirtualCamera
        {
            priority = 20, fieldOfView = 50, follow = character.Transform, pivotOffset = new Vector3(0, 1.7f, 0),
            followOffset = new Vector3(0.5f, 0.35f, -3.2f), orientation = rigEntity.Transform,
        };
        // Switched off before it is attached, so the first step runs with the walking view alone.
        aimCam.Enabled = false;
        world.Runtime.AttachComponents(aimCamEntity, [aimCam]);

        var animator = new Animator();
        var anim = new PlayerAnimation { animator = animator };
        var aim = new PlayerAim { playerAimCam = aimCam, JoystickGO = joystick, delayAim = delayAim, delayCamFollow = delayCamFollow, crossHair = cross };
        // The aim mask has every bit set except bit 8, so aiming passes over the character's own
        // layer. The explosion mask of -1 has all bits set and shuts no layer out.
        var shoot = new PlayerShoot
        {
            attackPoint = attack, aimColliderLayerMask = ~(1 << 8), debugTrasnform = marker, playerAim = aim, shootDelay = shootDelay,
            explosionRadius = 2.5f, explosionForce = 4.5f, explosionDamage = 1, canExplodeLayerMask = -1,
            muzzleParticles = muzzle, bulletSpawnPos = spawn.Transform,
        };
        var rig = new LeanPitchYaw_ZQ { _camera = cam, playerAim = aim };
        // Aim, shot and rig refer to one another in a ring. PlayerAim is built first, so its two
        // missing links are filled here, before any of them is attached and can run.
        aim.playerShoot = shoot;
        aim.leanPitchYaw_ZQ = rig;
        world.Runtime.AttachComponents(character, [aim, shoot, anim, animator]);
        world.Runtime.AttachComponents(rigEntity, [rig]);
        // One frame runs before the handles are returned, so tests begin on a scene that has
        // already been stepped.
        world.Step();
        return new AimScene
        {
            World = world, Aim = aim, Shoot = shoot, Rig = rig, AimCam = aimCam, Joystick = joystick,
            CrossHair = cross, Animator = animator, Marker = marker, Muzzle = muzzle,
        };
    }

    /// <summary>
    /// Pairs both flags so that one assertion can check a whole phase of the shot.
    /// </summary>
    public (bool Aiming, bool Shooting) State => (Aim.isAiming, Aim.isShooting);

    /// <summary>Steps until <paramref name="seconds"/> after the last call's origin (frames of 1/60 s).</summary>
    public void Frames(int n) => World.Step(n);
}
