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
}
