using System.Text.Json;
using Teezooka.Platform.Content;
using Teezooka.Platform.Services;
using Teezooka.Platform.Input;

namespace Teezooka.Platform.Storage;

/// <summary>
/// The store kept in one JSON file of key names to integers (<c>{"currentLevel": 3}</c>). Every write goes to a
/// temporary file that is flushed to disk and then renamed over the old file, so a crash at any moment leaves
/// either the old or the new file whole.
/// </summary>
/// <remarks>
/// Nothing the player has stored is ever destroyed. A damaged file is reported, copied beside it as
/// <c>store.json.bad</c> (then <c>.bad.2</c>, <c>.bad.3</c>, so an earlier copy is never overwritten), and rewritten
/// with the values that could be read, so the damage is reported once. A file that cannot be read at all is
/// renamed aside the same way and the progress starts empty. When neither a copy nor the rename is possible (or a
/// folder, pipe or device stands where the file should be), the store keeps its values in memory for the run and leaves the file
/// as it is.
/// </remarks>
public sealed class FileKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly PlayerFile file;
    private readonly ILog log;

    public FileKeyValueStore(string path, ILog log, IStoreFileSystem? fileSystem = null)
    {
        this.log = log;
        file = new PlayerFile(path, "the saved progress", plural: false, log, fileSystem);
        Load();
    }

    public string Path => file.Path;

    /// <summary>The file is left alone for this run (it could be neither read nor kept aside); changes stay in memory.</summary>
    public bool InMemoryOnly => file.InMemoryOnly;

    public int GetInt(string key) => values.GetValueOrDefault(key);
    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value) => SetInts((key, value));

    public void SetInts(params ReadOnlySpan<(string Key, int Value)> changes)
    {
        bool changed = false;
        foreach (var (key, value) in changes)
        {
            if (values.TryGetValue(key, out int old) && old == value) continue;
            values[key] = value;
            changed = true;
        }
        if (changed) TrySave();
    }

    private void TrySave()
    {
        try
        {
            var sorted = values.OrderBy(static kv => kv.Key, StringComparer.Ordinal).ToDictionary(static kv => kv.Key, static kv => kv.Value);
            file.Write(JsonSerializer.SerializeToUtf8Bytes(sorted));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not save the progress to {Path}: {PlayerFile.Reason(ex)}. It stays in memory and is saved with the next change.");
        }
    }

    private void Load()
    {
        if (file.ReadAtStart("the progress starts empty") is not { } bytes) return;
        var (problem, kept) = Parse(bytes);
        if (problem is null) return;
        string what = kept.Count == 0
            ? "nothing in it could be read, so the progress starts empty"
            : $"the readable values ({StoredJson.List(kept.Select(Excerpt.Quoted).ToList())}) were kept";
        // Rewritten with what was read, so the next start finds a sound file and says nothing.
        if (file.KeepDamagedCopy(problem, what)) TrySave();
    }

    /// <summary>Reads the integers it can; returns what was wrong (null for a sound file) and the names read.</summary>
    private (string? Problem, List<string> Kept) Parse(byte[] bytes)
    {
        var kept = new List<string>();
        using var doc = StoredJson.Parse(bytes, out string? problem);
        if (doc is null) return (problem, kept);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return ("expected one JSON object of names to integers", kept);
        var skipped = new List<string>();
        var twice = new List<string>();
        var twiceSeen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (StoredJson.NameOf(p) is not { } name)
            {
                skipped.Add("a name that is not text");
                continue;
            }
            if (ReadInteger(p.Value) is not { } v)
            {
                skipped.Add(Excerpt.Quoted(name));
                continue;
            }
            // A name given twice keeps its last value, as JSON readers do; the file is still reported, and kept aside.
            bool before = values.ContainsKey(name);
            if (before && twiceSeen.Add(name)) twice.Add(name);
            values[name] = v;
            if (!before) kept.Add(name);
        }
        var problems = new List<string>();
        if (skipped.Count > 0) problems.Add($"not 32-bit integers: {StoredJson.List(skipped)}");
        if (twice.Count > 0) problems.Add($"given twice, the last value kept: {StoredJson.List(twice.Select(Excerpt.Quoted).ToList())}");
        return (problems.Count == 0 ? null : string.Join("; ", problems), kept);
    }

    /// <summary>A whole number that fits 32 bits, however it is written (<c>7</c>, <c>7.0</c>, <c>7e0</c>).</summary>
    private static int? ReadInteger(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number) return null;
        if (v.TryGetInt32(out int i)) return i;
        if (v.TryGetDouble(out double d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue) return (int)d;
        return null;
    }
}
