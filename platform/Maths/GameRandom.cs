namespace Teezooka.Platform.Maths;

/// <summary>The runtime's shared uniform random generator. Seeded by the host; a fixed seed repeats every run.</summary>
public sealed class GameRandom
{
    private Random rng = new(1);
    private int seed = 1;
    private long draws;

    public void Seed(int seed)
    {
        rng = new Random(seed);
        this.seed = seed;
        draws = 0;
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public float Range(float min, float max)
    {
        // Draw on a grid that includes both ends.
        const int steps = 1 << 24;
        draws++;
        float t = rng.Next(steps + 1) / (float)steps;
        return min + (max - min) * t;
    }

    /// <summary>An integer from <paramref name="min"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        draws++;
        return rng.Next(min, maxExclusive);
    }

    /// <summary>A float from 0 to 1, both included.</summary>
    public float Value => Range(0f, 1f);

    /// <summary>Where the sequence stands: its seed and how many numbers have been drawn from it.</summary>
    internal (int Seed, long Draws) Position => (seed, draws);

    /// <summary>Puts the sequence where another generator's stood: the same seed, the same numbers drawn.</summary>
    internal void MoveTo(int seed, long draws)
    {
        // Every draw above takes exactly one step of the underlying sequence, whatever its range.
        if (seed != this.seed || draws < this.draws) Seed(seed);
        for (; this.draws < draws; this.draws++) rng.Next();
    }
}
