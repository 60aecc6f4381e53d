namespace Teezooka.Play;

/// <summary>
/// What a run of the game is set up with, window or not: the screen's size, a level tried out by itself, how many
/// frames to run, and where to write the state.
/// </summary>
public sealed record PlayOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>A level template played by itself, leaving the stored progress alone (--level).</summary>
    public int? Level { get; init; }

    /// <summary>The frames to run, or null to run until the game ends.</summary>
    public int? Frames { get; init; }

    /// <summary>Run without a window: the automatic player stops at its first win unless told how many frames to run.</summary>
    public bool Headless { get; init; }

    /// <summary>Where the state is written as the run ends, or null for no state file.</summary>
    public string? State { get; init; }
}
