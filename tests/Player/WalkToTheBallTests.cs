using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Input;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Player;

/// <summary>
/// Level 1 as a new player meets it: walking up to the ball on a short course, walking back past it, and turning
/// the aim with the ball close by.
/// </summary>
public sealed class WalkToTheBallTests
{
    private static readonly Vector2 AimPress = new(270, 700);
    private static readonly Vector2 StickPress = new(270, 200);

    private static (PlayerMovement Player, PlayerAim Aim, Transform Ball) Open(TestWorld world)
    {
        GameScene.Open(world, levelPathNumber: 1);
        world.Step(30);
        var player = PlayerMovement.Instance!;
        return (player, player.GetComponent<PlayerAim>()!, GolfBall.Instance!.Transform);
    }

    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Theory]
    // the stick pushed this far up from the press (ring radius 80 px on this screen), for so many frames → at most so far walked
    [InlineData(120, 15, 0.6f)]     // a quick full flick: a step, not a stride
    [InlineData(40, 60, 2.0f)]      // half way out for a second: a slow, careful walk
    [InlineData(120, 60, 4.6f)]     // full for a second: near full speed once under way
    public void The_walk_builds_up_from_a_stand_and_a_small_push_walks_slowly(int push, int frames, float most)
    {
        using var world = new TestWorld();
        var (player, _, ball) = Open(world);
        ball.Position = new Vector3(6, 0.5f, 4);                 // out of the way
        world.Step(30);
        var from = player.Transform.Position;
        world.Host.PointerDown(world.TopLeft(StickPress));
        world.Step();
        world.Host.PointerMove(world.TopLeft(StickPress + new Vector2(0, push)));
        world.Step(frames);
        world.Host.PointerUp(world.TopLeft(StickPress + new Vector2(0, push)));
        world.Step();
        float walked = Flat(player.Transform.Position, from);
        Assert.True(walked > most * 0.4f && walked < most, $"walked {walked:0.00} (at most {most})");
    }

    [Fact]
    public void Walking_at_the_ball_at_full_stick_eases_off_and_reaches_it_at_a_walk()
    {
        using var world = new TestWorld();
        var (player, _, ball) = Open(world);
        world.Host.KeyDown(Key.W);
        float speedAtContact = float.NaN;
        var last = player.Transform.Position;
        for (int i = 0; i < 180 && float.IsNaN(speedAtContact); i++)
        {
            world.Step();
            var now = player.Transform.Position;
            if (Flat(ball.Position, now) < 0.5f + 0.35f + 0.05f) speedAtContact = Flat(now, last) * 60f;
            last = now;
        }
        world.Host.KeyUp(Key.W);
        Assert.False(float.IsNaN(speedAtContact), $"never reached the ball: {player.Transform.Position}, ball {ball.Position}");
        Assert.True(speedAtContact <= player.approachSpeed + 0.2f, $"met the ball at {speedAtContact:0.00} units/s");
    }

    [Theory]
    [InlineData(0)]     // the aim pressed on the frame the walk lets go
    [InlineData(30)]    // or half a second later
    public void An_aim_after_walking_back_past_the_ball_looks_at_the_ball(int waitFrames)
    {
        using var world = new TestWorld();
        var (player, aim, ball) = Open(world);
        // Out to the side, up past the ball, and back down the course to behind it: facing the start.
        foreach (var (key, frames) in new[] { (Key.D, 30), (Key.W, 90), (Key.S, 60) })
        {
            world.Host.KeyDown(key);
            world.Step(frames);
            world.Host.KeyUp(key);
            if (key == Key.W) Assert.True(player.Transform.Position.Z > ball.Position.Z + 1, $"not past the ball: {player.Transform.Position}");
        }
        Assert.True(player.Transform.Position.Z < ball.Position.Z, $"not back behind the ball: {player.Transform.Position}");
        world.Step(waitFrames);
        world.Host.PointerDown(world.TopLeft(AimPress));
        world.Step(40);

        Assert.True(aim.isAiming);
        var cam = world.Runtime.MainCamera!;
        var onScreen = cam.WorldToScreenPoint(ball.Position);
        Assert.True(onScreen.Z > 0 && onScreen.X > 0 && onScreen.X < 540 && onScreen.Y > 0 && onScreen.Y < 960,
            $"the ball is at {onScreen} on the aim view's screen");
        // And the crosshair's line runs through it: the aim begins on the ball's line.
        var ray = cam.ScreenPointToRay(new Vector2(270, 480));
        var toBall = ball.Position - ray.Origin;
        float side = Vector3.Cross(Vector3.Normalize(new Vector3(ray.Direction.X, 0, ray.Direction.Z)), new Vector3(toBall.X, 0, toBall.Z)).Length();
        Assert.True(side < 0.3f, $"the crosshair's line passes {side:0.00} beside the ball");
    }

    [Theory]
    // the ball this far up the course from the character → it keeps its place on the screen while the aim turns
    [InlineData(4f, true)]
    [InlineData(8.5f, false)]   // far off, the view turns about the character, and the course (ball and all) slides by
    public void Turning_the_aim_swings_the_view_round_a_ball_close_by(float ahead, bool steady)
    {
        using var world = new TestWorld();
        var (player, aim, ball) = Open(world);
        ball.Position = player.Transform.Position + new Vector3(0, 0.5f, ahead);
        world.Step(30);
        var cam = world.Runtime.MainCamera!;
        var at = AimPress;
        world.Host.PointerDown(world.TopLeft(at));
        world.Step();
        for (int i = 0; i < 20; i++) { at += new Vector2(0, -6); world.Host.PointerMove(world.TopLeft(at)); world.Step(); }
        world.Step(20);
        var before = cam.WorldToScreenPoint(ball.Position);
        float yaw = aim.leanPitchYaw_ZQ!.currentYaw;
        for (int i = 0; i < 20; i++) { at += new Vector2(6, 0); world.Host.PointerMove(world.TopLeft(at)); world.Step(); }
        world.Step(20);
        var after = cam.WorldToScreenPoint(ball.Position);
        float turned = aim.leanPitchYaw_ZQ.currentYaw - yaw;
        float slid = new Vector2(after.X - before.X, after.Y - before.Y).Length();

        Assert.True(turned > 15f, $"turned {turned:0.0}°");
        Assert.True(before.Z > 0 && before.X > 0 && before.X < 540 && before.Y > 0 && before.Y < 960, $"ball at {before}");
        if (steady) Assert.True(slid < 6f, $"the ball slid {slid:0.0} px as the view turned {turned:0.0}°");
        else Assert.True(slid > 60f, $"the ball slid only {slid:0.0} px as the view turned {turned:0.0}°");
    }

    [Fact]
    public void Against_the_ball_the_crosshair_still_reaches_the_floor_behind_it()
    {
        using var world = new TestWorld();
        var (player, aim, ball) = Open(world);
        ball.Position = player.Transform.Position + new Vector3(0, 0.5f, 0.9f);
        world.Step(30);
        var shoot = player.GetComponent<PlayerShoot>()!;
        var at = AimPress;
        world.Host.PointerDown(world.TopLeft(at));
        world.Step();
        float deepest = float.MinValue;
        var last = Vector3.Zero;
        for (int i = 0; i < 80; i++)
        {
            at += new Vector2(0, -6);
            world.Host.PointerMove(world.TopLeft(at));
            world.Step();
            var marker = shoot.debugTrasnform!.Position;
            // Behind the ball: on the character's side of it, so the blast pushes it on, away from the character.
            var away = Vector3.Normalize((ball.Position - player.Transform.Position) with { Y = 0 });
            float behind = Vector3.Dot((ball.Position - marker) with { Y = 0 }, away);
            if (shoot.shotObject != ball.Entity && marker.Y < 0.2f && behind > deepest) (deepest, last) = (behind, marker);
        }
        Assert.True(aim.isAiming);
        Assert.True(deepest > 0.8f, $"the crosshair came no further than {deepest:0.00} behind the ball (at {last}, ball at {ball.Position})");
    }
}
