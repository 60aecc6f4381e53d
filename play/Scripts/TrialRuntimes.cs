using Teezooka.Platform;
using Teezooka.Platform.Storage;

namespace Teezooka.Play;

/// <summary>
/// Makes the automatic player's runtimes, all alike (fresh, not yet booted, starting from the same stored progress),
/// and tallies what they cost: how many were built and how many frames they ran. Safe to use from the player's
/// parallel trials; the makers <see cref="From"/> gives share the tally.
/// </summary>
public sealed class TrialRuntimes
{
    private readonly Func<IKeyValueStore, Runtime> create;
    private readonly Func<IKeyValueStore, IKeyValueStore> progressOf;
    private readonly IKeyValueStore progress;
    private readonly TrialRuntimes tally;
    private long frames;
    private int built;
    private int forced;
    private int skipped;

    /// <param name="create">Makes a runtime whose store starts with the progress of the given store.</param>
    /// <param name="progressOf">A copy of what a store holds of the player's progress, to start runtimes from.</param>
    /// <param name="progress">The progress the runtimes made here start from.</param>
    public TrialRuntimes(Func<IKeyValueStore, Runtime> create, Func<IKeyValueStore, IKeyValueStore> progressOf, IKeyValueStore progress)
        : this(create, progressOf, progressOf(progress), null)
    {
    }

    /// <summary>Runtimes made by <paramref name="create"/> alone (no progress to carry).</summary>
    public TrialRuntimes(Func<Runtime> create) : this(_ => create(), static s => s, new MemoryKeyValueStore())
    {
    }

    private TrialRuntimes(Func<IKeyValueStore, Runtime> create, Func<IKeyValueStore, IKeyValueStore> progressOf, IKeyValueStore progress, TrialRuntimes? tally)
    {
        this.create = create;
        this.progressOf = progressOf;
        this.progress = progress;
        this.tally = tally ?? this;
    }

    /// <summary>Runtimes made so far.</summary>
    public int Built => Volatile.Read(ref tally.built);

    /// <summary>Frames run by the runtimes made here, counted as each is let go.</summary>
    public long FramesRun => Interlocked.Read(ref tally.frames);

    /// <summary>Forced collections of the runtimes made here, counted as each is let go (none, for runtimes that share the process).</summary>
    public int ForcedCollections => Volatile.Read(ref tally.forced);

    /// <summary>Collections the runtimes made here asked for and did not force, counted as each is let go.</summary>
    public int SkippedCollections => Volatile.Read(ref tally.skipped);

    public Runtime Create()
    {
        Interlocked.Increment(ref tally.built);
        return create(progress);
    }

    /// <summary>A maker of the same runtimes starting from the progress <paramref name="store"/> holds now (copied at once), with the same tally.</summary>
    public TrialRuntimes From(IKeyValueStore store) => new(create, progressOf, progressOf(store), tally);

    /// <summary>Counts what a runtime made here cost once it is let go.</summary>
    internal void Retire(Runtime runtime, int framesRun)
    {
        Interlocked.Add(ref tally.frames, framesRun);
        Interlocked.Add(ref tally.forced, runtime.ForcedCollections);
        Interlocked.Add(ref tally.skipped, runtime.SkippedCollections);
    }
}
