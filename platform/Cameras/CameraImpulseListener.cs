using System.Numerics;

namespace Teezooka.Platform.Cameras;

/// <summary>
/// Makes the camera on its entity shake with the scene's camera impulses: on a <see cref="VirtualCamera"/>
/// it moves the pose that view hands over, on the entity of a <see cref="CameraBrain"/> it moves the main
/// camera's final pose. The offset is worked out from the impulses' ages each frame, so it does not depend
/// on the frame rate and is exactly zero once every impulse has ended.
/// </summary>
public sealed class CameraImpulseListener : Component
{
    public float gain = 1f;

    /// <summary>Channels (bits) this listener hears.</summary>
    public int channelMask = -1;

    /// <summary>This frame's shake, in world units.</summary>
    public Vector3 Offset { get; internal set; }

    /// <summary>The shake of the active listener on <paramref name="entity"/>; zero when it has none.</summary>
    internal static Vector3 ShakeOn(Entity entity) =>
        entity.GetComponent<CameraImpulseListener>() is { IsActiveAndEnabled: true } listener ? listener.Offset : Vector3.Zero;

    protected override void OnEnable() => Runtime.VirtualCameras.AddListener(this);

    protected override void OnDisable()
    {
        Runtime.VirtualCameras.RemoveListener(this);
        Offset = Vector3.Zero;
    }
}
