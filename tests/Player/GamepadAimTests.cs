using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform.Input;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Player;

/// <summary>The whole shot from a gamepad: the right trigger holds the aim, the right stick steers it, letting go fires.</summary>
public sealed class GamepadAimTests
{
    [Fact]
    public void The_right_stick_steers_the_aim_held_by_the_trigger_and_letting_go_fires()
    {
        using var world = new TestWorld();
        GameScene.Open(world, levelPathNumber: 1);
        var player = PlayerMovement.Instance!;
        var aim = player.GetComponent<PlayerAim>()!;
        var rig = aim.leanPitchYaw_ZQ!;

        // The window delivers the trigger as the aim button, the same as the right mouse button.
        InputEvents.Apply(world.Runtime, InputEvent.ButtonChange(0, PointerButton.Right, true));
        world.Step();
        Assert.True(aim.isAiming);
        float yaw = rig.yaw, pitch = rig.pitch;

        InputEvents.Apply(world.Runtime, InputEvent.RightStickAt(0, new Vector2(1, 0)));
        world.Run(0.5f);
        Assert.True(rig.yaw > yaw + 5f, $"full right for half a second turns right: {yaw} -> {rig.yaw}");
        InputEvents.Apply(world.Runtime, InputEvent.RightStickAt(0, new Vector2(0, -1)));
        world.Run(0.25f);
        Assert.NotEqual(pitch, rig.pitch);

        InputEvents.Apply(world.Runtime, InputEvent.RightStickAt(0, Vector2.Zero));
        float held = rig.yaw;
        world.Run(0.25f);
        Assert.Equal(held, rig.yaw);

        InputEvents.Apply(world.Runtime, InputEvent.ButtonChange(0, PointerButton.Right, false));
        world.Step();
        Assert.True(aim.isShooting);
        Assert.Equal(1, player.GetComponent<PlayerShoot>()!.shotCount);
    }

    [Fact]
    public void The_right_stick_alone_does_not_aim()
    {
        using var world = new TestWorld();
        GameScene.Open(world, levelPathNumber: 1);
        world.Run(0.5f);                                        // the character has turned to face the ball
        var aim = PlayerMovement.Instance!.GetComponent<PlayerAim>()!;
        float yaw = aim.leanPitchYaw_ZQ!.yaw;

        InputEvents.Apply(world.Runtime, InputEvent.RightStickAt(0, new Vector2(1, 1)));
        world.Run(0.5f);

        Assert.False(aim.isAiming);
        Assert.Equal(yaw, aim.leanPitchYaw_ZQ!.yaw);
    }
}
