using System.Numerics;
using Teezooka.Platform.Maths;

namespace Teezooka.Platform.Cameras;

/// <summary>What a view gives the main camera: where it is, where it looks and its lens's vertical field of view in degrees.</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    /// <summary>The state a fraction <paramref name="t"/> (0..1) of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static CameraState Lerp(in CameraState a, in CameraState b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Quaternion.Normalize(MathX.SlerpUnclamped(a.Rotation, b.Rotation, t)),
        a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
}
