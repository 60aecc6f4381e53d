using System.Globalization;
using System.Text;
using System.Text.Json;
using Teezooka.Platform.Services;

namespace Teezooka.Platform.Storage;

/// <summary>
/// The player's best win of each level template, kept in <c>records.json</c> in the data folder
/// (<c>{"levels": {"1": {"shots": 1, "stars": 3}}}</c>), or in memory only when the run has no data folder or must
/// leave the player's files alone. It is a file of the player's like the progress (see <see cref="PlayerFile"/>):
/// written whole, each write replacing the old file at once; a damaged file is reported once, copied aside, and
/// rewritten with the records that could be read. The progress's own file is never touched by it. Main thread only.
/// </summary>
public sealed class LevelRecords
{
    private readonly SortedDictionary<int, LevelRecord> records = [];
    private readonly PlayerFile? file;
    private readonly ILog? log;
    private int lossTemplate, losses;

    /// <summary>Records kept in memory for this run only.</summary>
    public LevelRecords() { }

    public LevelRecords(string path, ILog log, IStoreFileSystem? fileSystem = null)
    {
        this.log = log;
        file = new PlayerFile(path, "the level records", plural: true, log, fileSystem);
        Load();
    }

    /// <summary>The file, or null for records kept in memory.</summary>
    public string? Path => file?.Path;

    /// <summary>Every template won so far, in template order.</summary>
    public IReadOnlyDictionary<int, LevelRecord> All => records;

    /// <summary>The best win of <paramref name="template"/>, or null when it was never won.</summary>
    public LevelRecord? Get(int template) => records.TryGetValue(template, out var r) ? r : null;

    /// <summary>Raised with every win offered (<see cref="Offer"/>), better or not: a replay of it may be kept.</summary>
    public event Action<int, LevelRecord>? Offered;

    /// <summary>Keeps <paramref name="win"/> when it beats the template's best (and saves it); true when it did.</summary>
    public bool Offer(int template, LevelRecord win)
    {
        Offered?.Invoke(template, win);
        if (records.TryGetValue(template, out var best) && !win.IsBetterThan(best)) return false;
        records[template] = win;
        TrySave();
        return true;
    }

    /// <summary>
    /// A template the player chose to play again as practice (from the level map), for this run only: the game plays
    /// it in place of the player's level until it is won or the choice is cleared.
    /// </summary>
    public int? PracticeTemplate { get; set; }

    /// <summary>
    /// Losses in a row on <paramref name="template"/> in this run (not kept in the file): a loss on another template,
    /// or a win, starts the count again.
    /// </summary>
    public int LossesInARow(int template) => lossTemplate == template ? losses : 0;

    public void CountLoss(int template)
    {
        losses = lossTemplate == template ? losses + 1 : 1;
        lossTemplate = template;
    }

    public void CountWin(int template)
    {
        lossTemplate = template;
        losses = 0;
    }

    /// <summary>The file's bytes for the records held now: one template a line, in template order.</summary>
    public byte[] Serialize()
    {
        var b = new StringBuilder("{\"levels\": {");
        bool first = true;
        foreach (var (template, r) in records)
        {
            b.Append(first ? "\n  " : ",\n  ").Append(CultureInfo.InvariantCulture, $"\"{template}\": {{\"shots\": {r.Shots}, \"stars\": {r.Stars}}}");
            first = false;
        }
        b.Append(first ? "}}\n" : "\n}}\n");
        return Encoding.UTF8.GetBytes(b.ToString());
    }

    private void TrySave()
    {
        if (file is null) return;
        try
        {
            file.Write(Serialize());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log!.Error($"Could not save the level records to {file.Path}: {PlayerFile.Reason(ex)}. They stay in memory and are saved with the next record.");
        }
    }

    private void Load()
    {
        if (file!.ReadAtStart("the records start empty") is not { } bytes) return;
        string? problem = Parse(bytes);
        if (problem is null) return;
        string what = records.Count == 0 ? "no record in it could be read, so the records start empty" : $"the {records.Count} records that could be read were kept";
        if (file.KeepDamagedCopy(problem, what)) TrySave();
    }

    /// <summary>Reads the records it can; returns what was wrong, or null for a sound file.</summary>
    private string? Parse(byte[] bytes)
    {
        using var doc = StoredJson.Parse(bytes, out string? problem);
        if (doc is null) return problem;
        if (StoredJson.FirstBadName(doc.RootElement) is { } badName) problem = badName;
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Object)
            return "expected an object with a \"levels\" object";
        var skipped = new List<string>();
        foreach (var p in levels.EnumerateObject())
        {
            string? name = StoredJson.NameOf(p);
            if (name is null || !int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int template) || template < 1
                || p.Value.ValueKind != JsonValueKind.Object
                || Whole(p.Value, "shots") is not { } shots || shots < 0
                || Whole(p.Value, "stars") is not { } stars || stars is < 1 or > 3)
            {
                skipped.Add(name is null ? "a name that is not text" : $"\"{name}\"");
                continue;
            }
            records[template] = new LevelRecord(shots, stars);
        }
        if (skipped.Count > 0) problem = (problem is null ? "" : problem + "; ") + $"not a record of shots and 1 to 3 stars: {string.Join(", ", skipped)}";
        return problem;
    }

    private static int? Whole(JsonElement record, string name) =>
        record.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : null;
}
