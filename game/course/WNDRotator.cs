using System.Numerics;
using Teezooka.Platform;

namespace Teezooka.Game;

/// <summary>
/// Turns its entity by fixed Euler angles about its own axes at every physics step; the angles are per step,
/// so the speed in degrees per second follows the physics rate.
/// </summary>
public sealed class WNDRotator : Component, IPhysicsStep
{
    /// <summary>Euler degrees per physics step.</summary>
    public Vector3 rotationSpeed;

    public void OnPhysicsStep() => Transform.Rotate(rotationSpeed);
}
