using System.Reflection;
using Teezooka.Game;
using Xunit.Sdk;

namespace Teezooka.Tests.Support;

/// <summary>
/// A theory's data: the fifty levels, dealt over the test classes that derive from the test's class, so that a
/// test run for every level runs in a few classes side by side instead of one after the other (tests of one class
/// run in turn). A class marked <see cref="LevelShardAttribute"/> k takes levels 1 + k, 1 + k + <see cref="Count"/>, …;
/// an unmarked class takes all of them.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class EveryLevelAttribute : DataAttribute
{
    public const int Count = 5;

    public override IEnumerable<object[]> GetData(MethodInfo testMethod)
    {
        int? shard = testMethod.ReflectedType?.GetCustomAttribute<LevelShardAttribute>()?.Shard;
        for (int n = 1; n <= GameManager.DefaultMaxLevelNumber; n++)
            if (shard is null || (n - 1) % Count == shard) yield return [n];
    }
}

/// <summary>Which share of the levels a test class takes (see <see cref="EveryLevelAttribute"/>).</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class LevelShardAttribute(int shard) : Attribute
{
    public int Shard { get; } = shard;
}

/// <summary>
/// One row of a theory, dealt like <see cref="EveryLevelAttribute"/>'s levels: only the derived class marked
/// <see cref="LevelShardAttribute"/> <paramref name="shard"/> runs it (an unmarked class runs every row), so that
/// the long rows of one theory run side by side.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class ShardDataAttribute(int shard, params object[] row) : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod)
    {
        int? classShard = testMethod.ReflectedType?.GetCustomAttribute<LevelShardAttribute>()?.Shard;
        if (classShard is null || classShard == shard) yield return row;
    }
}
