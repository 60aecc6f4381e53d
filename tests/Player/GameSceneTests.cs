/*
 * Opens the real game scene rather than a hand-built one and checks that its pieces are connected
 * and respond to input. The first test inspects the references between character, relay and
 * joystick, then plays an aim, a shot and a walk through pointer events. The second shows that a
 * key press starts the level too. Objects are found through the static Instance properties, which
 * are read after GameScene.Open has filled them.
 */
using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform.Animation;
using Teezooka.Platform.Input;
using Teezooka.Platform.Rendering;
using Teezooka.Platform.UI;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Player;

public class GameSceneTests
{
    [Fact]
    public void The_game_scene_carries_the_relay_the_character_and_the_walking_joystick_wired_together()
    {
        using var world = new TestWorld();
        GameScene.Open(world);
        var move = PlayerMovement.Instance!;
        var relay = PointerTouchedUp.Instance!;
        Assert.Equal(8, move.Entity.Layer);
        Assert.Equal((5f, 540f), (move.maxSpeed, move.rotationSpeed));
        Assert.InRange(move.Transform.Position.Y, 0f, 0.1f);
        Assert.NotNull(move.characterController);
        Assert.Same(move.GetComponent<Animator>(), move.playerAnimation!.animator);
        Assert.NotNull(move.GetComponent<FigureRenderer>());
        var stick = Assert.IsType<DynamicJoystick_ZQ>(move.joystick);
        Assert.Same(stick, relay.joystick);
        Assert.Same(relay, stick.pointerTouchedUp);
        Assert.Equal(5, stick.Entity.GetComponentInParent<Canvas>()!.sortingOrder);
        // The ring stays hidden until a finger goes down in the joystick's area.
        Assert.False(stick.background!.Entity.ActiveSelf);
        Assert.Empty(world.Log.Errors);

        // The upper part of the screen aims, and its first press starts the level as the joystick's would.
        world.Host.PointerDown(world.TopLeft(new Vector2(270, 800)));
        // Pointer events are given first and the world stepped after, so each check sees the frame
        // that handled them.
        world.Step();
        Assert.True(move.GetComponent<PlayerAim>()!.isAiming);
        Assert.True(GamePlayManager.Instance!.hasGameStarted);
        Assert.True(relay.isTouchedDown);
        world.Host.PointerUp(world.TopLeft(new Vector2(270, 800)));
        world.Run(1f);                                        // the shot, then back to walking
        Assert.False(move.GetComponent<PlayerAim>()!.isAiming);
        Assert.True(relay.isTouchedUp);
        // Positions here count up from the bottom of the screen, so y 150 is in the lower part,
        // which walks, while y 800 aimed. TopLeft converts them for the host.
        var press = new Vector2(200, 150);
        world.Host.PointerDown(world.TopLeft(press));
        world.Step();
        Assert.True(stick.background.Entity.ActiveSelf);
        var ring = stick.background.Transform.Position;
        Assert.True(Vector2.Distance(press, new Vector2(ring.X, ring.Y)) < 0.01f);
        world.Host.PointerMove(world.TopLeft(press + new Vector2(0, 60)));
        world.Step(20);
        world.Host.PointerUp(world.TopLeft(press + new Vector2(0, 60)));
        world.Step();
        // At the top speed of 5, 20 frames of 1/60 s cover about 1.67 units, so 0.5 leaves room
        // for a partial push and for getting up to speed.
        Assert.True(move.Transform.Position.Z > 0.5f, $"walked to {move.Transform.Position}");
    }

    [Fact]
    public void A_key_starts_the_level_in_the_game_scene()
    {
        using var world = new TestWorld();
        GameScene.Open(world);
        world.Host.KeyDown(Key.Up);
        world.Step();
        Assert.True(GamePlayManager.Instance!.hasGameStarted);
        // The relay reports a touch although no finger was used, so keys go through the same path
        // as the joystick.
        Assert.True(PointerTouchedUp.Instance!.isTouchedDown);
    }
}
