using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform.Animation;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Physics;
using Teezooka.Platform.Rendering;
using Teezooka.Platform.UI;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Player;

/// <summary>
/// A small game scene built in code: a camera, the game-play manager, the relay, optional ground, the
/// character and a joystick canvas whose touch area covers the lower 45 % of the 540×960 screen
/// (canvas scale 0.5; the ring is 320 canvas units across, so one ring radius is 80 screen pixels).
/// </summary>
internal sealed class PlayerRig
{
    public const float RadiusPixels = 80;
    public static readonly Vector2 RingHome = new(270, 216);

    public required TestWorld World { get; init; }
    public required GamePlayManager Gpm { get; init; }
    public required PointerTouchedUp Relay { get; init; }
    public required Camera Camera { get; init; }
    public PlayerMovement? Movement { get; private set; }
    public CharacterController? Controller => Movement?.GetComponent<CharacterController>();
    public Animator? Animator => Movement?.GetComponent<Animator>();
    public Joystick? Stick { get; private set; }
    public UIRect? Ring { get; private set; }
    public UIRect? Knob { get; private set; }
    public int Starts { get; private set; }
    public int Losses { get; private set; }

    public static PlayerRig Create(TestWorld world, float cameraPitch = 30, bool ground = true)
    {
        var cam = world.Entity("Camera", new Vector3(0, 9, -9));
        cam.Transform.EulerAngles = new Vector3(cameraPitch, 0, 0);
        var camera = cam.AddComponent<Camera>();
        var gpm = world.Entity("GamePlayManager").AddComponent<GamePlayManager>();
        var relay = world.Entity("Relay").AddComponent<PointerTouchedUp>();
        if (ground)
        {
            var g = world.Entity("Ground", new Vector3(0, -0.5f, 0));
            g.Transform.LocalScale = new Vector3(40, 1, 40);
            g.AddComponent<BoxCollider>();
        }
        var rig = new PlayerRig { World = world, Gpm = gpm, Relay = relay, Camera = camera };
        gpm.levelStartEvent.Add(() => rig.Starts++);
        gpm.levelLostEvent.Add(() => rig.Losses++);
        return rig;
    }

    /// <summary>The character, as the game scene has it: layer 8, a 1.8 m capsule, speed 5, 540 degrees a second.</summary>
    public PlayerMovement AddPlayer(Vector3 at)
    {
        var e = World.Entity("Player", at);
        e.Layer = 8;
        var cc = new CharacterController { radius = 0.35f, height = 1.8f, center = new Vector3(0, 0.9f, 0) };
        var anim = new PlayerAnimation();
        var animator = new Animator();
        var move = new PlayerMovement { maxSpeed = 5, rotationSpeed = 540 };
        anim.animator = animator;
        World.Runtime.AttachComponents(e, [move, anim, cc, animator]);
        Movement = move;
        return move;
    }

    /// <summary>A joystick of type T in its own canvas; <paramref name="walking"/> makes it the game-play manager's walking joystick.</summary>
    public T AddJoystick<T>(bool walking = true, Action<T>? set = null) where T : Joystick, new()
    {
        var canvasEntity = World.Entity("JoystickCanvas");
        World.Runtime.AttachComponents(canvasEntity, [new Canvas { sortingOrder = 5 }, new UIRect()]);
        var area = World.Entity("Joystick", parent: canvasEntity.Transform);
        var areaRect = new UIRect { anchorMin = Vector2.Zero, anchorMax = new Vector2(1, 0.45f), sizeDelta = Vector2.Zero };
        var ringEntity = World.Entity("Ring", parent: area.Transform);
        var ring = new UIRect { sizeDelta = new Vector2(320, 320) };
        World.Runtime.AttachComponents(ringEntity, [ring, new UIImage { sprite = "ring", raycastTarget = false }]);
        var knobEntity = World.Entity("Knob", parent: ringEntity.Transform);
        var knob = new UIRect { sizeDelta = new Vector2(140, 140) };
        World.Runtime.AttachComponents(knobEntity, [knob, new UIImage { sprite = "circle", raycastTarget = false }]);
        var stick = new T { background = ring, handle = knob };
        set?.Invoke(stick);
        World.Runtime.AttachComponents(area, [areaRect, new UIImage { color = new Color(1, 1, 1, 0) }, stick]);
        if (walking) Gpm.joystickZQ = stick;
        Stick = stick;
        Ring = ring;
        Knob = knob;
        return stick;
    }

    /// <summary>The ring's centre in screen pixels.</summary>
    public Vector2 RingCentre => new(Ring!.Transform.Position.X, Ring.Transform.Position.Y);

    public float InputMag => Animator!.GetFloat(PlayerAnimation.inputmagHash);

    public void Press(Vector2 at) { World.Host.PointerDown(World.TopLeft(at)); World.Step(); }
    public void DragTo(Vector2 at) { World.Host.PointerMove(World.TopLeft(at)); World.Step(); }
    public void Release(Vector2 at) { World.Host.PointerUp(World.TopLeft(at)); World.Step(); }
}

/// <summary>A joystick whose input a test sets directly.</summary>
public sealed class TestStick : Joystick
{
    public void Set(float h, float v) => input = new Vector2(h, v);
}
