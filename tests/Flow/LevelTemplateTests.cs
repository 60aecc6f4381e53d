using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Flow;

/// <summary>Every level template as the game loads it; the levels are dealt over five classes that run side by side.</summary>
[RunsLong(1)]
public abstract class LevelTemplateTests
{
    private static int Count<T>(Runtime rt) where T : class
    {
        var all = new List<T>();
        rt.FindAll(all, includeInactive: true);
        return all.Count;
    }

    [Theory]
    [EveryLevel]
    public void Every_template_loads_with_one_ball_one_finish_and_the_character_all_at_rest_on_the_course_and_its_coins_in_place(int level)
    {
        using var world = new TestWorld();
        var gm = GameScene.Open(world, 0, level);
        Assert.Empty(world.Log.Errors);
        Assert.Equal($"Level {level}", gm.levelParent!.Name);
        Assert.Equal((1, 1, 1), (Count<GolfBall>(world.Runtime), Count<FinishLine>(world.Runtime), Count<PlayerMovement>(world.Runtime)));
        var ball = GolfBall.Instance!;
        Assert.Equal(9, ball.Entity.Layer);
        var player = PlayerMovement.Instance!;
        var ballStart = ball.Transform.Position;

        int coins = Count<Coin>(world.Runtime);
        // Long enough for every obstacle to have swept its whole reach: nothing but the player collects a coin.
        world.Run(5f);
        Assert.Equal(coins, Count<Coin>(world.Runtime));
        Assert.True(ball.Entity.ActiveSelf, "the ball fell off the course on its own");
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(Vector3.Distance(ballStart, ball.Transform.Position) < 0.1f, $"the ball rolled away from its start: {ballStart} to {ball.Transform.Position}");
        // The character stands where the level puts its start, on the start platform.
        var feet = player.Transform.Position;
        Assert.True(player.Entity.ActiveSelf);
        Assert.InRange(feet.Y, -0.05f, 0.15f);
        Assert.True(new Vector2(feet.X, feet.Z).Length() < 0.05f, $"the character is not on its start: {feet}");
        Assert.True(world.Runtime.Physics.Raycast(feet + Vector3.UnitY, -Vector3.UnitY, 2f, 1, out _), "no floor under the character's start");
        Assert.False(GamePlayManager.Instance!.hasLevelLost);
        Assert.Empty(world.Log.Errors);
    }
}

[LevelShard(0)]
public sealed class LevelTemplateShard0 : LevelTemplateTests;

[LevelShard(1)]
public sealed class LevelTemplateShard1 : LevelTemplateTests;

[LevelShard(2)]
public sealed class LevelTemplateShard2 : LevelTemplateTests;

[LevelShard(3)]
public sealed class LevelTemplateShard3 : LevelTemplateTests;

[LevelShard(4)]
public sealed class LevelTemplateShard4 : LevelTemplateTests;
