using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Physics;

namespace Teezooka.Game;

/// <summary>
/// Shuttles a rigid body between two points at a constant speed, one physics step at a time. It never
/// overshoots an end: within one step of it, it lands on it exactly, then spends the next step standing
/// still while it turns round.
/// </summary>
public sealed class MoveRigidbody : Component, IPhysicsStep
{
    public const float ArriveDistance = 0.01f;

    public Transform? startPoint;
    public Transform? targetPoint;

    /// <summary>World units per second.</summary>
    public float movementSpeed = 1f;
    public Rigidbody? rb;
    public bool isMovingTowardsTarget = true;

    public void OnPhysicsStep()
    {
        if (rb is null || startPoint is null || targetPoint is null) return;
        var aim = isMovingTowardsTarget ? targetPoint.Position : startPoint.Position;
        var position = rb.Position;
        var d = aim - position;
        float dist = d.Length();
        if (dist > ArriveDistance)
        {
            float reach = movementSpeed * Runtime.Clock.FixedDeltaTime;
            float step = dist < reach ? dist : reach;
            rb.MovePosition(position + d / dist * step);
        }
        else
        {
            isMovingTowardsTarget = !isMovingTowardsTarget;
        }
    }
}
