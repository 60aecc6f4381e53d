using System.Numerics;

namespace Teezooka.LevelGen;

/// <summary>
/// The axes one leg of a course is laid out in: x across, y up, z along the leg, from <see cref="Origin"/> on the
/// ground, turned <see cref="Yaw"/> degrees about y in the level's root (positive turns +z toward +x, as the
/// game's rotations do). A straight course has one leg, whose axes are the root's.
/// </summary>
public readonly record struct CourseFrame(Vector3 Origin, float Yaw)
{
    /// <summary>A point of the leg in the root's space.</summary>
    public Vector3 At(float x, float y, float z) => Origin + Turned(new Vector3(x, y, z), Yaw);

    /// <summary>A point of the leg in the root's space, as a template writes it.</summary>
    public float[] P(float x, float y, float z)
    {
        var p = At(x, y, z);
        return [p.X, p.Y, p.Z];
    }

    /// <summary>A rotation of the leg's own (pitch about x, roll about z) turned into the root, as a template writes it; null for none.</summary>
    public float[]? R(float pitch = 0, float roll = 0) => pitch == 0 && roll == 0 && Yaw == 0 ? null : [pitch, Yaw, roll];

    /// <summary>The axes of the leg that goes on from local (<paramref name="x"/>, <paramref name="z"/>), turned <paramref name="turn"/> degrees further.</summary>
    public CourseFrame Next(float x, float z, float turn) => new(At(x, 0, z), Yaw + turn);

    /// <summary>Where <paramref name="p"/> is after turning by <paramref name="degrees"/> about the origin.</summary>
    public static Vector3 Turned(Vector3 p, float degrees)
    {
        if (degrees == 0) return p;
        float a = degrees * MathF.PI / 180, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector3(p.X * c + p.Z * s, p.Y, -p.X * s + p.Z * c);
    }
}
