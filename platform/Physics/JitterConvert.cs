using System.Numerics;
using Jitter2.LinearMath;

namespace Teezooka.Platform.Physics;

/// <summary>The one place where our vectors and rotations meet the physics library's. Both use the same
/// quaternion convention (x, y, z, w; v' = q v q*), so the conversions copy components.</summary>
internal static class JitterConvert
{
    public static JVector ToJitter(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToVector3(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJitter(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQuaternion(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
