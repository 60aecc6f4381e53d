using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Rendering;

namespace Teezooka.Game;

/// <summary>
/// The aim rig: a target pitch and yaw in degrees, turned by drag deltas (degrees per screen pixel at a 90-degree
/// field of view, scaled by the camera's field of view), optionally clamped, with current angles that approach
/// them at a frame-rate independent rate (the gap shrinks by e^(-damping × elapsed time); a negative damping
/// follows at once). After every frame the current angles become the entity's local rotation, but only while
/// the character aims, so the rig's entity must be one whose parent is not turned.
/// </summary>
/// <remarks>
/// A view can take its pivot from the rig's position. With an orbit set (<see cref="Orbit"/>), the turn of the
/// yaw since the orbit began also swings that position about a vertical axis through the orbit's centre, by the
/// orbit's weight: at weight 1 the centre (a ball near the character, say) keeps its place on the screen while
/// the view turns round it, at 0 the view turns about its pivot alone.
/// </remarks>
public class LeanPitchYaw_ZQ : Component, ILateUpdatable
{
    /// <summary>The camera whose field of view scales the drag; also the first choice for <see cref="RotateToScreenPosition"/>.</summary>
    public Camera? _camera;

    /// <summary>Per second; negative: no smoothing.</summary>
    public float damping = -1f;

    /// <summary>x pitch, y yaw, restored by <see cref="ResetRotation"/>.</summary>
    public Vector2 defaultRotation;

    /// <summary>Target pitch; positive tilts the view down.</summary>
    public float pitch;
    public float pitchSensitivity = 0.25f;
    public bool pitchClamp = true;
    public float pitchMin = -90f;
    public float pitchMax = 90f;

    /// <summary>Target yaw; positive turns right.</summary>
    public float yaw;
    public float yawSensitivity = 0.25f;
    public bool yawClamp;
    public float yawMin = -45f;
    public float yawMax = 45f;

    public float currentPitch;
    public float currentYaw;

    private Vector3 orbitPivot;
    private Vector3 orbitCentre;
    private float orbitYaw;
    private float orbitWeight;

    /// <summary>Its aiming flag gates writing the rotation (scene; must be set).</summary>
    public PlayerAim? playerAim;

    public Camera? Camera { get => _camera; set => _camera = value; }
    public float Damping { get => damping; set => damping = value; }
    public Vector2 DefaultRotation { get => defaultRotation; set => defaultRotation = value; }
    public float Pitch { get => pitch; set => pitch = value; }
    public float PitchSensitivity { get => pitchSensitivity; set => pitchSensitivity = value; }
    public bool PitchClamp { get => pitchClamp; set => pitchClamp = value; }
    public float PitchMin { get => pitchMin; set => pitchMin = value; }
    public float PitchMax { get => pitchMax; set => pitchMax = value; }
    public float Yaw { get => yaw; set => yaw = value; }
    public float YawSensitivity { get => yawSensitivity; set => yawSensitivity = value; }
    public bool YawClamp { get => yawClamp; set => yawClamp = value; }
    public float YawMin { get => yawMin; set => yawMin = value; }
    public float YawMax { get => yawMax; set => yawMax = value; }

    /// <summary>
    /// From now on, turning the yaw also swings the rig's position (now <paramref name="pivot"/>) round the vertical
    /// axis through <paramref name="centre"/>, by <paramref name="weight"/> (0 to 1; 0 ends the orbit).
    /// </summary>
    public void Orbit(Vector3 pivot, Vector3 centre, float weight)
    {
        Transform.Position = orbitPivot = pivot;
        orbitCentre = centre;
        orbitYaw = currentYaw;
        orbitWeight = MathX.Clamp01(weight);
    }

    /// <summary>
    /// The point whose vertical axis a turn of the yaw turns the view's aim about, since the last <see cref="Orbit"/>:
    /// the pivot itself without an orbit, the orbit's centre at weight 1, in between for a weight between.
    /// </summary>
    public Vector3 TurnAxis => Vector3.Lerp(orbitPivot, orbitCentre, orbitWeight);

    /// <summary>Where the orbit puts the pivot for a yaw <paramref name="turned"/> degrees from where it began.</summary>
    public Vector3 OrbitPosition(float turned)
    {
        if (orbitWeight <= 0) return orbitPivot;
        var swung = orbitCentre + Vector3.Transform(orbitPivot - orbitCentre, Quaternion.CreateFromAxisAngle(MathX.Up, turned * MathX.Deg2Rad));
        return Vector3.Lerp(orbitPivot, swung, orbitWeight);
    }

    public virtual void ResetRotation()
    {
        pitch = defaultRotation.X;
        yaw = defaultRotation.Y;
    }

    /// <summary>A drag: right turns right, up tilts the view up.</summary>
    public void Rotate(Vector2 delta)
    {
        float k = GetSensitivity();
        yaw += delta.X * yawSensitivity * k;
        pitch -= delta.Y * pitchSensitivity * k;
    }

    public void RotatePitch(float delta) => pitch -= pitchSensitivity * delta * GetSensitivity();

    public void RotateYaw(float delta) => yaw += yawSensitivity * delta * GetSensitivity();

    public void SetPitch(float newPitch) => pitch = newPitch;

    /// <summary>Turns the target yaw the short way round to <paramref name="newYaw"/>; it is never wrapped into 0..360.</summary>
    public void SetYaw(float newYaw) => yaw += DeltaAngle(yaw, newYaw);

    /// <summary>Looks along <paramref name="xyz"/>, which must not be the zero vector.</summary>
    public void RotateToDirection(Vector3 xyz)
    {
        pitch = -MathF.Asin(xyz.Y / xyz.Length()) * MathX.Rad2Deg;
        yaw += DeltaAngle(yaw, MathF.Atan2(xyz.X, xyz.Z) * MathX.Rad2Deg);
    }

    public void RotateToPosition(Vector3 point) => RotateToDirection(point - Transform.Position);

    /// <summary>Looks through a screen point of <see cref="_camera"/>, else of a camera on this entity, else of the main camera.</summary>
    public void RotateToScreenPosition(Vector2 screenPosition)
    {
        var cam = _camera.IsAlive() ? _camera : GetComponent<Camera>() ?? Runtime.MainCamera;
        if (cam is null) return;
        RotateToDirection(cam.ScreenPointToRay(screenPosition).Direction);
    }

    /// <summary>The camera's vertical field of view / 90 for a perspective <see cref="_camera"/>; otherwise 1.</summary>
    public float GetSensitivity() =>
        _camera.IsAlive() && !_camera.orthographic ? _camera.fieldOfView / 90f : 1f;

    /// <summary>The signed difference from <paramref name="a"/> to <paramref name="b"/> in degrees, in -180..180.</summary>
    public static float DeltaAngle(float a, float b)
    {
        float t = b - a;
        t -= MathF.Floor(t / 360f) * 360f;
        t = Math.Clamp(t, 0f, 360f);
        if (t > 180f) t -= 360f;
        return t;
    }

    public virtual void OnLateUpdate()
    {
        if (pitchClamp) pitch = pitch < pitchMin ? pitchMin : pitch > pitchMax ? pitchMax : pitch;
        if (yawClamp) yaw = yaw < yawMin ? yawMin : yaw > yawMax ? yawMax : yaw;
        float f = damping < 0 ? 1f : 1f - MathF.Exp(-damping * Runtime.Clock.DeltaTime);
        float t = MathX.Clamp01(f);
        currentPitch += (pitch - currentPitch) * t;
        currentYaw += (yaw - currentYaw) * t;
        if (playerAim is not null && playerAim.isAiming)
        {
            Transform.LocalRotation = MathX.Euler(currentPitch, currentYaw, 0);
            if (orbitWeight > 0) Transform.Position = OrbitPosition(currentYaw - orbitYaw);
        }
    }
}
