/*
 * Opens level 1 at several screen sizes, asks FirstLaunchHints.Layout for the centres and shared
 * scale of the two hint boxes, and holds these against scene points projected through the camera.
 */
using System.Drawing;
using System.Numerics;
using Teezooka.Desktop;
using Teezooka.Game;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Desktop;

/// <summary>Where the first-launch hints sit against the walking view of level 1.</summary>
public class HintLayoutTests
{
    [Theory]
    // screen, hint box sizes as the window measures them there (walk, aim)
    [InlineData(540, 960, 440, 80, 500, 80)]
    [InlineData(320, 480, 270, 50, 300, 50)]
    [InlineData(1080, 1080, 440, 80, 500, 80)]
    [InlineData(800, 600, 260, 45, 300, 45)]
    [InlineData(1280, 720, 330, 50, 370, 50)]
    [InlineData(1920, 1080, 440, 80, 500, 80)]
    public void The_hints_keep_clear_of_the_character_the_ball_the_finish_and_each_other(int width, int height, float walkW, float walkH, float aimW, float aimH)
    {
        using var world = new TestWorld();
        var screen = new Vector2(width, height);
        // Set before the scene opens, so the camera projects for the same size that the layout is
        // given.
        world.Host.SetScreenSize(screen);
        GameScene.Open(world, 0, 1);
        world.Run(0.5f);
        var cam = world.Runtime.MainCamera!;

        var (walkAt, aimAt, scale) = FirstLaunchHints.Layout(screen, new Vector2(walkW, walkH), new Vector2(aimW, aimH));
        // Layout gives centres while RectangleF wants the top left corner, so half the scaled size
        // is taken off: a 440 wide box at scale 0.5 centred on 270 runs from 160 to 380.
        RectangleF Box(Vector2 centre, float w, float h) => new(centre.X - w * scale / 2, centre.Y - h * scale / 2, w * scale, h * scale);
        var walk = Box(walkAt, walkW, walkH);
        var aim = Box(aimAt, aimW, aimH);
        var whole = new RectangleF(0, 0, width, height);
        Assert.True(whole.Contains(walk) && whole.Contains(aim), $"{walk} {aim} leave the screen");
        Assert.False(walk.IntersectsWith(aim), $"{walk} overlaps {aim}");

        var player = PlayerMovement.Instance!.Transform.Position;
        var finish = GameManager.Instance!.levelParent!.Transform.Find("FinishLine")!.Position;
        // The character is tested as three points, at 0, 0.9 and 1.8 above its position; the ball
        // and the finish as one each.
        Vector3[] keepClear = [player, player + new Vector3(0, 0.9f, 0), player + new Vector3(0, 1.8f, 0), GolfBall.Instance!.Transform.Position, finish];
        foreach (var point in keepClear)
        {
            var p = cam.WorldToScreenPoint(point);
            // On a screen 960 high, a point 200 above the bottom becomes 760 below the top.
            var onScreen = new PointF(p.X, height - p.Y);      // the overlay counts down from the top
            Assert.False(walk.Contains(onScreen) || aim.Contains(onScreen), $"{point} at {onScreen} is under a hint ({walk}, {aim})");
        }
    }
}
