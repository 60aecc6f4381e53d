using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform.Cameras;
using Teezooka.Platform.Input;
using Teezooka.Platform.Physics;
using Teezooka.Platform.UI;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Player;

/// <summary>
/// The aim and the shot in the real game scene of level 1, as a player meets them: what the aim shows of the blast,
/// how an aim is called off, the weight of a blast, the shot's view, and an aim without walls.
/// </summary>
public sealed class AimReadsTests
{
    private static readonly Vector2 AimPress = new(270, 700);

    private sealed record Level(TestWorld World, PlayerAim Aim, PlayerShoot Shoot, BlastPreview Preview, Rigidbody Ball, CameraBrain Brain)
    {
        public Vector2 At;

        /// <summary>Presses the aim area and drags until the marker lies on the floor <paramref name="behind"/> the ball's centre.</summary>
        public void AimAt(Vector3 behind)
        {
            At = AimPress;
            World.Host.PointerDown(World.TopLeft(At));
            World.Step();
            for (int i = 0; i < 300; i++)
            {
                var m = Shoot.debugTrasnform!.Position;
                var want = Ball.Position + behind;
                float dx = m.X - want.X, dz = m.Z - want.Z;
                if (MathF.Abs(dx) < 0.1f && MathF.Abs(dz) < 0.15f && m.Y < 0.1f) return;
                // A turn swings the view round the rig's turning axis (the ball, when it is near): a turn to the left
                // swings a point beyond that axis to the left and one short of it, on the view's side, to the right.
                int left = m.Z > Aim.leanPitchYaw_ZQ!.TurnAxis.Z ? -3 : 3;
                // Finer steps near the point: far down the course a pixel moves the crosshair's ground point a long way.
                int down = m.Y > 0.1f || MathF.Abs(dz) > 0.6f ? 4 : 1;
                At += new Vector2(dx > 0.1f ? left : dx < -0.1f ? -left : 0, dz > 0.15f || m.Y > 0.1f ? -down : dz < -0.15f ? down : 0);
                World.Host.PointerMove(World.TopLeft(At));
                World.Step();
            }
            throw new InvalidOperationException($"could not aim at {Ball.Position + behind} (marker at {Shoot.debugTrasnform!.Position}, pointer at {At}, aiming {Aim.isAiming})");
        }

        public void Release()
        {
            World.Host.PointerUp(World.TopLeft(At));
            World.Step();
        }

        public VirtualCamera? Live => Brain.ActiveCamera;
    }

    private static Level Open(TestWorld world, int template = 1)
    {
        GameScene.Open(world, levelPathNumber: template);
        world.Step(30);
        var player = PlayerMovement.Instance!;
        return new Level(world, player.GetComponent<PlayerAim>()!, player.GetComponent<PlayerShoot>()!, world.Find<BlastPreview>(),
            GolfBall.Instance!.GetComponent<Rigidbody>()!, world.Find<CameraBrain>());
    }

    public static TheoryData<string, int, float, float> RestingAims() => new()
    {
        // where the character and the ball stand (NaN: as the level starts; else the character at z, the ball at ball z)
        { "level 1 as it starts: the ball 4 m ahead", 1, float.NaN, float.NaN },
        { "level 3 as it starts: the ball 3 m ahead", 3, float.NaN, float.NaN },
        { "standing against the ball", 1, 1f, 1.9f },
        { "on level 6's slope, the ball up it", 6, 9f, 11.5f },
    };

    [Theory]
    [MemberData(nameof(RestingAims))]
    public void A_press_without_a_drag_puts_the_crosshair_on_the_floor_just_behind_the_ball_and_letting_go_pushes_it_on(
        string where, int template, float characterZ, float ballZ)
    {
        using var world = new TestWorld();
        var s = Open(world, template);
        var player = s.Aim.Transform;
        if (!float.IsNaN(characterZ))
        {
            player.Position = Ground(world, characterZ);
            s.Ball.Entity.Transform.Position = Ground(world, ballZ) + new Vector3(0, 0.5f, 0);
            world.Step();
        }
        world.Host.PointerDown(world.TopLeft(AimPress));
        world.Step(30);                                         // the view has blended in; nothing dragged

        var marker = s.Shoot.debugTrasnform!.Position;
        var ball = s.Ball.Position;
        var away = Vector3.Normalize((ball - player.Position) with { Y = 0 });
        float behind = Vector3.Dot((ball - marker) with { Y = 0 }, away);
        string at = $"{where}: the crosshair on {s.Shoot.shotObject?.Name} at {marker}, the ball at {ball}, the character at {player.Position}";
        Assert.True(s.Aim.isAiming, at);
        Assert.True(s.Shoot.shotObject != s.Ball.Entity && Vector3.Normalize(s.Shoot.hit.Normal).Y > 0.7f, $"{at}: not the floor");
        Assert.True(behind is > 0.5f and < 2.5f, $"{at}: {behind:0.00} behind the ball");
        Assert.True(s.Preview.ring!.visible && s.Preview.arrow!.visible, $"{at}: no ring or no arrow");

        s.Release();
        Assert.True(world.Host.StepUntil(() => Vector3.Dot(s.Ball.Velocity with { Y = 0 }, away) > 1f, 30),
            $"{at}: the ball was not pushed on (velocity {s.Ball.Velocity})");
    }

    /// <summary>The course's floor under (0, z), at the character's feet.</summary>
    private static Vector3 Ground(TestWorld world, float z)
    {
        Assert.True(world.Runtime.Physics.Raycast(new Vector3(0, 5, z), -Vector3.UnitY, 20, 1 << Layers.Default, out var hit));
        return hit.Point + new Vector3(0, 0.02f, 0);
    }

    [Fact]
    public void The_arrow_shows_the_push_the_blast_then_gives_and_the_ring_its_reach()
    {
        using var world = new TestWorld();
        var s = Open(world);
        s.AimAt(new Vector3(0, 0, -1.2f));
        world.Step(3);
        var ring = s.Preview.ring!;
        var arrow = s.Preview.arrow!;
        Assert.True(ring.visible && arrow.visible);
        Assert.True(Vector3.Distance(ring.Transform.Position, s.Shoot.debugTrasnform!.Position) < 0.05f);
        Assert.Equal(s.Shoot.explosionRadius, ring.Transform.LossyScale.X, 3);
        Assert.True(s.Shoot.PreviewPush(s.Ball, s.Shoot.debugTrasnform.Position, out var shown));
        // The arrow points along the push, from the ball.
        Assert.True(Vector3.Dot(arrow.Transform.Forward, Vector3.Normalize(shown)) > 0.999f);
        Assert.InRange(arrow.Transform.LossyScale.Z, 0.3f, s.Preview.arrowMaxLength);

        s.Release();
        Assert.False(ring.visible || arrow.visible);          // gone once the shot is fired
        var before = s.Ball.Velocity;
        Assert.True(world.Host.StepUntil(() => s.Ball.Velocity != before, 30));
        // The push the arrow showed is the push the ball got (the first step after it: gravity and drag only just begun).
        Assert.True(Vector3.Distance(s.Ball.Velocity, shown) < 0.35f, $"shown {shown}, given {s.Ball.Velocity}");
    }

    [Fact]
    public void A_softer_push_shows_a_shorter_thinner_arrow_and_a_lifting_one_tilts_up()
    {
        using var world = new TestWorld();
        var s = Open(world);
        var arrow = s.Preview.arrow!.Transform;
        // The floor just behind the ball: the strong shot.
        s.AimAt(new Vector3(0, 0, -1.2f));
        world.Step(3);
        Assert.True(s.Shoot.PreviewPush(s.Ball, s.Shoot.debugTrasnform!.Position, out var strong));
        var (strongLength, strongThick) = (arrow.LossyScale.Z, arrow.LossyScale.X);
        // On up the screen until the crosshair is on the ball itself, over its crown: the soft shot.
        for (int i = 0; i < 200 && !(s.Shoot.shotObject == s.Ball.Entity && s.Shoot.debugTrasnform!.Position.Y > s.Ball.Position.Y); i++)
        {
            s.At += new Vector2(0, 2);
            world.Host.PointerMove(world.TopLeft(s.At));
            world.Step();
        }
        Assert.Equal(s.Ball.Entity, s.Shoot.shotObject);
        world.Step(2);
        Assert.True(s.Preview.arrow!.visible);
        Assert.True(s.Shoot.PreviewPush(s.Ball, s.Shoot.debugTrasnform!.Position, out var soft));
        float ratio = soft.Length() / strong.Length();
        Assert.True(ratio < 0.95f, $"soft {soft}, strong {strong}");
        // The softer push's arrow is shorter by more than the pushes differ (so that a soft shot reads soft), and thinner.
        Assert.True(arrow.LossyScale.Z < strongLength * (ratio - 0.05f), $"soft arrow {arrow.LossyScale.Z:0.00}, strong {strongLength:0.00}, pushes {ratio:0.00}");
        Assert.True(arrow.LossyScale.X < strongThick, $"soft thickness {arrow.LossyScale.X:0.00}, strong {strongThick:0.00}");
        // Both pushes lift the ball, and the arrow rises with them: as steeply as the push does.
        Assert.Equal(Vector3.Normalize(soft).Y, arrow.Forward.Y, 2);
        Assert.True(strong.Y > 0 && soft.Y > 0);
    }

    [Fact]
    public void A_ring_aimed_at_a_wall_lies_flat_on_the_floor_below_it()
    {
        using var world = new TestWorld();
        var s = Open(world);
        // From the start, looking further up the course until the crosshair is on an upright face (the goal's walls).
        var at = AimPress;
        world.Host.PointerDown(world.TopLeft(at));
        world.Step();                                       // the blend into the aiming view starts
        Assert.True(world.Host.StepUntil(() => !s.Brain.IsBlending, 60));
        for (int i = 0; i < 200 && !(s.Shoot.hit.Normal.LengthSquared() > 0 && Vector3.Normalize(s.Shoot.hit.Normal).Y < 0.3f
                 && s.Shoot.shotObject != s.Ball.Entity); i++)
        {
            at += new Vector2(0, 2);
            world.Host.PointerMove(world.TopLeft(at));
            world.Step();
        }
        world.Step(2);
        var hitNormal = Vector3.Normalize(s.Shoot.hit.Normal);
        Assert.True(hitNormal.Y < 0.3f, $"the crosshair is on {s.Shoot.shotObject?.Name} facing {hitNormal}, not a wall");
        var ring = s.Preview.ring!;
        Assert.True(ring.visible);
        Assert.True(ring.Transform.Up.Y > 0.99f, $"ring stands up: {ring.Transform.Up}");
        var marker = s.Shoot.debugTrasnform!.Position;
        Assert.True(ring.Transform.Position.Y < marker.Y - 0.1f, $"ring at {ring.Transform.Position}, marker at {marker}");
        Assert.True(new Vector2(ring.Transform.Position.X - marker.X, ring.Transform.Position.Z - marker.Z).Length() < 0.2f);
    }

    [Fact]
    public void Out_of_the_blasts_reach_there_is_a_ring_but_no_arrow_and_the_ball_is_not_pushed()
    {
        using var world = new TestWorld();
        var s = Open(world);
        // Looking on up the course, well past the ball (turning alone swings the view round a ball this near).
        s.At = AimPress;
        world.Host.PointerDown(world.TopLeft(s.At));
        world.Step();                                       // the blend into the aiming view starts
        Assert.True(world.Host.StepUntil(() => !s.Brain.IsBlending, 60));
        for (int i = 0; i < 200 && !(s.Shoot.debugTrasnform!.Position.Z > s.Ball.Position.Z
                 && Vector3.Distance(s.Shoot.debugTrasnform.Position, s.Ball.Position) > s.Shoot.explosionRadius + 0.6f); i++)
        {
            s.At += new Vector2(0, 2);
            world.Host.PointerMove(world.TopLeft(s.At));
            world.Step();
        }
        world.Step(10);
        Assert.True(Vector3.Distance(s.Shoot.debugTrasnform!.Position, s.Ball.Position) > s.Shoot.explosionRadius + 0.6f, $"marker at {s.Shoot.debugTrasnform.Position}");
        Assert.True(s.Preview.ring!.visible);
        Assert.False(s.Preview.arrow!.visible);
        Assert.False(s.Shoot.PreviewPush(s.Ball, s.Shoot.debugTrasnform!.Position, out _));
        s.Release();
        world.Run(0.5f);
        Assert.Equal(Vector3.Zero, s.Ball.Velocity);
    }

    [Fact]
    public void Every_blast_shakes_the_camera_and_one_that_moves_the_ball_holds_the_game_still_for_a_beat()
    {
        using var world = new TestWorld();
        var s = Open(world);
        var impulses = world.Runtime.VirtualCameras.Impulses;
        var clock = world.Runtime.Clock;
        var hit = world.Find<HitStop>();

        // A blast far from the ball: a shake, no hit-stop.
        s.Shoot.Explode(s.Ball.Position + new Vector3(0, 0, -6));
        Assert.Equal(1, impulses.ActiveCount);
        Assert.Equal(1f, clock.TimeScale);

        world.Run(1f);
        s.Shoot.Explode(s.Ball.Position + new Vector3(0, -0.4f, -1));
        Assert.True(impulses.ActiveCount >= 1);
        var held = new List<float>();
        for (int i = 0; i < hit.frames + 2; i++)
        {
            world.Step();
            held.Add(clock.DeltaTime);
        }
        Assert.All(held.Take(hit.frames - 1), static dt => Assert.Equal(0f, dt));
        Assert.Equal(1f, clock.TimeScale);
        Assert.True(held[^1] > 0);
    }

    [Fact]
    public void The_shot_view_follows_the_ball_and_hands_back_when_it_rests_or_at_the_next_press()
    {
        using var world = new TestWorld();
        var s = Open(world, template: 6);                       // a course long enough that two shots do not finish it
        var shotView = world.Find<ShotCam>().vcam!;
        var walking = world.Runtime.Entities.First(static e => e.Name == "FollowCam").GetComponent<VirtualCamera>();
        s.AimAt(new Vector3(0, 0, -1.2f));
        s.Release();
        Assert.Same(shotView, s.Live);
        var cam = world.Runtime.MainCamera!;
        for (int i = 0; i < 60; i++)
        {
            world.Step();
            var sp = cam.WorldToScreenPoint(s.Ball.Position);
            Assert.True(sp.Z > 0 && sp.X >= 0 && sp.X <= world.Runtime.Screen.Width && sp.Y >= 0 && sp.Y <= world.Runtime.Screen.Height,
                $"frame {i}: the ball is off the screen at {sp}");
        }
        Assert.True(world.Host.StepUntil(() => s.Live == walking, 600), $"back to walking once the ball rests ({s.Live?.Entity.Name}, ball at {s.Ball.Position}, {s.Ball.Velocity})");
        Assert.True(s.Ball.Velocity.Length() < 0.25f);

        // A second shot, then a press before the ball rests: the press takes the camera at once.
        s.AimAt(new Vector3(0, 0, -1.2f));
        s.Release();
        world.Step(45);
        Assert.Same(shotView, s.Live);
        Assert.True(s.Ball.Velocity.Length() > 1, "the ball is still on its way");
        world.Host.PointerDown(world.TopLeft(new Vector2(270, 200)));
        world.Step();
        Assert.False(shotView.Enabled, $"aiming {s.Aim.isAiming}, joystick {s.Aim.JoystickGO!.ActiveSelf}, target {world.Runtime.UI.PressTarget?.Name} hit {world.Runtime.UI.HitTest(new Vector2(270, 200), out _)?.Name} held {world.Runtime.Input.PointerHeld}");
    }

    [Fact]
    public void An_aim_let_go_over_the_cancel_disc_fires_nothing_and_counts_no_shot()
    {
        using var world = new TestWorld();
        var s = Open(world);
        var disc = world.Runtime.Entities.First(static e => e.Name == "CancelAim");
        Assert.False(disc.ActiveSelf);
        s.AimAt(new Vector3(0, 0, -1.2f));
        world.Step();
        Assert.True(disc.ActiveInHierarchy);                  // shown while a finger aims
        var rect = disc.GetComponent<UIRect>()!;
        var (min, max) = rect.WorldRect;
        var over = (min + max) / 2;
        world.Host.PointerMove(world.TopLeft(over));
        world.Host.PointerUp(world.TopLeft(over));
        world.Step();
        Assert.False(s.Aim.isAiming || s.Aim.isShooting);
        Assert.False(disc.ActiveSelf);
        Assert.False(s.Aim.crossHair!.Enabled);
        world.Run(1f);
        Assert.Equal(0, s.Shoot.shotCount);
        Assert.Equal(Vector3.Zero, s.Ball.Velocity);
        world.Runtime.Paint.Tally();
        Assert.Equal(0, world.Runtime.Paint.GetTotal(0));
        Assert.Equal(0, world.Runtime.Entities.Count(static e => e.ActiveInHierarchy && e.GetComponent<BulletMove>() is not null));
        Assert.True(s.Aim.JoystickGO!.ActiveSelf);

        // The next aim is an ordinary one.
        s.AimAt(new Vector3(0, 0, -1.2f));
        s.Release();
        Assert.Equal(1, s.Shoot.shotCount);
    }

    [Fact]
    public void A_mouse_aim_locks_the_pointer_and_the_other_button_calls_it_off()
    {
        using var world = new TestWorld();
        var s = Open(world);
        world.Runtime.Input.PointerIsMouse = true;
        var before = world.Runtime.Cursor.LockState;
        s.AimAt(new Vector3(0, 0, -1.2f));
        Assert.Equal(CursorLockMode.Locked, world.Runtime.Cursor.LockState);
        world.Step();
        Assert.False(world.Runtime.Entities.First(static e => e.Name == "CancelAim").ActiveSelf); // no disc for a mouse
        world.Runtime.Input.ButtonDown(PointerButton.Right);
        world.Step();
        Assert.False(s.Aim.isAiming);
        Assert.Equal(before, world.Runtime.Cursor.LockState);
        world.Step(6);                                        // a click's right button is down for a few frames
        Assert.False(s.Aim.isAiming);
        world.Runtime.Input.ButtonUp(PointerButton.Right);
        world.Step();
        world.Host.PointerUp(world.TopLeft(s.At));
        world.Run(1f);
        Assert.Equal(0, s.Shoot.shotCount);
        Assert.False(s.Aim.isAiming);                         // neither the release nor the right button aims again
    }

    [Fact]
    public void A_key_aim_called_off_by_a_click_forgets_the_aim_key_and_keeps_walking()
    {
        using var world = new TestWorld();
        var s = Open(world);
        var input = world.Runtime.Input;
        world.Host.KeyDown(Key.W);
        world.Host.KeyDown(Key.Space);
        world.Step();
        Assert.True(s.Aim.isAiming);
        world.Host.PointerDown(world.TopLeft(AimPress));
        world.Step();
        world.Host.PointerUp(world.TopLeft(AimPress));
        world.Step(10);
        Assert.False(s.Aim.isAiming);                         // Space is still down, but it must be pressed again
        Assert.True(input.GetKey(Key.W));                     // the walking key was not touched
        Assert.False(input.GetKey(Key.Space));
        Assert.Equal(0, s.Shoot.shotCount);
        world.Host.KeyUp(Key.Space);
        world.Host.KeyDown(Key.Space);
        world.Step();
        Assert.True(s.Aim.isAiming);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_finger_held_at_the_screens_edge_keeps_turning_a_mouse_does_not(bool mouse, bool turns)
    {
        using var world = new TestWorld();
        var s = Open(world);
        world.Runtime.Input.PointerIsMouse = mouse;
        var rig = world.Find<LeanPitchYaw_ZQ>();
        world.Host.PointerDown(world.TopLeft(AimPress));
        world.Step(10);
        var edge = new Vector2(world.Runtime.Screen.Width - 2, AimPress.Y);
        world.Host.PointerMove(world.TopLeft(edge));
        world.Step(5);
        float yaw = rig.yaw;
        world.Step(30);                                       // held still at the right edge
        Assert.Equal(turns, rig.yaw > yaw + 5);
        if (!turns) Assert.Equal(yaw, rig.yaw);
    }
}
