using System.Numerics;
using Teezooka.Platform.Maths;

namespace Teezooka.Platform.Particles;

/// <summary>One particle of an effect, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
    public bool Alive;
}
