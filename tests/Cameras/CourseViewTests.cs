/*
 * Drives whole game worlds with simulated keys, stick and pointer, and judges the cameras by the
 * poses and screen positions that result. Typically a test opens a level through OpenOn on a
 * TurnedCourse folder, steps frames, then compares MainYaw or WorldToScreenPoint with the leg the
 * character or ball is on. Headings are in degrees, 0 along +z, 90 along +x and 180 along -z, so
 * the fixture's three legs read as roughly 0, 90 and 180. The course is declared before its world
 * because using declarations dispose in reverse, and the folder must outlive the world reading it.
 * The pixel limits 540 and 960 are the default portrait window.
 */
using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Hosting;
using Teezooka.Platform.Input;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Physics;
using Teezooka.Platform.UI;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Cameras;

/// <summary>
/// The views on a turned course (the fixture's 90° turn and switchback): the walking view turns with the course and the
/// joystick keeps walking "forward on the screen", the shot view follows the ball round the turn, the start view
/// shows the way to a finish out of sight, and the goal marker points at a goal off the screen; on a straight course
/// with a route every view is exactly as on one without.
/// </summary>
[RunsLong(1.5)]
public sealed class CourseViewTests
{
    /// <summary>
    /// Length of one default frame in seconds. Dividing the yaw change of one Step by it gives
    /// degrees per second: 1° in a frame counts as 60 °/s.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The vertical part is dropped first, so a camera tilted down at the course gives the same
    /// heading as a level one.
    /// </summary>
    private static float Yaw(Vector3 forward) => RouteHeading.Of(forward with { Y = 0 });

    /// <summary>
    /// Measures the camera that draws the screen, not one virtual view, so blends and hand-backs
    /// between views count as turning too.
    /// </summary>
    private static float MainYaw(TestWorld world) => Yaw(world.Runtime.MainCamera!.Transform.Forward);

    /// <summary>
    /// Goes through the singleton on each use, so a level must be open. Positions read from it are
    /// copied structs, which lets a test keep a starting point while the character walks on.
    /// </summary>
    private static Transform Player => PlayerMovement.Instance!.Transform;

    /// <summary>A world on <paramref name="course"/>'s content with the game open on its level 1.</summary>
    private static TestWorld OpenOn(TurnedCourse course)
    {
        // Ownership passes to the caller, which has to dispose the world before the course.
        var world = new TestWorld(course.Root);
        GameScene.Open(world, currentLevel: 0, levelPathNumber: 1);
        return world;
    }

    /// <summary>
    /// W stays down for the whole walk and nothing steers, so reaching the last leg is possible
    /// only if "up" is reinterpreted as the view turns: +z, then +x, then -z.
    /// </summary>
    [Fact]
    public void Holding_up_walks_round_the_turn_and_the_switchback_while_the_view_turns_smoothly_with_the_course()
    {
        using var course = TurnedCourse.Fixture();
        using var world = OpenOn(course);
        world.Host.KeyDown(Key.W);
        // NaN marks the heading on the middle leg as not yet sampled; zero would not do, being a
        // real heading.
        float last = MainYaw(world), fastest = 0, acrossYaw = float.NaN;
        int frames = 0;
        // Gives up after 840 frames (14 s). The early exit, x above 9 with z below 9, is a spot on
        // the last leg, which runs from (12, 0, 16) to (12, 0, 5).
        while (frames++ < 60 * 14 && !(Player.Position.X > 9 && Player.Position.Z < 9))
        {
            world.Step();
            float yaw = MainYaw(world);
            // After the start view's hand-back: the turn's own rate.
            if (frames > 30) fastest = MathF.Max(fastest, MathF.Abs(RouteHeading.Delta(last, yaw)) / Dt);
            // Updated on the skipped early frames too, so the first rate measured on frame 31
            // spans one frame and not thirty.
            last = yaw;
            // Taken once, on the first frame past x = 6, halfway along the 12 long middle leg,
            // where the view should have come most of the way round to +x.
            if (float.IsNaN(acrossYaw) && Player.Position.X > 6) acrossYaw = yaw;
            Assert.True(Player.Position.Y > -0.5f, $"the character fell off at {Player.Position} on frame {frames}");
        }
        // Checked before the sampled heading, since a character that never got this far could
        // leave that heading NaN.
        Assert.True(Player.Position.X > 9 && Player.Position.Z < 9, $"holding up did not bring the character round to the last leg: {Player.Position}");
        Assert.InRange(RouteHeading.Delta(90, acrossYaw), -15, 15);
        world.Host.KeyUp(Key.W);
        // The view trails the character, so it gets two seconds at rest before the tighter 2°
        // check against the last leg.
        world.Run(2);
        Assert.InRange(RouteHeading.Delta(180, MainYaw(world)), -2, 2);
        // 71 °/s is about 1.18° in a frame; a view that snapped round the corner in one frame
        // would measure in the thousands.
        Assert.True(fastest <= 71, $"the view turned at up to {fastest:0} °/s");
    }

    [Fact]
    public void Once_the_view_has_turned_each_key_walks_the_way_it_points_on_the_screen()
    {
        using var course = TurnedCourse.Fixture();
        using var world = OpenOn(course);
        world.Host.KeyDown(Key.M);
        world.Host.KeyUp(Key.M);
        // Puts the character just past the first corner, on the leg along +x, and then waits for
        // the view to finish turning. A view still turning would bend the walks measured below.
        Player.Position = new Vector3(1, 0.1f, 16);
        world.Run(4);
        Assert.InRange(RouteHeading.Delta(90, MainYaw(world)), -1, 1);
        // key → the way it walks on the level, the course running along +x here
        (Key Key, Vector3 Way)[] cases = [(Key.W, Vector3.UnitX), (Key.D, -Vector3.UnitZ), (Key.S, -Vector3.UnitX), (Key.A, Vector3.UnitZ)];
        // In this order the four walks trace a square back to about the starting point, which
        // keeps the character on the course.
        foreach (var (key, way) in cases)
        {
            var from = Player.Position;
            world.Host.KeyDown(key);
            world.Step(30);                                     // from a stand: the walk builds up over a third of a second
            world.Host.KeyUp(key);
            // Lets the walk die down after the key is released, so its remainder is counted here
            // and not in the next key's measurement.
            world.Step(10);
            var moved = (Player.Position - from) with { Y = 0 };
            // The length test comes first, so a character that hardly moved fails before its
            // direction matters. A dot product of 0.98 allows about 11° off the expected way.
            Assert.True(moved.Length() > 1 && Vector3.Dot(Vector3.Normalize(moved), way) > 0.98f, $"{key} walked {moved}, not along {way}");
        }
    }

    [Fact]
    public void On_a_straight_course_a_route_changes_no_view_and_shows_no_glide_or_marker()
    {
        // Both folders hold the same level 2; the only intended difference is whether its root
        // carries a CourseRoute.
        using var straight = TurnedCourse.StraightRoute(2);
        using var none = TurnedCourse.StraightRoute(2, route: false);
        using var plain = new TestWorld(none.Root);
        using var routed = new TestWorld(straight.Root);
        // With two worlds alive at once, each use of one is wrapped in its Runtime.Enter scope, so
        // that lookups and game code act on that world and not on the other.
        var worlds = new[] { plain, routed };
        foreach (var w in worlds)
            using (w.Runtime.Enter())
                GameScene.Open(w, currentLevel: 0, levelPathNumber: 2);
        // Confirms the setup: if both worlds had a route, or neither had, the frame comparison
        // below would pass without testing anything.
        using (routed.Runtime.Enter()) Assert.NotNull(routed.Runtime.FindFirst<CourseRoute>());
        using (plain.Runtime.Enter()) Assert.Null(plain.Runtime.FindFirst<CourseRoute>());

        // Walk up and to the side, then aim and fire; the views must match frame by frame.
        var script = new List<(int Frame, Action<HeadlessHost> Do)>
        {
            (5, h => h.KeyDown(Key.W)), (70, h => h.KeyUp(Key.W)), (71, h => h.KeyDown(Key.D)), (100, h => h.KeyUp(Key.D)),
            // (window pixels from the top left: the upper screen aims)
            (120, h => h.PointerDown(new Vector2(270, 260))), (130, h => h.PointerMove(new Vector2(300, 310))),
            (150, h => h.PointerUp(new Vector2(300, 310))),
        };
        // The script's last event is on frame 150, which leaves 270 frames (4.5 s) to compare the
        // views after the shot.
        for (int frame = 0; frame < 420; frame++)
        {
            var poses = new (Vector3, Quaternion)[2];
            for (int i = 0; i < 2; i++)
                using (worlds[i].Runtime.Enter())
                {
                    // Input goes in before the step and on the same frame number in both worlds,
                    // so a difference in pose can only come from the route.
                    foreach (var (at, act) in script)
                        if (at == frame) act(worlds[i].Host);
                    worlds[i].Step();
                    var cam = worlds[i].Runtime.MainCamera!.Transform;
                    poses[i] = (cam.Position, cam.Rotation);
                    Assert.False(worlds[i].Runtime.FindFirst<StartView>()!.showsTheWay);
                }
            // Compared exactly, with no tolerance: even a rounding difference brought in by the
            // route counts as a change of view.
            Assert.True(poses[0] == poses[1], $"frame {frame}: the view on the course with a route is {poses[1]}, without {poses[0]}");
        }
        // Shows that the scripted drag really fired, so the frames compared include a shot.
        using (routed.Runtime.Enter()) Assert.Equal(1, routed.Runtime.FindFirst<PlayerShoot>()!.shotCount);
    }

    [Fact]
    public void A_finish_out_of_sight_is_shown_by_a_glide_from_the_goal_that_ends_in_the_walking_view()
    {
        using var course = TurnedCourse.Fixture();
        using var world = OpenOn(course);
        var start = world.Runtime.FindFirst<StartView>()!;
        Assert.True(start.showsTheWay && start.gliding);
        var goal = GoalMarker.Goal(world.Runtime.FindFirst<FinishLine>()!);
        var seen = world.Runtime.MainCamera!.WorldToScreenPoint(goal);
        // Screen points have their origin at the bottom left and carry depth in Z. X and Y mean
        // nothing for a point behind the camera, hence the check that Z is positive.
        Assert.True(seen.Z > 0 && seen.X > 0 && seen.X < 540 && seen.Y > 0 && seen.Y < 960, $"the glide opens with the goal at {seen}");

        // It turns no faster than the walking view may, and ends by itself.
        float last = MainYaw(world), fastest = 0;
        for (int frame = 0; start.gliding; frame++)
        {
            // Bounds the loop at 300 frames, so a glide that never ends fails the test instead of
            // hanging it.
            Assert.True(frame < 60 * 5, "the glide did not end by itself");
            world.Step();
            // C# evaluates arguments from left to right: the first is the old heading, and the
            // second steps it on to the new one in the same expression.
            fastest = MathF.Max(fastest, MathF.Abs(RouteHeading.Delta(last, last = MainYaw(world))) / Dt);
        }
        Assert.True(fastest <= start.maxTurnRate + 1, $"the glide turned at up to {fastest:0} °/s");
        // The hand-back to the walking view is a blend that outlasts the glide itself, so the
        // poses are compared only after half a second more.
        world.Run(0.5f);
        var walking = world.Runtime.Entities.Single(e => e.Name == "FollowCam").Transform;
        var cam = world.Runtime.MainCamera!.Transform;
        Assert.True(Vector3.Distance(cam.Position, walking.Position) < 1e-3f && MathX.Angle(cam.Rotation, walking.Rotation) < 0.1f,
            $"after the glide the camera is at {cam.Position}, the walking view at {walking.Position}");
        // Checks identity, not an equal pose: the character must hold the main camera's own
        // Transform, so that it follows every later move of that camera.
        Assert.Same(cam, PlayerMovement.Instance!.camT);

        // On a level whose finish is in sight there is no glide.
        using var straight = new TestWorld();
        GameScene.Open(straight, currentLevel: 0, levelPathNumber: 1);
        Assert.False(straight.Runtime.FindFirst<StartView>()!.showsTheWay);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("gamepad stick")]
    [InlineData("finger on the joystick")]
    public void Walking_up_during_the_glide_ends_it_and_walks_up_the_course_at_once(string how)
    {
        using var course = TurnedCourse.Fixture();
        using var world = OpenOn(course);
        var start = world.Runtime.FindFirst<StartView>()!;
        // A few frames in, the glide is still running, so it is the input that ends it below and
        // not its own finish.
        world.Step(5);
        Assert.True(start.gliding);
        var from = Player.Position;
        // Each case only begins the input. The finger lands low on the screen, at 760 of 960
        // pixels from the top, away from the upper part that aims.
        switch (how)
        {
            case "key": world.Host.KeyDown(Key.W); break;
            case "gamepad stick": world.Host.Feed.Deliver(InputEvent.StickAt(0, new Vector2(0, 1))); break;
            default: world.Host.PointerDown(new Vector2(270, 760)); break;
        }
        // One frame has to be enough, and for the finger the press alone, since it has not moved
        // yet.
        world.Step();
        Assert.False(start.gliding, $"the glide goes on after a {how}");
        // Window y grows downward, so going from 760 to 720, 680 and 640 pushes the joystick up.
        if (how.StartsWith("finger", StringComparison.Ordinal))
            for (int i = 1; i <= 3; i++) world.Host.PointerMove(new Vector2(270, 760 - 40 * i));
        world.Step(44);
        var moved = Player.Position - from;
        // Forty-five frames up the course (building up to full speed from a stand): the glide looked down the last
        // leg, the other way.
        Assert.True(moved.Z > 2 && MathF.Abs(moved.X) < 0.05f, $"up by {how} walked {moved} during the hand-back from the glide");
    }

    /// <summary>
    /// A NaN x means the label is left alone. The last string selects the check: "hidden", "right",
    /// "left" and "bottom" are matched by name, and other text falls to the top right check.
    /// </summary>
    public static TheoryData<string, float, float, float, string> MarkerCases() => new()
    {
        // on level 1 (its finish ahead): where the GOAL label is put → where the marker shows
        { "the label where the level has it", float.NaN, 0, 0, "hidden" },
        { "far to the right", 30, 4, 14, "right" },
        { "far to the left", -30, 4, 14, "left" },
        { "behind the camera", 0, 2, -30, "bottom" },
        { "up and to the right, toward the level badge", 40, 60, 20, "top right, clear of the badge" },
        { "on the screen but under the level badge, which hides it", 4, 8.5f, 14, "top right, clear of the badge" },
    };

    [Theory]
    [MemberData(nameof(MarkerCases))]
    public void The_goal_marker_shows_at_the_edge_toward_a_goal_off_the_screen_or_hidden_on_it_and_hides_when_it_shows(string what, float x, float y, float z, string expected)
    {
        using var world = new TestWorld();
        GameScene.Open(world, currentLevel: 0, levelPathNumber: 1);
        var label = world.Runtime.FindFirst<FinishLine>()!.gaolText!.Transform;
        if (!float.IsNaN(x))
        {
            // The component that floats the label is switched off first, or it would go on moving
            // the label away from the test position.
            label.Entity.GetComponent<GoalTextMove>()!.Enabled = false;
            label.Position = new Vector3(x, y, z);
        }
        world.Run(0.5f);
        var marker = world.Runtime.FindFirst<GoalMarker>()!;
        // The marker's and the badge's rectangles are in screen pixels from the bottom left, the
        // same space as the window limits below.
        var (min, max) = marker.GetComponent<UIRect>()!.WorldRect;
        var centre = (min + max) / 2;
        var (badgeMin, badgeMax) = world.Runtime.Entities.Single(e => e.Name == "LevelBadge").GetComponent<UIRect>()!.WorldRect;
        string at = $"{what}: the marker {(marker.showing ? "shows" : "hides")} at {centre}, pointing {marker.angle:0}°";
        Assert.Equal(expected != "hidden", marker.showing);
        // The flag and the object that is drawn must agree, both when shown and when hidden.
        Assert.Equal(marker.showing, marker.body!.ActiveSelf);
        if (!marker.showing) return;
        Assert.True(min.X >= 0 && min.Y >= 0 && max.X <= 540 && max.Y <= 960, $"{at}: off the screen");
        // Two rectangles overlap only when their spans overlap on both axes, so being clear on one
        // axis is enough.
        Assert.False(min.X < badgeMax.X && max.X > badgeMin.X && min.Y < badgeMax.Y && max.Y > badgeMin.Y, $"{at}: over the level badge");
        // The angle runs in degrees from the right, positive upward: 0 points right, 90 up, -90
        // down. Left lies at the wrap, where 170 and -170 are both near it, so that case tests the
        // absolute value.
        switch (expected)
        {
            case "right": Assert.True(centre.X > 440 && MathF.Abs(marker.angle) < 40, at); break;
            case "left": Assert.True(centre.X < 100 && MathF.Abs(marker.angle) > 140, at); break;
            case "bottom": Assert.True(centre.Y < 100 && MathF.Abs(marker.angle + 90) < 10, at); break;
            default: Assert.True(centre.X > 270 && centre.Y > 700 && marker.angle > 0 && marker.angle < 90, at); break;
        }

        // Once the ball is over the line the marker is gone.
        Singleton.Get<GamePlayManager>(world.Runtime)!.levelWon();
        world.Step(2);
        Assert.False(marker.showing || marker.body.ActiveSelf, $"{what}: the marker stays after the win");
    }

    [Fact]
    public void The_wins_view_looks_at_the_line_from_the_side_the_course_comes_in_from()
    {
        using var course = TurnedCourse.Fixture();
        using var world = OpenOn(course);
        Singleton.Get<GamePlayManager>(world.Runtime)!.levelWon();
        world.Run(1);
        // The last leg runs toward -z: the view stands on its +z side, looking down it.
        var cam = world.Runtime.MainCamera!.Transform;
        var ball = GolfBall.Instance!.Transform.Position;
        // Both signs are the reverse of a view up the first leg, which would stand at a smaller z
        // than the ball and look toward +z.
        Assert.True(cam.Position.Z > ball.Z + 8 && cam.Forward.Z < -0.5f, $"the win's view is at {cam.Position} looking {cam.Forward}, the ball at {ball}");
    }

    [Fact]
    public void The_shot_view_swings_round_behind_a_ball_carried_round_the_turn()
    {
        using var course = TurnedCourse.Fixture();
        using var world = OpenOn(course);
        world.Host.KeyDown(Key.M);
        world.Host.KeyUp(Key.M);
        world.Run(0.5f);
        var shot = world.Runtime.FindFirst<ShotCam>()!;
        var route = world.Runtime.FindFirst<CourseRoute>()!;
        var ball = GolfBall.Instance!;
        var body = ball.GetComponent<Rigidbody>()!;
        // Starts the follow without a real shot; the loop below moves the ball by setting its
        // velocity.
        shot.followShot();
        // The ball rolls up the course, round the corner and across at 7 m/s.
        for (int frame = 0; frame < 60 * 3; frame++)
        {
            var p = ball.Transform.Position;
            // Steers for a point 3 further along the route than the ball's nearest point, which
            // bends its path round the corner before it gets there.
            var towards = route.PointAt(route.Nearest(p).Along + 3) - p;
            // Only the level part of the velocity is replaced; the vertical part is kept so that
            // gravity and the ground still act. In 180 frames the ball covers about 21 m: from the
            // route's start that is the 11.1 m first leg and some 10 m of the second.
            body.Velocity = Vector3.Normalize(towards with { Y = 0 }) * 7 + new Vector3(0, body.Velocity.Y, 0);
            world.Step();
            Assert.True(shot.vcam!.Enabled, $"the shot view let go on frame {frame}");
        }
        Assert.True(ball.Transform.Position.X > 6, $"the ball was not carried across: {ball.Transform.Position}");
        var cam = world.Runtime.MainCamera!;
        // Points from the camera to the ball, so a heading near 90 means the camera stands on the
        // ball's -x side, behind it on the middle leg.
        var behind = ball.Transform.Position - cam.Transform.Position;
        Assert.InRange(RouteHeading.Delta(90, Yaw(behind)), -12, 12);
        var seen = cam.WorldToScreenPoint(ball.Transform.Position);
        Assert.True(seen.Z > 0 && seen.X > 0 && seen.X < 540 && seen.Y > 0 && seen.Y < 960, $"the ball is off the screen at {seen}");
    }
}
