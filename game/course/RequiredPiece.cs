using Teezooka.Platform;
using Teezooka.Platform.Physics;

namespace Teezooka.Game;

/// <summary>
/// Marks a piece of the course the ball has to go through to win the level as meant (a size gate before the slot
/// it opens, a coin on the good line): on an entity with a trigger collider, it notes the first time the ball
/// (<see cref="Layers.Ball"/>) enters. It changes nothing in play; the level verifier checks that its winning line
/// passed every one of them.
/// </summary>
public sealed class RequiredPiece : Component, ITriggerHandler
{
    /// <summary>The ball has entered the piece.</summary>
    public bool passed;

    public void OnTriggerEnter(Collider other)
    {
        if (other.Entity.Layer == Layers.Ball) passed = true;
    }
}
