using System.Text;
using System.Text.Json;

namespace Teezooka.Platform;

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
/// folder stands where the file should be), the store keeps its values in memory for the run and leaves the file
/// as it is.
/// </remarks>
public sealed class FileKeyValueStore : IKeyValueStore
{

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly IStoreFileSystem fs;
    private readonly ILog log;

    public FileKeyValueStore(string path, ILog log, IStoreFileSystem? fileSystem = null)
    {
        Path = path;
        this.log = log;
        fs = fileSystem ?? new RealStoreFileSystem();
        Load();
    }

    public string Path { get; }

    /// <summary>The file is left alone for this run (it could be neither read nor kept aside); changes stay in memory.</summary>
    public bool InMemoryOnly { get; private set; }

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
        if (InMemoryOnly) return;
        try
        {
            Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not save the progress to {Path}: {ex.Message}. It stays in memory and is saved with the next change.");
        }
    }

    private void Save()
    {
        var sorted = values.OrderBy(static kv => kv.Key, StringComparer.Ordinal).ToDictionary(static kv => kv.Key, static kv => kv.Value);
        fs.WriteWhole(Path, JsonSerializer.SerializeToUtf8Bytes(sorted));
    }

    private void Load()
    {
        fs.DiscardUnfinishedWrite(Path);
        if (fs.IsFolder(Path))
        {
            InMemoryOnly = true;
            log.Error($"{Path} is a folder, not the progress file; progress is not saved during this run. Move the folder away to save again.");
            return;
        }
        if (!fs.Exists(Path)) return;
        byte[] bytes;
        try
        {
            bytes = fs.ReadAll(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            KeepUnreadableAside(ex.Message);
            return;
        }
        var (problem, kept) = Parse(bytes);
        if (problem is null) return;
        string what = kept.Count == 0
            ? "nothing in it could be read, so the progress starts empty"
            : $"the readable values ({string.Join(", ", kept.Select(static k => $"\"{k}\""))}) were kept";
        string? copy = fs.FreeDamagedName(Path);
        try
        {
            if (copy is null) throw DamagedCopies.AllTaken();
            fs.Copy(Path, copy);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            InMemoryOnly = true;
            log.Error($"The saved progress in {Path} is damaged ({problem}) and no copy of it could be kept ({ex.Message}); {what}, and the file is left as it is: progress is not saved during this run.");
            return;
        }
        log.Error($"The saved progress in {Path} is damaged ({problem}); it was kept as {copy}, and {what}.");
        // Rewritten with what was read, so the next start finds a sound file and says nothing.
        TrySave();
    }

    /// <summary>A file that exists but cannot be read: renamed aside (which needs no right to read it) and never overwritten.</summary>
    private void KeepUnreadableAside(string reason)
    {
        string? aside = fs.FreeDamagedName(Path);
        try
        {
            if (aside is null) throw DamagedCopies.AllTaken();
            fs.MoveAside(Path, aside);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            InMemoryOnly = true;
            log.Error($"The saved progress in {Path} cannot be read ({reason}) nor moved aside ({ex.Message}); it is left as it is and progress is not saved during this run.");
            return;
        }
        log.Error($"The saved progress in {Path} cannot be read ({reason}); it was moved aside to {aside} and the progress starts empty.");
    }


    /// <summary>Reads the integers it can; returns what was wrong (null for a sound file) and the names read.</summary>
    private (string? Problem, List<string> Kept) Parse(byte[] bytes)
    {
        var kept = new List<string>();
        if (bytes.Length == 0) return ("the file is empty", kept);
        // A byte-order mark at the start is what some editors write; the text after it is what counts.
        ReadOnlyMemory<byte> text = bytes.AsMemory();
        if (text.Span.StartsWith("\uFEFF"u8)) text = text[3..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException ex)
        {
            return (DamagedJson.Describe(ex), kept);
        }
        catch (ArgumentException)
        {
            return (DamagedJson.NotText, kept);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return ("expected one JSON object of names to integers", kept);
            var skipped = new StringBuilder();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string name;
                try { name = p.Name; }
                catch (InvalidOperationException) { skipped.Append(skipped.Length == 0 ? "" : ", ").Append("a name that is not text"); continue; }
                if (ReadInteger(p.Value) is { } v)
                {
                    values[name] = v;
                    if (!kept.Contains(name)) kept.Add(name);
                }
                else skipped.Append(skipped.Length == 0 ? "" : ", ").Append('"').Append(name).Append('"');
            }
            return (skipped.Length == 0 ? null : $"not 32-bit integers: {skipped}", kept);
        }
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
