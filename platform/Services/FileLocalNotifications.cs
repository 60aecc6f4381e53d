using System.Globalization;
using System.Text.Json;
using Teezooka.Platform.Storage;

namespace Teezooka.Platform.Services;

/// <summary>
/// The desktop's local notifications: there is no system service to hand them to, so the pending ones are
/// kept in <c>notifications.json</c> with their due times, where they can be seen and checked:
/// <c>{"pending": [{"id": 1, "title": "…", "text": "…", "smallIcon": null, "largeIcon": "…", "customData": "…",
/// "scheduledAt": "2026-12-23T17:40:00.0000000+00:00", "dueAt": "…"}]}</c>. Every change is written to a temporary
/// file that is flushed to disk and renamed over the old one, so a crash leaves the old or the new list whole.
/// A damaged file is reported once and kept beside it as <c>.bad</c>; the readable entries are kept. What cannot be
/// kept aside, or is no file at all (a folder, a pipe), is left as it is and the reminders are kept in memory for
/// this run (see <see cref="PlayerFile"/>).
/// </summary>
public sealed class FileLocalNotifications : LocalNotificationsBase
{
    private readonly PlayerFile file;
    private readonly ILog log;
    private bool saveFailureReported;

    public FileLocalNotifications(string path, ILog log, TimeProvider? clock = null, IStoreFileSystem? fileSystem = null)
        : base(clock)
    {
        this.log = log;
        file = new PlayerFile(path, "the pending notifications", plural: true, log, fileSystem);
        Load();
    }

    public string Path => file.Path;

    protected override void Changed()
    {
        try
        {
            Save();
            saveFailureReported = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Said once until a save goes through again: a focus loss schedules a dozen in a row.
            if (saveFailureReported) return;
            saveFailureReported = true;
            log.Error($"Could not save the pending notifications to {Path}: {PlayerFile.Reason(ex)}. They stay in memory and are saved with the next change.");
        }
    }

    private void Save()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("pending");
            foreach (var p in pending)
            {
                w.WriteStartObject();
                w.WriteNumber("id", p.Id);
                w.WriteString("title", p.Title);
                w.WriteString("text", p.Text);
                w.WriteString("smallIcon", p.SmallIcon);
                w.WriteString("largeIcon", p.LargeIcon);
                w.WriteString("customData", p.CustomData);
                w.WriteString("scheduledAt", p.ScheduledAt.ToString("O", CultureInfo.InvariantCulture));
                w.WriteString("dueAt", p.DueAt.ToString("O", CultureInfo.InvariantCulture));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        file.Write(buffer.ToArray());
    }

    private void Load()
    {
        if (file.ReadAtStart("none are pending") is not { } bytes) return;
        if (Parse(bytes) is not { } problem) return;
        // The next change writes the file anew, over the damaged one only once it is kept aside.
        file.KeepDamagedCopy(problem, pending.Count == 0 ? "none are pending" : "the readable entries were kept");
    }

    /// <summary>Reads the entries it can; returns what was wrong, or null for a sound file.</summary>
    private string? Parse(byte[] bytes)
    {
        using var doc = StoredJson.Parse(bytes, out string? problem);
        if (doc is null) return problem;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || StoredJson.FirstBadName(root, deep: false) is not null ||
            !root.TryGetProperty("pending", out var list) || list.ValueKind != JsonValueKind.Array)
            return StoredJson.FirstBadName(root, deep: false) ?? "expected one JSON object with a \"pending\" list";
        int skipped = 0;
        int index = 0;
        string? firstProblem = null;
        foreach (var item in list.EnumerateArray())
        {
            string? why = ReadEntry(item, out var entry);
            if (entry is not null) pending.Add(entry);
            else
            {
                skipped++;
                firstProblem ??= $"entry {index}: {why}";
            }
            index++;
        }
        return skipped == 0 ? null : $"{skipped} unreadable {(skipped == 1 ? "entry" : "entries")}, first {firstProblem}";
    }

    private static string? ReadEntry(JsonElement item, out PendingNotification? entry)
    {
        entry = null;
        if (item.ValueKind != JsonValueKind.Object) return "not an object";
        if (StoredJson.FirstBadName(item) is { } badName) return badName;
        if (!item.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.Number || !id.TryGetInt32(out int idValue))
            return "\"id\" is not an integer";
        if (Text(item, "title", required: true, out string? title) is { } t) return t;
        if (Text(item, "text", required: true, out string? text) is { } x) return x;
        if (Text(item, "smallIcon", required: false, out string? small) is { } s) return s;
        if (Text(item, "largeIcon", required: false, out string? large) is { } l) return l;
        if (Text(item, "customData", required: false, out string? data) is { } d) return d;
        if (Time(item, "scheduledAt", out var scheduledAt) is { } a) return a;
        if (Time(item, "dueAt", out var dueAt) is { } b) return b;
        entry = new PendingNotification(idValue, title!, text!, small, large, data, scheduledAt, dueAt);
        return null;
    }

    private static string? Text(JsonElement item, string name, bool required, out string? value)
    {
        value = null;
        if (!item.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            return required ? $"\"{name}\" is missing" : null;
        value = v.ValueKind == JsonValueKind.String ? StoredJson.TextOf(v) : null;
        return value is null ? $"\"{name}\" is not text" : null;
    }

    private static string? Time(JsonElement item, string name, out DateTimeOffset value)
    {
        value = default;
        if (!item.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String ||
            !DateTimeOffset.TryParse(StoredJson.TextOf(v), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out value))
            return $"\"{name}\" is not a date and time";
        return null;
    }
}
