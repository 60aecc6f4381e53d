namespace Teezooka.Bench;

/// <summary>Figures over repeated timings.</summary>
public static class Stats
{
    /// <summary>The median (the mean of the middle two for an even count); sorts <paramref name="values"/> in place.</summary>
    public static double Median(Span<double> values)
    {
        values.Sort();
        int n = values.Length;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }

    /// <summary>The value below which the fraction <paramref name="q"/> of <paramref name="values"/> lies (nearest rank); sorts in place.</summary>
    public static double Percentile(Span<double> values, double q)
    {
        values.Sort();
        int rank = (int)Math.Ceiling(q * values.Length) - 1;
        return values[Math.Clamp(rank, 0, values.Length - 1)];
    }
}
