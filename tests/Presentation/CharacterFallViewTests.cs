using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform.Cameras;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Presentation;

/// <summary>The character walked or knocked off the course: the view keeps the course and the falling character until the reload.</summary>
public class CharacterFallViewTests
{
    private const float CourseTop = 0f;     // level 1's floors are boxes one unit deep with their tops at 0

    private sealed record Frame(Vector3 CamPosition, Quaternion CamRotation, Vector3 Character, bool CharacterActive, string? View,
        bool Blending, bool CharacterInView, bool CourseInView, bool Lost);

    // Level 1 from a fresh start: a finger on the walking joystick drags left and holds, so the character walks off
    // the left edge and falls to the kill height; runs until the scene reloads. Without the fall view the entity
    // carrying it is switched off after the start-up frame.
    private static List<Frame> WalkOffLevel1(bool withFallView)
    {
        using var world = new TestWorld();
        GameScene.Open(world, 0, 1);
        var fallView = world.Find<CharacterFallCam>();
        if (!withFallView) fallView.Entity.SetActive(false);
        world.Run(0.5f);
        var scene = world.Runtime.Scenes.ActiveScene;
        var player = PlayerMovement.Instance!;
        var ball = GolfBall.Instance!;
        var cam = world.Runtime.MainCamera!;
        var brain = cam.GetComponent<CameraBrain>()!;
        var screen = world.Runtime.Screen.Size;
        bool InView(Vector3 p)
        {
            var s = cam.WorldToScreenPoint(p);
            return s.Z > 0 && s.X >= 0 && s.X <= screen.X && s.Y >= 0 && s.Y <= screen.Y;
        }

        var frames = new List<Frame>();
        world.Host.PointerDown(world.TopLeft(new Vector2(270, 140)));
        for (int i = 0; i < 900 && world.Runtime.Scenes.ActiveScene == scene; i++)
        {
            if (i <= 6) world.Host.PointerMove(world.TopLeft(new Vector2(270 - 20 * i, 140)));
            world.Step();
            if (world.Runtime.Scenes.ActiveScene != scene) break;
            frames.Add(new Frame(cam.Transform.Position, cam.Transform.Rotation, player.Transform.Position, player.Entity.ActiveSelf,
                brain.ActiveCamera?.Entity.Name, brain.IsBlending, InView(player.Transform.Position + new Vector3(0, 0.9f, 0)),
                withFallView && InView(fallView.Footing) && InView(ball.Transform.Position), GamePlayManager.Instance!.hasLevelLost));
        }
        Assert.NotEqual(scene, world.Runtime.Scenes.ActiveScene);
        return frames;
    }

    [Fact]
    public void A_character_walked_off_level_1_is_watched_from_above_the_course_and_the_walking_view_is_unchanged_until_then()
    {
        var with = WalkOffLevel1(withFallView: true);
        var without = WalkOffLevel1(withFallView: false);

        int takeover = with.FindIndex(static f => f.View == "CharacterFallCam");
        Assert.True(takeover > 0, "the fall view never took over");
        Assert.InRange(with[takeover].Character.Y, -12f, -10f);
        Assert.All(with[takeover..], static f => Assert.Equal("CharacterFallCam", f.View));

        // Until the character is well below the course, every frame is the one the game showed before.
        for (int i = 0; i < takeover; i++)
        {
            Assert.Equal("FollowCam", with[i].View);
            Assert.True(with[i].CamPosition == without[i].CamPosition && with[i].CamRotation == without[i].CamRotation
                && with[i].Character == without[i].Character, $"frame {i} differs before the fall view took over");
        }

        // From then on the camera stays above the course, with the character, the spot it left and the ball in front of it.
        Assert.All(with, static f => Assert.True(f.CamPosition.Y > CourseTop - 0.5f, $"the camera went down to {f.CamPosition} with the character at {f.Character}"));
        var watched = with[takeover..].Where(static f => !f.Blending && f.CharacterActive).ToList();
        Assert.True(watched.Count > 60, $"only {watched.Count} frames of the fall were watched");
        Assert.All(watched, static f =>
        {
            Assert.True(f.CharacterInView, $"the falling character at {f.Character} is out of view from {f.CamPosition}");
            Assert.True(f.CourseInView, $"the spot the character left or the ball is out of view from {f.CamPosition}");
        });
        Assert.Contains(with, static f => f.Lost && !f.CharacterActive);
        Assert.True(with[^1].Lost);

        // The old view went down with the character, far below the course.
        Assert.True(without.Min(static f => f.CamPosition.Y) < -30f);
    }

    public enum Order { CharacterFirst, BallFirst, BallOverTheLineFirst }

    [Theory]
    [InlineData(Order.CharacterFirst, "CharacterFallCam")]
    [InlineData(Order.BallFirst, "BallFallCam")]
    [InlineData(Order.BallOverTheLineFirst, "FinishCam")]
    public void The_first_of_a_fall_or_a_win_keeps_the_camera(Order order, string view)
    {
        using var world = new TestWorld();
        var gm = GameScene.Open(world, 0, 1);
        world.Run(0.3f);
        var player = PlayerMovement.Instance!;
        var ball = GolfBall.Instance!;
        var brain = world.Runtime.MainCamera!.GetComponent<CameraBrain>()!;
        void DropCharacter() => player.Transform.Position = new Vector3(-12, -11, 0);
        void DropBall() => ball.Transform.Position = new Vector3(-9, -20, 4);

        switch (order)
        {
            case Order.CharacterFirst: DropCharacter(); break;
            case Order.BallFirst: DropBall(); break;
            case Order.BallOverTheLineFirst:
                ball.Transform.Position = gm.levelParent!.Transform.Find("FinishLine")!.Position + new Vector3(0, -0.9f, 0);
                break;
        }
        world.Run(0.2f);
        if (order != Order.BallFirst) DropBall();
        if (order != Order.CharacterFirst) DropCharacter();
        world.Run(0.5f);
        Assert.Equal(view, brain.ActiveCamera!.Entity.Name);
    }
}
