namespace Teezooka.Game;

/// <summary>In-place shuffles. Main thread only: the shared generator is not safe for use from two threads at once.</summary>
public static class ListExtensions
{
    private static readonly Random Random = new();

    /// <summary>Reorders the list in place, every order equally likely; a list of n ≥ 2 takes n − 1 draws, a shorter one none.</summary>
    public static void Shuffle<T>(this IList<T> list) => list.Shuffle(Random);

    /// <summary>The same shuffle drawing from <paramref name="random"/> (asked for a value below n, for n from the count down to 2).</summary>
    public static void Shuffle<T>(this IList<T> list, Random random)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = random.Next(n);
            n--;
            T value = list[k];
            list[k] = list[n];
            list[n] = value;
        }
    }
}
