namespace Teezooka.Platform;

/// <summary>The runtime's shared uniform random generator. Seeded by the host; a fixed seed repeats every run.</summary>
public sealed class GameRandom
{
    private Random rng = new(1);

    public void Seed(int seed) => rng = new Random(seed);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public float Range(float min, float max)
    {
        // Draw on a grid that includes both ends.
        const int steps = 1 << 24;
        float t = rng.Next(steps + 1) / (float)steps;
        return min + (max - min) * t;
    }

    /// <summary>An integer from <paramref name="min"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : rng.Next(min, maxExclusive);

    /// <summary>A float from 0 to 1, both included.</summary>
    public float Value => Range(0f, 1f);
}
