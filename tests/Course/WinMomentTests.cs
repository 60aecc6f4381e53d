/*
 * Plays the end of a level in the real game scene and checks what is on screen: cameras, confetti,
 * banner, sound and black overlay. The tests open a level, let it run briefly, then put the ball
 * in the finish line or beside the course instead of hitting it, and step the world while reading
 * the active camera and projected screen points. The second class covers the opposite ending, a
 * ball that falls, and shows that a crossing takes precedence over a fall. Time passes only
 * through the world's steps, so the order of moves and runs sets what has happened at each check.
 */
using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform.Audio;
using Teezooka.Platform.Cameras;
using Teezooka.Platform.Physics;
using Teezooka.Platform.UI;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Course;

/// <summary>The win as the player sees it in the real game scene: the view turns to the ball and the confetti over the line.</summary>
public class WinMomentTests
{
    /// <summary>
    /// One tall and one wide screen, as the framing depends on the aspect ratio.
    /// </summary>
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

        // The ball is placed, not hit, so the crossing needs no aiming and no shot is counted.
        ball.Transform.Position = finish.Position + new Vector3(0, -0.9f, 0);
        world.Run(0.6f);                                       // the trigger, then the 0.35 s blend
        Assert.True(GamePlayManager.Instance!.hasCrossedFinish);
        Assert.Equal("FinishCam", brain.ActiveCamera!.Entity.Name);
        // The screen positions below mean something only once the camera has stopped moving
        // between two views.
        Assert.False(brain.IsBlending);
        Assert.True(confetti.IsPlaying && confetti.AliveCount > 0);

        var cam = world.Runtime.MainCamera!;
        // The margin is a share of each side: 0.2 on a screen 540 wide accepts X from 108 to 432.
        // A point with Z at or below 0 is not in front of the camera and never counts.
        bool OnScreen(Vector3 p, float margin = 0)
        {
            var s = cam.WorldToScreenPoint(p);
            return s.Z > 0 && s.X >= margin * width && s.X <= (1 - margin) * width && s.Y >= margin * height && s.Y <= (1 - margin) * height;
        }
        Assert.True(OnScreen(ball.Transform.Position, 0.2f), "the ball is not framed");
        int seen = 0, alive = 0;
        foreach (var p in confetti.Particles)
        {
            // Dead slots in the particle list would spoil the share counted below.
            if (!p.Alive) continue;
            alive++;
            if (OnScreen(p.Position)) seen++;
        }
        // More than half must be in view: with 5 alive the division gives 2, so at least 3 are
        // needed.
        Assert.True(seen > alive / 2, $"{seen} of {alive} confetti pieces are in view");

        // The beat: the won hook 1.5 s after the crossing, the fade and the next level after it, the view held meanwhile.
        Assert.False(gm.gameWin);
        // With the 0.6 s already run this comes to 1.6 s after the ball was placed, just past the
        // 1.5 s beat.
        world.Run(1f);
        Assert.True(gm.gameWin);
        Assert.Equal("FinishCam", brain.ActiveCamera!.Entity.Name);
        var next = GameScene.WaitForReload(world);
        world.Run(0.5f);
        // The camera is looked up afresh, because the brain held above was taken from the scene
        // before the reload.
        Assert.Equal("FollowCam", world.Runtime.MainCamera!.GetComponent<CameraBrain>()!.ActiveCamera!.Entity.Name);
        Assert.Equal(2, GameScene.CreatedTemplate());
        Assert.NotSame(gm, next);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_win_pops_a_banner_with_the_level_number_and_plays_its_sound_clear_of_the_badge_and_the_character(int width, int height)
    {
        using var world = new TestWorld();
        world.Host.SetScreenSize(new Vector2(width, height));
        // The sound is recognised by its clip name, so a silent clip of zeros is enough.
        world.Runtime.Audio.Register(new AudioClip("win", new float[4410], 44100));
        var gm = GameScene.Open(world, 2, 3);
        world.Run(0.3f);
        // Single also fails the test if there are two banners or none, and it finds the banner
        // while it is still inactive.
        var banner = world.Runtime.Entities.Single(static e => e.Name == "Win Banner");
        Assert.False(banner.ActiveInHierarchy);
        var finish = gm.levelParent!.Transform.Find("FinishLine")!;
        GolfBall.Instance!.Transform.Position = finish.Position + new Vector3(0, -0.9f, 0);
        // A single step: the banner and the sound must come with the crossing itself, and the play
        // is looked for while it is still pending.
        world.Step();
        Assert.True(banner.ActiveInHierarchy);
        Assert.Contains(world.Runtime.Audio.PendingPlays, static p => p.Clip.Name == "win");
        world.Run(0.6f);
        // Children without a text give null, which OfType drops, so the array holds just the texts
        // in child order.
        var texts = banner.Transform.Children.Select(static c => c.Entity.GetComponent<UIText>()?.text).OfType<string>().ToArray();
        // Read from the level's template, so the expected line follows the level when its par
        // changes.
        int par = world.Runtime.Content.RequireTemplate(GameManager.LevelPathPrefix + 3).Par!.Value;
        // Crossed without a shot: at par or under, three stars lit.
        Assert.Equal(["LEVEL 3", "COMPLETE!", $"0 SHOTS, PAR {par}"], texts);
        var stars = banner.Transform.Children.Select(static c => c.Entity.GetComponent<UIImage>()).OfType<UIImage>().Where(static i => i.sprite == "star").ToArray();
        Assert.Equal(3, stars.Length);
        // The colour tells a lit star from an unlit one. The banner component is looked for under
        // the banner entity first and then anywhere in the scene.
        Assert.All(stars, s => Assert.Equal(banner.GetComponentInChildren<WinBanner>()?.starColor ?? world.Runtime.FindFirst<WinBanner>()!.starColor, s.color));

        var (min, max) = banner.GetComponent<UIRect>()!.WorldRect;
        var (badgeMin, badgeMax) = world.Runtime.Entities.Single(static e => e.Name == "LevelBadge").GetComponent<UIRect>()!.WorldRect;
        // Two rectangles are clear of each other when they are apart on one axis, so any one of
        // these comparisons is enough.
        Assert.True(max.Y < badgeMin.Y || min.X > badgeMax.X || max.X < badgeMin.X, $"the banner {min}..{max} covers the badge {badgeMin}..{badgeMax}");
        Assert.True(min.X >= 0 && max.X <= width && max.Y <= height, $"the banner {min}..{max} is off the {width}×{height} screen");
        var cam = world.Runtime.MainCamera!;
        var player = PlayerMovement.Instance!.Transform.Position;
        // The character is sampled at its position and 1.8 above it, which catches a banner over
        // either end of the body.
        foreach (var p in new[] { player, player + new Vector3(0, 1.8f, 0), GolfBall.Instance!.Transform.Position })
        {
            var sp = cam.WorldToScreenPoint(p);
            bool under = sp.Z > 0 && sp.X >= min.X && sp.X <= max.X && sp.Y >= min.Y && sp.Y <= max.Y;
            Assert.False(under, $"the banner {min}..{max} covers {p} at {sp}");
        }
    }

    [Fact]
    public void From_the_crossing_to_the_next_level_the_screen_never_darkens_past_half_or_jumps()
    {
        using var world = new TestWorld();
        var gm = GameScene.Open(world, 0, 1);
        world.Run(0.6f);
        var finish = gm.levelParent!.Transform.Find("FinishLine")!;
        GolfBall.Instance!.Transform.Position = finish.Position + new Vector3(0, -0.9f, 0);
        // The black overlay as drawn on each frame: nothing while it is switched off.
        float Dark()
        {
            // Fetched on every call, because the loop below runs across the reload and the manager
            // from before it is replaced.
            var fade = GameManager.Instance!.blackFade;
            // A switched-off overlay may still hold an alpha from its last fade, which nobody
            // sees.
            return fade.Entity.ActiveInHierarchy ? fade.color.A : 0;
        }
        float last = Dark(), darkest = 0;
        // Kept to notice the reload: a different active scene means the next level has begun.
        var before = world.Runtime.Scenes.ActiveScene;
        int frames = 0, after = 0;
        // Watches 40 frames into the next level, so the fade back in is covered too. The 600 frame
        // limit ends the loop if the reload never comes, and the count after it then fails.
        while (after < 40 && frames++ < 600)
        {
            world.Step();
            if (world.Runtime.Scenes.ActiveScene != before) after++;
            float now = Dark();
            // Compares neighbouring frames, so a cut from 0.50 straight to 0 fails while a fade in
            // steps of up to 0.1 passes.
            Assert.True(MathF.Abs(now - last) <= 0.1f, $"frame {frames}: the overlay went from {last:0.00} to {now:0.00}");
            darkest = MathF.Max(darkest, now);
            last = now;
        }
        Assert.Equal(40, after);
        Assert.Equal(2, GameScene.CreatedTemplate());
        // The lower bound matters as well: without it a transition with no fade at all would pass.
        Assert.InRange(darkest, 0.45f, 0.5f);
        Assert.Equal(0, Dark());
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
        // Sideways speed away from the course, so the ball cannot drift back over it while
        // falling.
        body.Velocity = new Vector3(-2, 0, 0);

        var cam = world.Runtime.MainCamera!;
        var screen = world.Runtime.Screen.Size;
        bool InView(Vector3 p)
        {
            var s = cam.WorldToScreenPoint(p);
            return s.Z > 0 && s.X >= 0 && s.X <= screen.X && s.Y >= 0 && s.Y <= screen.Y;
        }
        bool watched = false;
        // The checks sit inside the condition so that they are repeated as the fall goes on, not
        // made once at the end. The result is false if the level is not lost within the limit of
        // 900.
        Assert.True(world.Host.StepUntil(() =>
        {
            // Framing is judged only with the fall camera settled and the ball still active, since
            // a blend passes through views that promise nothing.
            if (brain.ActiveCamera?.Entity.Name == "BallFallCam" && !brain.IsBlending && ball.IsActiveAndEnabled)
            {
                watched = true;
                Assert.True(InView(ball.Transform.Position), $"the falling ball at {ball.Transform.Position} is out of view");
                Assert.True(InView(PlayerMovement.Instance!.Transform.Position + new Vector3(0, 0.9f, 0)), $"the character is out of view at {cam.WorldToScreenPoint(PlayerMovement.Instance!.Transform.Position + new Vector3(0, 0.9f, 0))}, ball {ball.Transform.Position} at {cam.WorldToScreenPoint(ball.Transform.Position)}");
            }
            return GamePlayManager.Instance!.hasLevelLost;
        }, 900));
        // Without this the test would pass even if the fall camera never took over and no framing
        // was ever checked.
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
        // Gives the finish trigger time to register the crossing before the ball is taken away.
        world.Run(0.2f);
        // Far below the course, where an uncrossed ball would count as falling.
        ball.Transform.Position = new Vector3(-9, -20, 4);
        world.Run(0.5f);
        Assert.Equal("FinishCam", world.Runtime.MainCamera!.GetComponent<CameraBrain>()!.ActiveCamera!.Entity.Name);
    }
}
