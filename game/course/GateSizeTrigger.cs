using Teezooka.Platform;
using Teezooka.Platform.Particles;
using Teezooka.Platform.Physics;

namespace Teezooka.Game;

/// <summary>
/// A size gate: the first time the ball (layer 9) passes, its effect is set free and played, the ball's local
/// scale grows by <see cref="sizeChangeValue"/> on every axis (negative shrinks), and the gate is removed
/// 0.3 s later. Anything else passing through is ignored.
/// </summary>
public sealed class GateSizeTrigger : Component, ITriggerHandler
{
    public const int golfBallLayer = Layers.Ball;

    /// <summary>Added to each axis of the ball's local scale.</summary>
    public float sizeChangeValue;
    public bool hasCrossedGate;

    /// <summary>Played where the gate stood; a child of the gate until the pass, so that it outlives it.</summary>
    public ParticleEffect? gateFX;

    /// <summary>The gate's root, destroyed after the pass.</summary>
    public Entity? parentG;

    public const float RemoveDelay = 0.3f;

    public void OnTriggerEnter(Collider other)
    {
        if (other.Entity.Layer == golfBallLayer && !hasCrossedGate) doCrossGate();
    }

    /// <summary>The one-shot pass: effect freed and played, the ball resized, the gate gone 0.3 s later.</summary>
    public void doCrossGate()
    {
        if (hasCrossedGate) return;
        hasCrossedGate = true;
        if (gateFX.OrNull() is { } fx)
        {
            fx.Transform.DetachFromParent();
            fx.Play();
        }
        Singleton.Get<PlayerMovement>(Runtime)?.changeSize(sizeChangeValue);
        if (parentG.OrNull() is { } root) Runtime.Destroy(root, RemoveDelay);
    }
}
