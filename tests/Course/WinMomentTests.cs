using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Course;

/// <summary>The win as the player sees it in the real game scene: the view turns to the ball and the confetti over the line.</summary>
public class WinMomentTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_ball_over_the_line_turns_the_view_to_it_under_the_confetti_until_the_level_fades(int width, int height)
    {
        using var world = new TestWorld();
        world.Host.SetScreenSize(new Vector2(width, height));
        var gm = GameScene.Open(world, 0, 1);
        world.Run(0.3f);
        var finish = gm.levelParent!.Transform.Find("FinishLine")!;
        var confetti = finish.Entity.GetComponent<FinishLine>()!.confettiFX!;
        var ball = GolfBall.Instance!;
        var brain = world.Runtime.MainCamera!.GetComponent<CameraBrain>()!;
        Assert.Equal("FollowCam", brain.ActiveCamera!.Entity.Name);

        ball.Transform.Position = finish.Position + new Vector3(0, -0.9f, 0);
        world.Run(0.6f);                                       // the trigger, then the 0.35 s blend
        Assert.True(GamePlayManager.Instance!.hasCrossedFinish);
        Assert.Equal("FinishCam", brain.ActiveCamera!.Entity.Name);
        Assert.False(brain.IsBlending);
        Assert.True(confetti.IsPlaying && confetti.AliveCount > 0);

        var cam = world.Runtime.MainCamera!;
        bool OnScreen(Vector3 p, float margin = 0)
        {
            var s = cam.WorldToScreenPoint(p);
            return s.Z > 0 && s.X >= margin * width && s.X <= (1 - margin) * width && s.Y >= margin * height && s.Y <= (1 - margin) * height;
        }
        Assert.True(OnScreen(ball.Transform.Position, 0.2f), "the ball is not framed");
        int seen = 0, alive = 0;
        foreach (var p in confetti.Particles)
        {
            if (!p.Alive) continue;
            alive++;
            if (OnScreen(p.Position)) seen++;
        }
        Assert.True(seen > alive / 2, $"{seen} of {alive} confetti pieces are in view");

        // The beat: the won hook 1.5 s after the crossing, the fade and the next level after it, the view held meanwhile.
        Assert.False(gm.gameWin);
        world.Run(1f);
        Assert.True(gm.gameWin);
        Assert.Equal("FinishCam", brain.ActiveCamera!.Entity.Name);
        var next = GameScene.WaitForReload(world);
        world.Run(0.5f);
        Assert.Equal("FollowCam", world.Runtime.MainCamera!.GetComponent<CameraBrain>()!.ActiveCamera!.Entity.Name);
        Assert.Equal(2, GameScene.CreatedTemplate());
        Assert.NotSame(gm, next);
    }
}
