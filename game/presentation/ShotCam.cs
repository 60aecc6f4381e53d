using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Cameras;
using Teezooka.Platform.Content;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Physics;
using Teezooka.Platform.UI;

namespace Teezooka.Game;

/// <summary>
/// The shot's view: from the release (bound to the shot's fired hook) the virtual camera on this entity follows
/// and looks at the ball from behind it, along the way the aim looked, <see cref="distance"/> back and
/// <see cref="height"/> up, so the ball stays in frame through its flight. It hands back to the walking view once
/// the ball has been slower than <see cref="restSpeed"/> for <see cref="restTime"/> seconds (no sooner than
/// <see cref="minTime"/> after the release), when the ball is gone, when the walking joystick moves, or at the next
/// press (<see cref="endShot"/>, bound to the touch relay), and after <see cref="maxTime"/> at the latest.
/// On a course with a route, the view swings round behind the ball as the course turns under it (a
/// <see cref="RouteHeading"/> after the route's direction near the ball): a ball carried round a bend stays seen
/// from behind. While the course runs on as it did at the release, the view keeps the aim's heading.
/// </summary>
[RequiresComponent(typeof(VirtualCamera))]
public sealed class ShotCam : Component, ILateUpdatable
{
    public float distance = 7f;
    public float height = 4f;
    public float restSpeed = 0.25f;
    public float restTime = 0.4f;
    public float minTime = 0.6f;
    public float maxTime = 6f;

    /// <summary>How the view follows the course's turns (see <see cref="RouteHeading"/>).</summary>
    [ContentRange(0, 180)] public float band = 30f;
    [ContentRange(0.05f, 10)] public float turnTime = 0.6f;
    [ContentRange(1, 720)] public float maxTurnRate = 90f;

    /// <summary>The stretch of the route its direction near the ball is taken over, behind and ahead of it.</summary>
    public float behind = 2f;
    public float ahead = 6f;

    /// <summary>Where the view looks at the ball from.</summary>
    public RouteHeading viewHeading;

    /// <summary>The walking joystick: moving it hands the camera back.</summary>
    public Joystick? walkJoystick;

    public VirtualCamera? vcam;
    private float watched;
    private float still;
    private CourseRoute? route;
    private GolfBall? lookedFor;

    private CourseRoute? Route => CourseRoute.Find(Runtime, ref route, ref lookedFor);

    protected override void OnStart() => vcam = GetComponent<VirtualCamera>();

    /// <summary>Starts watching the ball, from behind it along the main camera's heading; nothing without a ball.</summary>
    public void followShot()
    {
        vcam ??= GetComponent<VirtualCamera>();
        var ball = Singleton.Get<GolfBall>(Runtime);
        if (vcam is null || ball is null) return;
        var heading = Runtime.MainCamera?.Transform.Forward ?? MathX.Forward;
        heading.Y = 0;
        heading = heading.LengthSquared() > 1e-6f ? Vector3.Normalize(heading) : MathX.Forward;
        vcam.follow = ball.Transform;
        vcam.lookAt = ball.Transform;
        vcam.followOffset = -heading * distance + MathX.Up * height;
        float aim = RouteHeading.Of(heading);
        viewHeading = new RouteHeading(aim, Route is { } r ? RouteHeading.Of(r.DirectionAround(ball.Transform.Position, behind, ahead)) : aim);
        watched = still = 0;
        vcam.Enabled = true;
    }

    /// <summary>Hands the camera back to the walking view.</summary>
    public void endShot()
    {
        if (vcam is not null) vcam.Enabled = false;
    }

    public void OnLateUpdate()
    {
        if (vcam is not { Enabled: true }) return;
        float dt = Runtime.Clock.DeltaTime;
        watched += dt;
        var ball = Singleton.Get<GolfBall>(Runtime);
        var body = ball?.GetComponent<Rigidbody>();
        if (ball is null || !ball.Entity.ActiveInHierarchy || body is null || watched >= maxTime
            || (walkJoystick is not null && walkJoystick.Direction != Vector2.Zero))
        {
            endShot();
            return;
        }
        // Kept on the current ball every frame (a copy of a run's state carries no references).
        vcam.follow = vcam.lookAt = ball.Transform;
        if (Route is { } r)
        {
            float course = RouteHeading.Of(r.DirectionAround(ball.Transform.Position, behind, ahead));
            if (viewHeading.Step(course, dt, new RouteTurning(band, turnTime, maxTurnRate)))
                vcam.followOffset = -RouteHeading.Direction(viewHeading.Heading) * distance + MathX.Up * height;
        }
        still = body.Velocity.Length() < restSpeed ? still + dt : 0;
        if (watched >= minTime && still >= restTime) endShot();
    }
}
