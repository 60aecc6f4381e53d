using System.Numerics;

namespace Teezooka.Desktop;

/// <summary>Where a body's soft shadow lies: a disc on the surface below it, darker and tighter the closer it is.</summary>
public readonly record struct ShadowSpot(Vector3 Point, Vector3 Normal, float Radius, float Opacity);
