namespace Teezooka.Bench;

/// <summary>
/// A figure over repeated blocks, printed as its median with the smallest and largest block beside it:
/// <c>name: median unit (min a, max b)</c>.
/// </summary>
public static class Spread
{
    public static string Line(string name, ReadOnlySpan<double> values, string unit = "", string format = "0.00")
    {
        var sorted = values.ToArray();
        double median = Stats.Median(sorted);
        string u = unit.Length > 0 ? " " + unit : "";
        return $"{name}: {median.ToString(format)}{u} (min {sorted[0].ToString(format)}, max {sorted[^1].ToString(format)})";
    }

    /// <summary>
    /// Collections since <paramref name="before"/> (from <see cref="Counts"/>): every collection collects
    /// generation 0, so the total is generation 0's count; gen1 and gen2 count those that went that deep.
    /// </summary>
    public static string Collections(string name, (int G0, int G1, int G2) before)
    {
        var now = Counts();
        int g0 = now.G0 - before.G0, g1 = now.G1 - before.G1, g2 = now.G2 - before.G2;
        return $"{name}: {g0} collections (gen0 {g0}, gen1 {g1}, gen2 {g2})";
    }

    public static (int G0, int G1, int G2) Counts() => (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
}
