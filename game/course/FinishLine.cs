using Teezooka.Platform;
using Teezooka.Platform.Particles;
using Teezooka.Platform.Physics;

namespace Teezooka.Game;

/// <summary>
/// The finish line's trigger: the first time the ball (layer 9) enters, it hides the goal label, plays the
/// confetti and tells the game-play manager the level is won. Anything else passing through is ignored.
/// </summary>
public sealed class FinishLine : Component, ITriggerHandler
{
    public const int golfBallLayer = Layers.Ball;

    public ParticleEffect? confettiFX;
    public bool hasCrossedFinish;
    public Entity? gaolText;

    public void OnTriggerEnter(Collider other)
    {
        if (other.Entity.Layer == golfBallLayer && !hasCrossedFinish) doCrossFinish();
    }

    /// <summary>The one-shot finish: label hidden, confetti, the win reported.</summary>
    public void doCrossFinish()
    {
        if (hasCrossedFinish) return;
        hasCrossedFinish = true;
        gaolText.OrNull()?.SetActive(false);
        confettiFX.OrNull()?.Play();
        Singleton.Get<GamePlayManager>(Runtime)?.levelWon();
    }
}
