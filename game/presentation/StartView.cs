using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Cameras;
using Teezooka.Platform.Content;
using Teezooka.Platform.Input;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Tweens;

namespace Teezooka.Game;

/// <summary>
/// Shows the way when a level comes up with its finish out of sight: on the level's first frame, if the walking
/// view would not have the GOAL label and the whole finish line on the screen (inside <see cref="margin"/> of its
/// edges; nothing of <see cref="sightMask"/> between it and the label or the line's middle), the view on this entity glides along the course's route
/// from the goal (<see cref="goalFraming"/> before it) back to the character and hands over to the walking view
/// where it would be. The glide takes
/// <see cref="metresPerSecond"/> of route a second, held to <see cref="minSeconds"/>..<see cref="maxSeconds"/>, rises
/// by <see cref="rise"/> of the walking view's distance midway, to show more of the course, and turns no faster than
/// <see cref="maxTurnRate"/>.
/// </summary>
/// <remarks>
/// Any input ends the glide at once (a key, a press, a mouse button, a stick off centre), and the input goes on to
/// the game as in play: while the glide runs and the camera blends back from it, the character walks relative to the
/// walking view (<see cref="PlayerMovement.camT"/>), not to the glide, so a press of "up" walks the way it will once
/// the walking view is back. Without a route, or with the finish in sight, nothing happens at all.
/// </remarks>
[RequiresComponent(typeof(VirtualCamera))]
public sealed class StartView : Component, ILateUpdatable
{
    /// <summary>The walking view, whose framing the glide takes and ends on.</summary>
    public FollowCourse? walkingView;

    [ContentRange(0.1f, 200)] public float metresPerSecond = 11f;
    [ContentRange(0, 30)] public float minSeconds = 1.5f;
    [ContentRange(0, 30)] public float maxSeconds = 4f;

    /// <summary>How much further from the course than the walking view the glide is midway (0: as far).</summary>
    [ContentRange(0, 3)] public float rise = 0.5f;

    /// <summary>
    /// How far before the finish the glide starts: it opens as the walking view would be with the character that far
    /// along the route before the line, so that the whole finish is in the picture.
    /// </summary>
    [ContentRange(0, 100)] public float goalFraming = 12f;

    /// <summary>The stretch of the route the glide's heading is taken over, on each side of where it is.</summary>
    public float smoothing = 8f;

    /// <summary>The share of the screen's width and height kept clear at each edge for a point to count as in sight.</summary>
    [ContentRange(0, 0.45f)] public float margin = 0.04f;

    /// <summary>Physics layers that hide the finish from the walking view.</summary>
    public int sightMask = 1;

    /// <summary>How the glide's heading follows the way it looks along: about how long a turn takes, and its top rate.</summary>
    [ContentRange(0.05f, 10)] public float turnTime = 0.5f;
    [ContentRange(1, 720)] public float maxTurnRate = 80f;

    /// <summary>Where the glide looks.</summary>
    public RouteHeading glideHeading;

    /// <summary>The level opened with its finish out of sight, and the glide was (or is being) shown.</summary>
    public bool showsTheWay;

    /// <summary>The glide is running.</summary>
    public bool gliding;

    private bool decided;
    private float elapsed;
    private float seconds;
    private float handBack;
    private VirtualCamera? vcam;

    private VirtualCamera View => vcam ??= GetComponent<VirtualCamera>()!;

    public void OnLateUpdate()
    {
        if (walkingView is null) return;
        if (!decided)
        {
            if (Singleton.Get<PlayerMovement>(Runtime) is not { } player || walkingView.Route is not { } route) return;
            decided = true;
            float heading = walkingView.StartHeading(player.Transform.Position);
            if (FinishInSight(player.Transform.Position, heading)) return;
            showsTheWay = gliding = true;
            // The stretch the glide travels: from before the finish back to the character. Where the character already
            // stands that close, the glide only turns from looking at the finish to the walking view's heading.
            float left = MathF.Max(0, route.Length - goalFraming - route.Nearest(player.Transform.Position).Along);
            seconds = Math.Clamp(left / metresPerSecond, minSeconds, MathF.Max(minSeconds, maxSeconds));
            elapsed = 0;
            Place(route, player.Transform.Position, heading, 0, opening: true);
            View.Enabled = true;
            View.Snap();
            WalkRelativeTo(walkingView.Transform);
            return;
        }
        if (gliding)
        {
            var player = Singleton.Get<PlayerMovement>(Runtime);
            elapsed += Runtime.Clock.DeltaTime;
            if (player is null || walkingView.Route is not { } route || AnyInput() || elapsed >= seconds) End();
            else Place(route, player.Transform.Position, walkingView.heading.Heading, elapsed / seconds);
            return;
        }
        if (handBack > 0)
        {
            handBack -= Runtime.Clock.DeltaTime;
            if (handBack <= 0) WalkRelativeTo(Runtime.MainCamera?.Transform);
        }
    }

    /// <summary>
    /// Whether the walking view, with the character at <paramref name="at"/> and looking along
    /// <paramref name="heading"/>, has the GOAL label and the whole finish line on the screen, unhidden.
    /// </summary>
    public bool FinishInSight(Vector3 at, float heading)
    {
        if (walkingView is null) return true;
        var finish = Runtime.FindFirst<FinishLine>();
        if (finish is null) return true;
        var (position, rotation) = walkingView.Pose(at, heading);
        var lens = walkingView.GetComponent<VirtualCamera>()!;
        float fov = MathF.Max(lens.fieldOfView, lens.minFieldOfView);
        var label = GoalMarker.Goal(finish);
        if (!InSight(position, rotation, fov, label, hidden: true) || !InSight(position, rotation, fov, finish.Transform.Position, hidden: true))
            return false;
        // The whole line, post to post and floor to banner: its box's front corners.
        for (int c = 0; c < 4; c++)
            if (!InSight(position, rotation, fov, finish.Transform.TransformPoint(new Vector3((c & 1) - 0.5f, (c >> 1) - 0.5f, 0)), hidden: false))
                return false;
        return true;
    }

    /// <summary>Whether <paramref name="point"/> is on the screen inside the margin (and, with <paramref name="hidden"/>, not behind a floor).</summary>
    private bool InSight(Vector3 eye, Quaternion rotation, float fov, Vector3 point, bool hidden)
    {
        var screen = Runtime.Screen.Size;
        var d = point - eye;
        float depth = Vector3.Dot(d, Vector3.Transform(MathX.Forward, rotation));
        if (depth <= 0.1f) return false;
        float tanY = MathF.Tan(fov * MathX.Deg2Rad / 2);
        float tanX = tanY * screen.X / MathF.Max(1, screen.Y);
        float x = Vector3.Dot(d, Vector3.Transform(MathX.Right, rotation)) / (depth * tanX);
        float y = Vector3.Dot(d, Vector3.Transform(MathX.Up, rotation)) / (depth * tanY);
        float keep = 1 - 2 * margin;
        if (MathF.Abs(x) > keep || MathF.Abs(y) > keep) return false;
        if (!hidden) return true;
        float distance = d.Length();
        return !Runtime.Physics.Raycast(eye, d / distance, MathF.Max(0, distance - 0.5f), sightMask, out _);
    }

    /// <summary>
    /// The glide's pose at <paramref name="u"/> (0 at the goal, 1 back at the character): along the route from its
    /// end to the character's place on it, looking the way the route runs there, turning into the walking view's
    /// own pose (at <paramref name="at"/>, along <paramref name="heading"/>) as it arrives.
    /// </summary>
    private void Place(CourseRoute route, Vector3 at, float heading, float u, bool opening = false)
    {
        float e = Easing.Evaluate(Ease.InOutSine, MathX.Clamp01(u));
        float to = route.Nearest(at).Along, from = MathF.Max(to, route.Length - goalFraming);
        var onRoute = route.PointAt(to);
        float s = MathX.Lerp(from, to, e);
        var point = route.PointAt(s);
        var focus = point + (at - onRoute) * e;
        float arriving = RouteHeading.Of(route.DirectionAround(onRoute, smoothing, smoothing));
        float along = RouteHeading.Of(route.DirectionAround(point, smoothing, smoothing));
        // Opening on the finish (looking at it from before it, round any bend in between), then along the route,
        // then turning into the walking view's heading as it arrives.
        var toGoal = (route.PointAt(route.Length) - point) with { Y = 0 };
        float atGoal = toGoal.LengthSquared() > 1 ? RouteHeading.Of(toGoal) : along;
        float towards = along + RouteHeading.Delta(along, atGoal) * (1 - e) * (1 - e) + RouteHeading.Delta(arriving, heading) * e;
        // Eased after that way, never turning faster than the top rate: a bend passed at speed is not a whip round.
        if (opening) glideHeading = new RouteHeading(towards, towards);
        else glideHeading.Step(towards, Runtime.Clock.DeltaTime, new RouteTurning(0, turnTime, maxTurnRate));
        var (position, rotation) = walkingView!.Pose(focus, glideHeading.Heading);
        position = focus + (position - focus) * (1 + rise * MathF.Sin(MathF.PI * e));
        Transform.SetPositionAndRotation(position, rotation);
    }

    private void End()
    {
        gliding = false;
        View.Enabled = false;
        // The camera blends back over the brain's time; the walking frame stays the walking view's until it is back.
        handBack = (Runtime.MainCamera?.GetComponent<CameraBrain>()?.blendTime ?? 0) + Runtime.Clock.DeltaTime;
        if (handBack <= Runtime.Clock.DeltaTime) WalkRelativeTo(Runtime.MainCamera?.Transform);
    }

    private void WalkRelativeTo(Transform? frame)
    {
        if (Singleton.Get<PlayerMovement>(Runtime) is { } movement && frame is not null) movement.camT = frame;
    }

    private bool AnyInput()
    {
        var input = Runtime.Input;
        foreach (var e in input.PointerEvents)
            if (e.Kind == PointerEventKind.Down) return true;
        return input.AnyKeyDown || input.GetButtonDown(PointerButton.Right) || input.GetButtonDown(PointerButton.Middle)
            || input.GamepadLeftStick.Length() > InputState.StickRest || input.GamepadRightStick.Length() > InputState.StickRest;
    }
}
