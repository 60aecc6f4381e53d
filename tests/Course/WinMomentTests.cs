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

/// <summary>A ball knocked off the course: the view keeps the course and the falling ball until the loss.</summary>
public class BallFallViewTests
{
    [Fact]
    public void A_ball_off_the_course_is_watched_falling_with_the_character_still_in_view_until_the_level_is_lost()
    {
        using var world = new TestWorld();
        GameScene.Open(world, 0, 1);
        world.Run(0.3f);
        var ball = GolfBall.Instance!;
        var brain = world.Runtime.MainCamera!.GetComponent<CameraBrain>()!;
        var body = ball.GetComponent<Rigidbody>()!;
        ball.Transform.Position = new Vector3(-9, -1, 4);          // beside the course, already below its top
        body.Velocity = new Vector3(-2, 0, 0);

        var cam = world.Runtime.MainCamera!;
        var screen = world.Runtime.Screen.Size;
        bool InView(Vector3 p)
        {
            var s = cam.WorldToScreenPoint(p);
            return s.Z > 0 && s.X >= 0 && s.X <= screen.X && s.Y >= 0 && s.Y <= screen.Y;
        }
        bool watched = false;
        Assert.True(world.Host.StepUntil(() =>
        {
            if (brain.ActiveCamera?.Entity.Name == "BallFallCam" && !brain.IsBlending && ball.IsActiveAndEnabled)
            {
                watched = true;
                Assert.True(InView(ball.Transform.Position), $"the falling ball at {ball.Transform.Position} is out of view");
                Assert.True(InView(PlayerMovement.Instance!.Transform.Position + new Vector3(0, 0.9f, 0)), $"the character is out of view at {cam.WorldToScreenPoint(PlayerMovement.Instance!.Transform.Position + new Vector3(0, 0.9f, 0))}, ball {ball.Transform.Position} at {cam.WorldToScreenPoint(ball.Transform.Position)}");
            }
            return GamePlayManager.Instance!.hasLevelLost;
        }, 900));
        Assert.True(watched);
        Assert.Equal("BallFallCam", brain.ActiveCamera!.Entity.Name);
    }

    [Fact]
    public void A_ball_over_the_line_is_not_watched_falling()
    {
        using var world = new TestWorld();
        var gm = GameScene.Open(world, 0, 1);
        world.Run(0.3f);
        var ball = GolfBall.Instance!;
        ball.Transform.Position = gm.levelParent!.Transform.Find("FinishLine")!.Position + new Vector3(0, -0.9f, 0);
        world.Run(0.2f);
        ball.Transform.Position = new Vector3(-9, -20, 4);
        world.Run(0.5f);
        Assert.Equal("FinishCam", world.Runtime.MainCamera!.GetComponent<CameraBrain>()!.ActiveCamera!.Entity.Name);
    }
}
