using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Flow;

public class LevelTemplateTests
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int n = 1; n <= GameManager.DefaultMaxLevelNumber; n++) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_template_loads_with_one_ball_that_rests_on_the_course(int level)
    {
        using var world = new TestWorld();
        var gm = GameScene.Open(world, 0, level);
        Assert.Equal($"Level {level}", gm.levelParent!.Name);
        var ball = GolfBall.Instance!;
        Assert.Equal(9, ball.Entity.Layer);

        world.Run(3f);
        Assert.True(ball.Entity.ActiveSelf, "the ball fell off the course on its own");
        Assert.InRange(ball.Transform.Position.Y, 0.3f, 0.7f);
        Assert.False(GamePlayManager.Instance!.hasLevelLost);
    }
}
