using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Cameras;
using Teezooka.Platform.Content;
using Teezooka.Platform.Maths;

namespace Teezooka.Game;

/// <summary>
/// Turns the walking view round the course's turns, after every frame: the view on this entity keeps its framing
/// (its follow offset and its own rotation, as the scene sets them) but swings them about the character to look along
/// the way the course runs near the character (<see cref="CourseRoute.DirectionAround"/>), easing after each turn as a
/// <see cref="RouteHeading"/> does. The joystick walks relative to the main camera, so "up" stays "forward on the
/// screen" all the while. On a course without a route, or one that never turns further than <see cref="band"/> from
/// the scene's heading, the view is left exactly as the scene sets it.
/// </summary>
[RequiresComponent(typeof(VirtualCamera))]
public sealed class FollowCourse : Component, ILateUpdatable
{
    /// <summary>Degrees the course may run off the view's heading before the view turns after it.</summary>
    [ContentRange(0, 180)] public float band = 30f;

    /// <summary>Seconds: about how long the view takes to come round a turn.</summary>
    [ContentRange(0.05f, 10)] public float turnTime = 0.6f;

    /// <summary>The fastest the view turns, degrees per second.</summary>
    [ContentRange(1, 720)] public float maxTurnRate = 70f;

    /// <summary>The stretch of the route the direction is taken over, behind and ahead of the character.</summary>
    public float behind = 1f;
    public float ahead = 10f;

    /// <summary>Where the view looks now.</summary>
    public RouteHeading heading;

    private bool begun;
    private bool placed;
    private bool turned;
    private float sceneHeading;
    private Vector3 sceneOffset;
    private Quaternion sceneRotation = Quaternion.Identity;
    private VirtualCamera? vcam;
    private CourseRoute? route;
    private GolfBall? lookedFor;

    public RouteTurning Turning => new(band, turnTime, maxTurnRate);

    /// <summary>The heading the scene gives the view (the one a straight course keeps).</summary>
    public float SceneHeading
    {
        get
        {
            Begin();
            return sceneHeading;
        }
    }

    /// <summary>The level's route, once the level is there.</summary>
    public CourseRoute? Route => CourseRoute.Find(Runtime, ref route, ref lookedFor);

    /// <summary>
    /// The heading the view takes when the level comes up with the character at <paramref name="at"/>: the scene's,
    /// unless the course runs off it by more than <see cref="band"/> there, then the course's.
    /// </summary>
    public float StartHeading(Vector3 at)
    {
        Begin();
        if (Route is not { } r) return sceneHeading;
        float course = RouteHeading.Of(r.DirectionAround(at, behind, ahead));
        return MathF.Abs(RouteHeading.Delta(sceneHeading, course)) > band ? course : sceneHeading;
    }

    /// <summary>The view's pose looking along <paramref name="towards"/> with its focus (the character, in play) at <paramref name="focus"/>.</summary>
    public (Vector3 Position, Quaternion Rotation) Pose(Vector3 focus, float towards)
    {
        Begin();
        var turn = RouteHeading.Turn(sceneHeading, towards);
        return (focus + View.pivotOffset + Vector3.Transform(sceneOffset, turn), Quaternion.Concatenate(sceneRotation, turn));
    }

    public void OnLateUpdate()
    {
        Begin();
        if (View.follow is not { } target || target.Entity.IsDestroyed || Route is not { } r) return;
        if (!placed)
        {
            // The level's first frame: the view starts along the course (nothing has been shown yet).
            placed = true;
            float start = StartHeading(target.Position);
            heading = new RouteHeading(start, start);
        }
        float course = RouteHeading.Of(r.DirectionAround(target.Position, behind, ahead));
        heading.Step(course, Runtime.Clock.DeltaTime, Turning);
        // Untouched until the heading leaves the scene's: a straight course's view is exactly the scene's.
        if (!turned && heading.Heading == sceneHeading) return;
        turned = true;
        // The character stays where the view frames it while the view swings round it.
        View.lagTargetOnly = true;
        var turn = RouteHeading.Turn(sceneHeading, heading.Heading);
        View.followOffset = Vector3.Transform(sceneOffset, turn);
        Transform.Rotation = Quaternion.Concatenate(sceneRotation, turn);
    }

    private VirtualCamera View => vcam ??= GetComponent<VirtualCamera>()!;

    private void Begin()
    {
        if (begun) return;
        begun = true;
        sceneOffset = View.followOffset;
        sceneRotation = Transform.Rotation;
        var f = Transform.Forward;
        sceneHeading = RouteHeading.Of(new Vector3(f.X, 0, f.Z));
    }
}
