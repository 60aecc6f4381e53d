using Teezooka.Platform.Storage;

namespace Teezooka.Platform;

// The player's level records, made on first use: the options' own, or records.json in the data folder (in memory
// without one).
public sealed partial class Runtime
{
    private LevelRecords? records;

    public LevelRecords Records => records ??= Options.Records ?? (Options.DataDirectory is null
        ? new LevelRecords()
        : new LevelRecords(Path.Combine(Options.DataDirectory, "records.json"), Log));
}
