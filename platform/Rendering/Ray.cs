using System.Numerics;

namespace Teezooka.Platform.Rendering;

/// <summary>A ray in world space; <see cref="Direction"/> has length 1.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
