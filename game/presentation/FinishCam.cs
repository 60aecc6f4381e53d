using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Cameras;
using Teezooka.Platform.Content;

namespace Teezooka.Game;

/// <summary>
/// The win's view: once the ball is over the finish line, the virtual camera on this entity takes over from the
/// walking view and follows and looks at the ball (its follow offset and look-at offset frame the line and the
/// confetti above it) until the next level loads. Bound to the game-play manager's finish hook. On a course whose
/// route comes into the finish more than <see cref="band"/> off the scene's heading (round a turn), the follow offset
/// is swung round with it, so the line is seen from the side the ball came from.
/// </summary>
[RequiresComponent(typeof(VirtualCamera))]
public sealed class FinishCam : Component
{
    public VirtualCamera? vcam;

    /// <summary>Degrees the way into the finish may run off the scene's heading (+z) before the view swings round.</summary>
    [ContentRange(0, 180)] public float band = 30f;

    private Vector3? sceneOffset;

    protected override void OnStart() => vcam = GetComponent<VirtualCamera>();

    /// <summary>Turns the view to the ball; does nothing when the level has no ball.</summary>
    public void frameBall()
    {
        vcam ??= GetComponent<VirtualCamera>();
        var ball = Singleton.Get<GolfBall>(Runtime);
        if (vcam is null || ball is null) return;
        vcam.follow = ball.Transform;
        vcam.lookAt = ball.Transform;
        if (Runtime.FindFirst<CourseRoute>() is { Count: >= 2 } route)
        {
            float into = RouteHeading.Of(route.DirectionAround(route.PointAt(route.Length), 4, 0));
            sceneOffset ??= vcam.followOffset;
            if (MathF.Abs(RouteHeading.Delta(0, into)) > band) vcam.followOffset = Vector3.Transform(sceneOffset.Value, RouteHeading.Turn(0, into));
        }
        vcam.Enabled = true;
    }
}
