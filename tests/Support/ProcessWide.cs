namespace Teezooka.Tests.Support;

/// <summary>
/// Tests that change what the whole process shares (environment variables, the console's writers) are put in
/// this collection, which runs on its own after the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Changes the process";
}
