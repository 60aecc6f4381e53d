using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Teezooka.Tests.Support;

/// <summary>
/// Marks a test class whose tests take long (seconds, not milliseconds), with about how many seconds on a quiet
/// machine: the longest classes start first, then the rest, so that the suite's wall time is not the longest class
/// started last.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunsLongAttribute(double seconds = 1) : Attribute
{
    public double Seconds { get; } = seconds;
}

/// <summary>
/// Starts the test classes marked <see cref="RunsLongAttribute"/> first and the rest after them, each group in
/// the default order. Every class is a collection of its own, so the collections run side by side.
/// </summary>
public sealed class LongFirst : ITestCollectionOrderer
{
    private static readonly Dictionary<string, double> LongClasses = typeof(LongFirst).Assembly.GetTypes()
        .Where(static t => !t.IsAbstract && t.GetCustomAttribute<RunsLongAttribute>() is not null)
        .ToDictionary(static t => t.FullName!, static t => t.GetCustomAttribute<RunsLongAttribute>()!.Seconds);

    // OrderBy is stable: classes of the same length keep the default order.
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderByDescending(Seconds);

    // A class's own collection is named after it.
    private static double Seconds(ITestCollection c)
    {
        const string prefix = "Test collection for ";
        return c.DisplayName.StartsWith(prefix, StringComparison.Ordinal) && LongClasses.TryGetValue(c.DisplayName[prefix.Length..], out double s) ? s : 0;
    }
}
