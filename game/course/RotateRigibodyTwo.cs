using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Physics;

namespace Teezooka.Game;

/// <summary>Turns a rigid body at a constant angular velocity about its own axes, one physics step at a time.</summary>
public sealed class RotateRigibodyTwo : Component, IPhysicsStep
{
    public Rigidbody? m_Rigidbody;

    /// <summary>Euler degrees per second.</summary>
    public Vector3 m_EulerAngleVelocity;

    public void OnPhysicsStep()
    {
        if (m_Rigidbody is null) return;
        var delta = MathX.Euler(m_EulerAngleVelocity * Runtime.Clock.FixedDeltaTime);
        m_Rigidbody.MoveRotation(m_Rigidbody.Rotation * delta);
    }
}
