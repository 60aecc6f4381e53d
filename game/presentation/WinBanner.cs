using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Audio;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Tweens;
using Teezooka.Platform.UI;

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

    /// <summary>The line that says the win's shots and the level's par (optional).</summary>
    public UIText? scoreText;

    /// <summary>The three stars, left to right (optional): the earned ones in <see cref="starColor"/>, the rest in <see cref="emptyStarColor"/>.</summary>
    public UIImage? star1;
    public UIImage? star2;
    public UIImage? star3;
    public Color starColor = new(1f, 0.82f, 0.25f, 1f);
    public Color emptyStarColor = new(1f, 1f, 1f, 0.22f);

    /// <summary>Shows the banner and plays the sound, once per level.</summary>
    public void show()
    {
        if (banner.Entity.ActiveSelf) return;
        string number = Singleton.Get<GameManager>(Runtime)?.currentLevelText.OrNull()?.text ?? "";
        levelText.text = levelPrefix + number;
        ShowScore(Singleton.Get<LevelScore>(Runtime));
        banner.Entity.SetActive(true);
        banner.Transform.LocalScale = new Vector3(PopFrom);
        Runtime.Tweens.Scale(banner.Transform, 1f, PopSeconds).SetEase(Ease.OutBack).SetLink(banner.Transform);
        winAudio.OrNull()?.Play();
    }

    /// <summary>The score line and the stars, as the level's score has just worked them out.</summary>
    private void ShowScore(LevelScore? score)
    {
        if (score.OrNull() is not { stars: > 0 } s) return;
        if (scoreText.OrNull() is { } line) line.text = ScoreLine(s.shots, s.par);
        UIImage?[] row = [star1, star2, star3];
        for (int i = 0; i < row.Length; i++)
            if (row[i].OrNull() is { } star) star.color = i < s.stars ? starColor : emptyStarColor;
    }

    /// <summary>"1 SHOT, PAR 1"; without a par only the shots.</summary>
    public static string ScoreLine(int shots, int par)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        string shotsText = shots.ToString(c) + (shots == 1 ? " SHOT" : " SHOTS");
        return par > 0 ? $"{shotsText}, PAR {par.ToString(c)}" : shotsText;
    }
}
