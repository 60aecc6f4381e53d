using Teezooka.Platform;

namespace Teezooka.Desktop;

/// <summary>
/// Makes the automatic player's runtimes, all alike (fresh, not yet booted), and tallies what they cost: how many
/// were built and how many frames they ran. Safe to use from the player's parallel trials.
/// </summary>
public sealed class TrialRuntimes(Func<Runtime> create)
{
    private long frames;
    private int built;
    private int forced;
    private int skipped;

    /// <summary>Runtimes made so far.</summary>
    public int Built => Volatile.Read(ref built);

    /// <summary>Frames run by the runtimes made here, counted as each is let go.</summary>
    public long FramesRun => Interlocked.Read(ref frames);

    /// <summary>Forced collections of the runtimes made here, counted as each is let go (none, for runtimes that share the process).</summary>
    public int ForcedCollections => Volatile.Read(ref forced);

    /// <summary>Collections the runtimes made here asked for and did not force, counted as each is let go.</summary>
    public int SkippedCollections => Volatile.Read(ref skipped);

    public Runtime Create()
    {
        Interlocked.Increment(ref built);
        return create();
    }

    /// <summary>Counts what a runtime made here cost once it is let go.</summary>
    internal void Retire(Runtime runtime, int framesRun)
    {
        Interlocked.Add(ref frames, framesRun);
        Interlocked.Add(ref forced, runtime.ForcedCollections);
        Interlocked.Add(ref skipped, runtime.SkippedCollections);
    }
}
