using Teezooka.Platform;
using Teezooka.Platform.Cameras;
using Teezooka.Platform.Content;

namespace Teezooka.Game;

/// <summary>
/// The win's view: once the ball is over the finish line, the virtual camera on this entity takes over from the
/// walking view and follows and looks at the ball (its follow offset and look-at offset frame the line and the
/// confetti above it) until the next level loads. Bound to the game-play manager's finish hook.
/// </summary>
[RequiresComponent(typeof(VirtualCamera))]
public sealed class FinishCam : Component
{
    public VirtualCamera? vcam;

    protected override void OnStart() => vcam = GetComponent<VirtualCamera>();

    /// <summary>Turns the view to the ball; does nothing when the level has no ball.</summary>
    public void frameBall()
    {
        vcam ??= GetComponent<VirtualCamera>();
        var ball = Singleton.Get<GolfBall>(Runtime);
        if (vcam is null || ball is null) return;
        vcam.follow = ball.Transform;
        vcam.lookAt = ball.Transform;
        vcam.Enabled = true;
    }
}
