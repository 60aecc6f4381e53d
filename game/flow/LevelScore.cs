using Teezooka.Platform;
using Teezooka.Platform.Storage;

namespace Teezooka.Game;

/// <summary>
/// Scores the level being played: at the moment of the win (the game-play manager's finish hook, before the
/// banner shows) it counts the shots, compares them with the template's par, works out the stars and offers the
/// win to the player's level records (a practice win too; the progress is the game manager's, not its). It counts
/// the losses in a row on one template for the hint's offer, and remembers whether a hint was shown in this level.
/// </summary>
public sealed class LevelScore : Component
{
    /// <summary>Losses in a row on one template after which the game offers a hint.</summary>
    public const int LossesBeforeOffer = 2;

    /// <summary>A hint was shown in this level: its win earns at most one star.</summary>
    public bool hinted;

    /// <summary>Set at the win: the shots it took, the level's par (0 without one) and the stars it earned.</summary>
    public int shots;
    public int par;
    public int stars;

    /// <summary>The win beat the template's best.</summary>
    public bool newBest;

    protected override void OnCreate() => Singleton.Claim(this);

    /// <summary>The template being played, as the game manager chose it.</summary>
    public int Template => Singleton.Get<GameManager>(Runtime)?.levelPathNumber ?? 0;

    /// <summary>The par of the template being played, or null when it gives none.</summary>
    public int? Par => Template > 0 ? Runtime.Content.LoadTemplate(GameManager.LevelPathPrefix + Template)?.Par : null;

    /// <summary>The best stars so far on the template being played; 0 when it was never won.</summary>
    public int BestStars => Template > 0 ? Runtime.Records.Get(Template)?.Stars ?? 0 : 0;

    /// <summary>Scores the win and offers it to the records; once per level.</summary>
    public void record()
    {
        if (stars > 0 || Template <= 0) return;
        shots = Runtime.FindFirst<PlayerShoot>()?.shotCount ?? 0;
        int? p = Par;
        par = p ?? 0;
        stars = Stars.For(shots, p, hinted);
        newBest = Runtime.Records.Offer(Template, new LevelRecord(shots, stars));
        Runtime.Records.CountWin(Template);
    }

    /// <summary>Counts a loss toward the hint's offer.</summary>
    public void lost()
    {
        if (Template > 0) Runtime.Records.CountLoss(Template);
    }

    /// <summary>The player has lost this template <see cref="LossesBeforeOffer"/> times in a row: offer a hint.</summary>
    public bool OfferHint => Template > 0 && Runtime.Records.LossesInARow(Template) >= LossesBeforeOffer;
}
