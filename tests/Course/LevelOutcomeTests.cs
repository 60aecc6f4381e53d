using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform.Input;
using Teezooka.Platform.Services;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Course;

/// <summary>Level 1 of the real game scene ended by its own pieces: the finish line, the kill height, the character.</summary>
public class LevelOutcomeTests
{
    private static Vector3 FinishOf(GameManager gm) => gm.levelParent!.Transform.Find("FinishLine")!.Position;

    [Theory]
    // the ball crosses first / the character falls first → the one outcome, stored progress and the next template
    [InlineData(true, ProgressionStatus.Complete, 1, 2)]
    [InlineData(false, ProgressionStatus.Fail, 0, 1)]
    public void A_win_and_a_fall_racing_end_the_level_once(bool ballFirst, ProgressionStatus outcome, int storedLevel, int nextTemplate)
    {
        using var world = new TestWorld();
        var gm = GameScene.Open(world, 0, 1);
        world.Run(0.3f);
        var ball = GolfBall.Instance!;
        var player = PlayerMovement.Instance!;
        void Cross() => ball.Transform.Position = FinishOf(gm) + new Vector3(0, -0.9f, 0);
        void Fall() => player.Transform.Position = new Vector3(0, -60, 0);

        if (ballFirst) Cross(); else Fall();
        world.Run(0.5f);
        if (ballFirst) Fall(); else Cross();

        var next = GameScene.WaitForReload(world);
        world.Run(3f);
        Assert.Equal([(ProgressionStatus.Start, "Level 1"), (outcome, "Level 1")], world.Analytics.Progressions);
        Assert.Equal(storedLevel, world.Store.GetInt(GameManager.CurrentLevelKey));
        Assert.Equal(nextTemplate, GameScene.CreatedTemplate());
        Assert.Equal((storedLevel + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), next.currentLevelText.text);
    }

    [Fact]
    public void Walking_straight_into_the_ball_nudges_it_along_instead_of_walking_on_the_spot_or_carrying_it()
    {
        using var world = new TestWorld();
        GameScene.Open(world, 0, 1);
        world.Run(0.5f);
        var ball = GolfBall.Instance!;
        var player = PlayerMovement.Instance!;
        Assert.Equal(ball.Transform.Position.X, player.Transform.Position.X);
        float ballStart = ball.Transform.Position.Z;

        world.Host.KeyDown(Key.W);
        world.Run(2f);
        float pushed = ball.Transform.Position.Z - ballStart;
        // The walk moves the ball along at a nudge's pace (and the character with it), far less than a shot does.
        Assert.True(pushed > 0.5f && pushed < 2.5f, $"the ball went from {ballStart} to {ball.Transform.Position.Z}");
        Assert.True(player.Transform.Position.Z > ballStart - 1.5f, $"the character is at {player.Transform.Position}");
        Assert.True(ball.Transform.Position.Z > player.Transform.Position.Z);

        world.Host.KeyUp(Key.W);
        float released = ball.Transform.Position.Z;
        world.Run(2f);
        Assert.True(ball.Transform.Position.Z - released < 1f, $"the ball rolled on from {released} to {ball.Transform.Position.Z}");
    }
}
