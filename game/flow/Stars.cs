namespace Teezooka.Game;

/// <summary>The stars a win earns for its shots against the level's par.</summary>
public static class Stars
{
    public const int Most = 3;

    /// <summary>How many shots over par still earn two stars.</summary>
    public const int TwoStarsOver = 2;

    /// <summary>
    /// 3 at or under <paramref name="par"/>, 2 up to <see cref="TwoStarsOver"/> shots over, 1 beyond; at most 1 for a
    /// level won after a hint. A level without a par earns 3 for any win (1 after a hint).
    /// </summary>
    public static int For(int shots, int? par, bool hinted)
    {
        int stars = par is not { } p || shots <= p ? Most : shots <= p + TwoStarsOver ? 2 : 1;
        return hinted ? Math.Min(1, stars) : stars;
    }
}
