using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Rendering;
using Teezooka.Platform.UI;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Presentation;

/// <summary>The GOAL label in the real game scene: never a wall of letters, gone when the camera is close, never over the badge or the character; the banner see-through in front of the character.</summary>
public class GoalLabelFitTests
{
    private static (TestWorld World, WorldText Label, GoalLabelFit Fit) Open(int width, int height)
    {
        var world = new TestWorld();
        world.Host.SetScreenSize(new Vector2(width, height));
        GameScene.Open(world, 0, 1);
        world.Run(0.5f);
        var label = world.Runtime.Entities.Single(static e => e.Name == "Goal Label").GetComponent<WorldText>()!;
        return (world, label, world.Find<GoalLabelFit>());
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Walking_up_to_the_goal_the_label_stays_small_on_screen_and_fades_out_close_by(int width, int height)
    {
        var (world, label, _) = Open(width, height);
        using var _w = world;
        Assert.Equal(1.3f, label.size);
        Assert.Equal(1f, label.Alpha, 0.01f);
        var cam = world.Runtime.MainCamera!;
        var player = PlayerMovement.Instance!.Transform;
        // The ball out of the way, so that the walk does not push it over the line.
        GolfBall.Instance!.Transform.Position = new Vector3(-3, 0.5f, 0);
        var goal = label.Transform.Position;
        float tan = MathF.Tan(cam.fieldOfView * MathX.Deg2Rad / 2);
        float nearest = float.MaxValue;
        var banner = world.Runtime.Entities.Single(static e => e.Name == "Banner").GetComponent<MeshRenderer>()!;
        int covered = 0;
        // From the start up to the line and on into the goal, under and past the label: the view follows.
        for (float back = 12; back >= -6; back -= 2)
        {
            player.Position = new Vector3(goal.X, player.Position.Y, goal.Z - back);
            world.Run(1f);
            // The bar across the posts, between the camera and the character, lets it be seen through.
            bool covers = GoalLabelFit.CoversFigure(cam, banner.Transform);
            covered += covers ? 1 : 0;
            Assert.True(covers ? banner.color.A <= 0.31f : banner.color.A >= 0.99f, $"{back} before the line the banner {(covers ? "covers" : "is clear of")} the character at alpha {banner.color.A:0.00}");
            var p = cam.WorldToScreenPoint(label.Transform.Position);
            if (p.Z <= 0) continue;
            float share = label.size / (2 * p.Z * tan);
            Assert.True(share <= 0.081f, $"{back} before the line the letters are {share:P0} of the screen's height (depth {p.Z:0.0}, size {label.size}, player {player.Position}, label {label.Transform.Position}, cam {cam.Transform.Position})");
            nearest = MathF.Min(nearest, p.Z);
            // Gone within 5 of the camera, whole from 9 on, and in between as far as the camera is.
            Assert.True(label.Alpha <= Math.Clamp((p.Z - 5) / 4, 0, 1) + 0.01f, $"{back} before the line, {p.Z:0.0} from the camera, the label shows at {label.Alpha:0.00}");
        }
        Assert.True(covered > 0, "the banner never stood in front of the character");
        Assert.True(nearest < 6.5f, $"the camera came no nearer than {nearest:0.0} (player {player.Position}, label {label.Transform.Position}, cam {cam.Transform.Position})");
    }

    public static TheoryData<int, int, int> Levels()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (540, 960), (1280, 720) })
            for (int n = 1; n <= GameManager.DefaultMaxLevelNumber; n++) data.Add(n, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_course_opens_with_its_label_shown_whole(int level, int width, int height)
    {
        using var world = new TestWorld();
        world.Host.SetScreenSize(new Vector2(width, height));
        GameScene.Open(world, 0, level);
        // Where the finish is out of the walking view's sight, the level opens on the start view's glide, at the goal.
        world.Step();
        world.Run(world.Runtime.FindFirst<StartView>()!.showsTheWay ? 0.1f : 0.5f);
        var label = world.Runtime.Entities.Single(static e => e.Name == "Goal Label").GetComponent<WorldText>()!;
        Assert.Equal(1f, label.Alpha, 0.01f);
        Assert.Equal(1.3f, label.size);
    }

    [Fact]
    public void Over_the_badge_the_scoreboard_or_the_character_the_label_is_hidden_and_elsewhere_at_the_same_depth_shown()
    {
        var (world, _, fit) = Open(540, 960);
        using var _w = world;
        var cam = world.Runtime.MainCamera!;
        var (bMin, bMax) = world.Runtime.Entities.Single(static e => e.Name == "LevelBadge").GetComponent<UIRect>()!.WorldRect;
        Vector3 At(Vector2 screen) => cam.ScreenPointToRay(screen).GetPoint(15);
        Assert.Equal(0f, fit.Fit(cam, At((bMin + bMax) / 2), 1.3f).Show);
        var (sMin, sMax) = world.Runtime.Entities.Single(static e => e.Name == "Scores").GetComponent<UIRect>()!.WorldRect;
        Assert.Equal(0f, fit.Fit(cam, At((sMin + sMax) / 2), 1.3f).Show);
        var figure = cam.WorldToScreenPoint(PlayerMovement.Instance!.Transform.Position + new Vector3(0, 1, 0));
        Assert.Equal(0f, fit.Fit(cam, At(new Vector2(figure.X, figure.Y)), 1.3f).Show);
        Assert.Equal(1f, fit.Fit(cam, At(new Vector2(270, 600)), 1.3f).Show);
    }

    [Fact]
    public void A_label_reaching_past_the_top_of_a_540_by_960_screen_fades_out_and_is_never_drawn_cut()
    {
        var (world, label, fit) = Open(540, 960);
        using var _w = world;
        var cam = world.Runtime.MainCamera!;
        Vector3 At(Vector2 screen) => cam.ScreenPointToRay(screen).GetPoint(15);
        // Half over the top edge, half over the right one: hidden; the same depth further in: shown.
        Assert.Equal(0f, fit.Fit(cam, At(new Vector2(300, 955)), 1.3f).Show);
        Assert.Equal(0f, fit.Fit(cam, At(new Vector2(535, 500)), 1.3f).Show);
        Assert.Equal(1f, fit.Fit(cam, At(new Vector2(300, 700)), 1.3f).Show);
        // Aiming from the start and looking down toward the ball: the label rises off the top; while any of it
        // is past the edge it fades out.
        var press = new Vector2(270, 700);
        world.Host.PointerDown(world.TopLeft(press));
        int cut = 0;
        bool lastCut = false;
        for (int i = 0; i < 60; i++)
        {
            press += new Vector2(0, -4);
            world.Host.PointerMove(world.TopLeft(press));
            float before = label.Alpha;
            world.Step();
            var p = cam.WorldToScreenPoint(label.Transform.Position);
            float unit = 960 / (2 * p.Z * MathF.Tan(cam.fieldOfView * MathX.Deg2Rad / 2));
            float top = p.Y + label.size * unit / 2;
            bool wasCut = lastCut;
            lastCut = p.Z > 0 && top > 960;
            if (!lastCut) continue;
            cut++;
            // The fit sees the view the frame before: from the second frame past the edge on, it fades.
            Assert.True(!wasCut || label.Alpha < 0.01f || label.Alpha < before, $"frame {i}: the label reaches {top:0} px on a 960 px screen and is not fading (alpha {label.Alpha:0.00})");
        }
        Assert.True(cut > 0, "the aim never took the label past the top");
        world.Host.PointerUp(world.TopLeft(press));
    }
}
