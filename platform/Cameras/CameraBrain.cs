using System.Numerics;
using Teezooka.Platform.Rendering;
using Teezooka.Platform.Tweens;

namespace Teezooka.Platform.Cameras;

/// <summary>
/// Drives the <see cref="Camera"/> on its entity from the virtual cameras: every frame, after the late
/// updates, the camera takes the pose and field of view of the live view (the enabled one of highest
/// priority). When the live view changes, the camera blends from where it was to the new view over
/// <see cref="blendTime"/> seconds of game time along <see cref="blendEase"/>; a change during a blend starts
/// the next blend from the pose reached. The first view to appear is cut to. With no view enabled the camera
/// stays where it was left. An <see cref="CameraImpulseListener"/> on this entity shakes the result.
/// </summary>
public sealed class CameraBrain : Component
{
    /// <summary>Seconds from one view to the next; 0 cuts.</summary>
    public float blendTime = 0.5f;

    public Ease blendEase = Ease.InOutSine;

    /// <summary>
    /// An ancestor of the camera to place instead of the camera itself. The camera's own local placement then
    /// rides on top of every view: a framing offset for the screen's shape, a shake of its position.
    /// </summary>
    public Transform? rig;

    private Camera? camera;
    private VirtualCamera? shown;
    private CameraState from;
    private CameraState output;
    private float blendElapsed;
    private float blendDuration;

    /// <summary>The view the camera shows or is blending to; null when no view is enabled.</summary>
    public VirtualCamera? ActiveCamera => shown.OrNull();

    public bool IsBlending => blendElapsed < blendDuration;

    /// <summary>What the camera was given this frame.</summary>
    public CameraState Output => output;

    protected override void OnEnable()
    {
        camera = GetComponent<Camera>();
        Runtime.VirtualCameras.AddBrain(this);
    }

    protected override void OnDisable() => Runtime.VirtualCameras.RemoveBrain(this);

    internal void Drive(VirtualCamera? live, float deltaTime)
    {
        camera ??= GetComponent<Camera>();
        if (camera is null) return;
        if (live is null)
        {
            shown = null;
            blendElapsed = blendDuration = 0;
            return;
        }
        var placed = rig.IsAliveTransform() ? rig! : camera.Transform;
        if (live != shown)
        {
            // The blend starts from the pose reached so far (without this entity's own shake).
            bool cut = shown is null || blendTime <= 0f;
            from = shown is null ? new CameraState(placed.Position, placed.Rotation, camera.fieldOfView) : output;
            shown = live;
            blendElapsed = 0;
            blendDuration = cut ? 0 : blendTime;
        }
        else if (IsBlending) blendElapsed = MathF.Min(blendElapsed + deltaTime, blendDuration);

        var target = live.State;
        output = IsBlending
            ? CameraState.Lerp(from, target, Easing.Evaluate(blendEase, blendElapsed / blendDuration))
            : target;

        placed.SetPositionAndRotation(output.Position + CameraImpulseListener.ShakeOn(Entity), output.Rotation);
        camera.fieldOfView = output.FieldOfView;
    }
}
