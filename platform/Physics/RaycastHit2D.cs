using System.Numerics;

namespace Teezooka.Platform.Physics;

/// <summary>The result of a 2D ray cast; with no collider hit, every value is zero.</summary>
public readonly record struct RaycastHit2D(bool Hit, Vector2 Point, Vector2 Normal, float Distance);
