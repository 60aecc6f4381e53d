using System.Numerics;
using Teezooka.Platform;

namespace Teezooka.Game;

/// <summary>
/// The win's banner: the moment the ball crosses the finish (bound to the game-play manager's finish hook) it
/// pops in with the level's number over its "complete" line, which content gives, and the win sound plays. It
/// stays until the level fades out, in the upper middle of the screen: below the level badge, above the ball
/// and the character that the finish view frames.
/// </summary>
public sealed class WinBanner : Component
{
    public const float PopSeconds = 0.4f;
    public const float PopFrom = 0.3f;

    /// <summary>The banner; shown when the win is staged (scene, required).</summary>
    public UIRect banner = null!;

    /// <summary>The label that gets <see cref="levelPrefix"/> and the number on the level badge.</summary>
    public UIText levelText = null!;
    public string levelPrefix = "LEVEL ";
    public AudioSource? winAudio;

    /// <summary>Shows the banner and plays the sound, once per level.</summary>
    public void show()
    {
        if (banner.Entity.ActiveSelf) return;
        string number = Singleton.Get<GameManager>(Runtime)?.currentLevelText.OrNull()?.text ?? "";
        levelText.text = levelPrefix + number;
        banner.Entity.SetActive(true);
        banner.Transform.LocalScale = new Vector3(PopFrom);
        Runtime.Tweens.Scale(banner.Transform, 1f, PopSeconds).SetEase(Ease.OutBack).SetLink(banner.Transform);
        winAudio.OrNull()?.Play();
    }
}
