using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Cameras;
using Teezooka.Platform.Content;

namespace Teezooka.Game;

/// <summary>
/// Watches a ball that has left the course: once the ball is below <see cref="belowHeight"/> (well under every
/// course, so it can only be falling) and the level is not already won, the virtual camera on this entity takes
/// over from where the main camera is and tilts to keep both the character on the course and the falling ball in
/// view (it looks at <see cref="lookPoint"/>, kept between them, nearer the character), so the long fall to the kill height reads
/// as the ball being lost rather than as nothing happening. Stays on until the scene reloads. Not started while
/// <see cref="otherFallView"/> (the character's fall view) is shown: the first fall keeps the camera.
/// </summary>
[RequiresComponent(typeof(VirtualCamera))]
public sealed class BallFallCam : Component, ILateUpdatable
{
    public float belowHeight = -10f;
    public Transform? lookPoint;

    /// <summary>Another fall view (the character's); while it is enabled this one does not take over.</summary>
    public VirtualCamera? otherFallView;

    /// <summary>How far the view backs away from the look point per unit of level distance between the ball and the character, so both stay in frame.</summary>
    public float pullBack = 2f;

    public VirtualCamera? vcam;
    private Vector3 start;

    protected override void OnStart() => vcam = GetComponent<VirtualCamera>();

    public void OnLateUpdate()
    {
        if (vcam is null || lookPoint is null) return;
        var ball = Singleton.Get<GolfBall>(Runtime);
        if (ball is null) return;
        if (!vcam.Enabled)
        {
            if (ball.Transform.Position.Y > belowHeight) return;
            if (Singleton.Get<GamePlayManager>(Runtime) is { hasCrossedFinish: true }) return;
            if (otherFallView is { Enabled: true }) return;
            var from = Runtime.MainCamera;
            if (from is not null) Transform.SetPositionAndRotation(from.Transform.Position, from.Transform.Rotation);
            start = Transform.Position;
            vcam.follow = null;
            vcam.lookAt = lookPoint;
            vcam.Enabled = true;
        }
        var player = Singleton.Get<PlayerMovement>(Runtime);
        var course = player is not null ? player.Transform.Position : start + Transform.Forward * 10f;
        var look = Vector3.Lerp(course, ball.Transform.Position, 0.4f);
        lookPoint.Position = look;
        var apart = ball.Transform.Position - course;
        float level = new Vector2(apart.X, apart.Z).Length();
        var away = start - look;
        if (away.LengthSquared() > 1e-6f) Transform.Position = start + Vector3.Normalize(away) * (level * pullBack);
    }
}
