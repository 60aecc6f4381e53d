using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Rendering;
using Teezooka.Platform.UI;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Cameras;

/// <summary>
/// The view a level opens on shows the player where to send the ball: on every course, the finish line's posts,
/// its banner and the GOAL label (at both ends of its float) are on the screen, in front of the camera, and
/// clear of the level badge, in the walking view or, where the finish is out of its sight, in the start view's
/// glide as it opens: in the default portrait window, a taller phone's, and two landscape ones (a class of
/// its own each, so that they run side by side).
/// </summary>
[RunsLong(1.5)]
public abstract class StartViewFinishTests(int width, int height)
{
    /// <summary>Pixels kept clear at each edge of the screen.</summary>
    private const float Margin = 8;

    /// <summary>How many letter heights "GOAL" is wide in the bold label font: 2.7 by its advances, with the outline and a little over.</summary>
    private const float GoalWidthPerHeight = 3f;

    [Theory]
    [EveryLevel]
    public void The_start_view_shows_the_whole_finish_clear_of_the_level_badge(int level)
    {
        using var world = new TestWorld();
        CheckStartView(world, level);
    }

    [Fact]
    public void A_turned_course_opens_on_the_whole_finish_clear_of_the_level_badge_too()
    {
        using var course = TurnedCourse.Fixture();
        using var world = new TestWorld(course.Root);
        CheckStartView(world, 1);
    }

    /// <summary>
    /// Opens <paramref name="level"/> and checks the view it opens on: half a second in, or, where the finish is out of
    /// the walking view's sight, the start view's glide as it opens (at the goal). Returns whether the level glided.
    /// </summary>
    private bool CheckStartView(TestWorld world, int level)
    {
        world.Host.SetScreenSize(new Vector2(width, height));
        GameScene.Open(world, currentLevel: 0, levelPathNumber: level);
        // Where the GOAL label floats from: it has only just started to rise.
        var label = world.Runtime.Entities.Single(e => e.Name == "Goal Label");
        var labelBase = label.Transform.Position;
        bool glides = world.Runtime.FindFirst<StartView>()!.showsTheWay;
        if (!glides) world.Run(0.5f);
        var cam = world.Runtime.MainCamera!;
        var (badgeMin, badgeMax) = world.Runtime.Entities.Single(e => e.Name == "LevelBadge").GetComponent<UIRect>()!.WorldRect;
        var faults = new List<string>();

        // A screen rectangle (origin bottom-left) must lie inside the margin and off the badge.
        void Check(string what, Vector2 min, Vector2 max, float depth)
        {
            if (depth <= cam.nearClip) { faults.Add($"{what} is behind the camera (depth {depth:0.00})"); return; }
            if (min.X < Margin || min.Y < Margin || max.X > width - Margin || max.Y > height - Margin)
                faults.Add($"{what} spans {Px(min)}..{Px(max)}, off the {width}×{height} screen");
            if (min.X < badgeMax.X && max.X > badgeMin.X && min.Y < badgeMax.Y && max.Y > badgeMin.Y)
                faults.Add($"{what} spans {Px(min)}..{Px(max)}, under the level badge {Px(badgeMin)}..{Px(badgeMax)}");
        }

        // A box drawn from its entity's unit cube: the rectangle its eight corners project to.
        void Box(string name)
        {
            var t = world.Runtime.Entities.Single(e => e.Name == name && e.GetComponent<MeshRenderer>() is not null).Transform;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            float depth = float.MaxValue;
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f);
                var p = cam.WorldToScreenPoint(t.TransformPoint(corner));
                depth = MathF.Min(depth, p.Z);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
            Check(name, min, max, depth);
        }

        Box("Post L");
        Box("Post R");
        Box("Banner");

        // The label faces the screen, its letters its size tall, centred on its place as it floats up and back.
        var text = label.GetComponent<WorldText>()!;
        float tan = MathF.Tan(cam.fieldOfView * MathX.Deg2Rad / 2f);
        foreach (float rise in new[] { 0f, GoalTextMove.Height })
        {
            var p = cam.WorldToScreenPoint(labelBase + new Vector3(0, rise, 0));
            float tall = text.size * height / (2f * MathF.Max(p.Z, 1e-3f) * tan);
            var half = new Vector2(tall * GoalWidthPerHeight, tall) / 2f;
            var centre = new Vector2(p.X, p.Y);
            Check(rise == 0 ? "the GOAL label" : "the GOAL label at the top of its float", centre - half, centre + half, p.Z);
        }

        Assert.True(faults.Count == 0, $"level {level} at {width}×{height}{(glides ? ", the glide opening" : "")}: " + string.Join("; ", faults));
        return glides;
    }

    private static string Px(Vector2 v) => $"({v.X:0},{v.Y:0})";
}

public sealed class StartViewFinishPortrait() : StartViewFinishTests(540, 960);

public sealed class StartViewFinishLandscape() : StartViewFinishTests(1280, 720);

public sealed class StartViewFinishTallPhone() : StartViewFinishTests(1080, 2400);

public sealed class StartViewFinishSmallLandscape() : StartViewFinishTests(800, 600);
