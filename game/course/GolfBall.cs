using Teezooka.Platform;

namespace Teezooka.Game;

/// <summary>
/// The level's ball: a scene-wide singleton (the size gates resize it through the player movement) that loses
/// the level when it falls to the kill height. Its rigid body, collider and ball layer are template values.
/// </summary>
public sealed class GolfBall : Component, ILateUpdatable
{
    /// <summary>The current ball; empty once its entity has been destroyed.</summary>
    public static GolfBall? Instance => Singleton.Get<GolfBall>();

    public GamePlayManager? gpm;

    protected override void OnCreate() => Singleton.Claim(this);

    protected override void OnStart() => gpm = Singleton.Get<GamePlayManager>(Runtime);

    // After every frame; a lost ball is switched off, so it reports once.
    public void OnLateUpdate()
    {
        if (gpm is null) return;
        if (Transform.Position.Y <= gpm.killBoxHeight)
        {
            gpm.levelLost();
            Entity.SetActive(false);
        }
    }
}
