namespace Teezooka.Bench;

/// <summary>One benchmark. It prints its figures as lines "NAME: VALUE UNIT".</summary>
public interface IBenchmark
{
    /// <summary>The name that selects it on the command line.</summary>
    string Name { get; }

    void Run(TextWriter output);
}
