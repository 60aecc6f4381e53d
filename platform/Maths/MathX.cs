using System.Numerics;

namespace Teezooka.Platform.Maths;

/// <summary>
/// Vector, rotation and colour helpers. The world is left-handed: x right, y up, z forward. Euler
/// angles are in degrees and apply about z, then x, then y.
/// </summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 57.29578f;

    public static readonly Vector3 Forward = new(0, 0, 1);
    public static readonly Vector3 Right = new(1, 0, 0);
    public static readonly Vector3 Up = new(0, 1, 0);

    /// <summary>
    /// The largest size a placement, scale, velocity, force or impulse may have along any axis. Beyond it single
    /// precision no longer holds a course together, and a body given such a number only ever becomes infinite.
    /// </summary>
    public const float MaxMagnitude = 1e6f;

    /// <summary>A finite number no larger than <see cref="MaxMagnitude"/>.</summary>
    public static bool IsUsable(float v) => MathF.Abs(v) <= MaxMagnitude;

    /// <summary>Every axis is a finite number no larger than <see cref="MaxMagnitude"/>.</summary>
    public static bool IsUsable(Vector3 v) => IsUsable(v.X) && IsUsable(v.Y) && IsUsable(v.Z);

    /// <summary>A rotation with finite parts that can be normalised (not all zero).</summary>
    public static bool IsUsable(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;

    /// <summary>Rotation from Euler degrees: about z first, then x, then y.</summary>
    public static Quaternion Euler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    /// <summary>Euler degrees (each in 0..360) of a rotation, the inverse of <see cref="Euler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) > 0.99999f)
        {
            // Looking straight up or down: roll and yaw share one axis; put it all in yaw.
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            yaw = 2f * MathF.Atan2(q.Y, q.W);
            roll = 0f;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    public static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0) d += 360f;
        return d >= 359.99994f ? 0f : d;
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up leans toward <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        Vector3 z = Vector3.Normalize(forward);
        Vector3 x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // Forward parallel to up: any perpendicular right will do.
            x = Vector3.Cross(MathF.Abs(z.X) < 0.9f ? Right : Forward, z);
        }
        x = Vector3.Normalize(x);
        Vector3 y = Vector3.Cross(z, x);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Up);

    /// <summary>Spherical interpolation that does not clamp <paramref name="t"/>, taking the short way round.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float cos = Quaternion.Dot(a, b);
        if (cos < 0) { b = -b; cos = -cos; }
        if (cos > 0.9995f)
        {
            return Quaternion.Normalize(new Quaternion(
                a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t));
        }
        float angle = MathF.Acos(cos);
        float sin = MathF.Sin(angle);
        float wa = MathF.Sin((1 - t) * angle) / sin;
        float wb = MathF.Sin(t * angle) / sin;
        return new Quaternion(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb);
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return d > 0.999999f ? 0f : 2f * MathF.Acos(d) * Rad2Deg;
    }

    /// <summary>Divides by the length when it exceeds 0.00001, otherwise gives the zero vector.</summary>
    public static Vector3 NormalizeOrZero(Vector3 v)
    {
        float len = v.Length();
        return len > 0.00001f ? v / len : Vector3.Zero;
    }

    public static Vector2 NormalizeOrZero(Vector2 v)
    {
        float len = v.Length();
        return len > 0.00001f ? v / len : Vector2.Zero;
    }

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
