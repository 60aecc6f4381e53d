using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform.Input;
using Teezooka.Platform.Services;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Flow;

/// <summary>The game scene played through its real input: a finger on the walking joystick, then keys.</summary>
public class PlaySessionTests
{
    [Fact]
    public void A_drag_walks_the_character_forward_and_starts_the_level_then_keys_walk_it_sideways()
    {
        using var world = new TestWorld();
        GameScene.Open(world, 0, 1);
        world.Run(0.5f);
        var player = PlayerMovement.Instance!;
        var start = player.Transform.Position;

        // Press low on the screen and drag straight up: walk away from the camera.
        world.Host.Drag(world.TopLeft(new Vector2(270, 140)), world.TopLeft(new Vector2(270, 260)), 6);
        world.Run(1f);
        world.Host.PointerUp(world.TopLeft(new Vector2(270, 260)));
        world.Step();
        var afterDrag = player.Transform.Position;
        Assert.True(afterDrag.Z - start.Z > 2f, $"the character walked from {start} to {afterDrag}");
        Assert.True(GamePlayManager.Instance!.hasGameStarted);
        Assert.Equal([(ProgressionStatus.Start, "Level 1")], world.Analytics.Progressions);

        world.Host.KeyDown(Key.A);
        world.Run(0.8f);
        world.Host.KeyUp(Key.A);
        world.Run(0.5f);
        var afterKeys = player.Transform.Position;
        Assert.True(afterDrag.X - afterKeys.X > 1.5f, $"A walked from {afterDrag} to {afterKeys}");
        Assert.True(player.Entity.ActiveSelf, $"the character is gone at {afterKeys}");
        Assert.InRange(afterKeys.Y, -0.2f, 0.5f);
    }
}
