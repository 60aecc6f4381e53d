using System.Text.Json;
using System.Text.Json.Nodes;
using Teezooka.Platform.Services;
using Teezooka.Platform.Storage;

namespace Teezooka.Desktop;

/// <summary>
/// <see cref="GameSettings"/> kept as <c>settings.json</c> in the data folder. Writes go to a temporary file
/// that is flushed and renamed over the old one, as the progress store does, so a crash leaves the old or the
/// new file whole. A damaged file (not JSON, a value of the wrong type, a name given twice) is reported once, kept
/// beside it as <c>.bad</c>, and defaults are used; a value out of range falls back to its default on its own. What
/// cannot be kept aside, or is no file at all (a folder, a pipe), is left as it is and the settings hold for this
/// run only (see <see cref="PlayerFile"/>). Main thread only.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";

    private readonly PlayerFile file;
    private readonly ILog log;
    private bool saveFailureSaid;
    private bool written;

    public SettingsFile(string path, ILog log, IStoreFileSystem? fileSystem = null)
    {
        this.log = log;
        file = new PlayerFile(path, "the settings", plural: true, log, fileSystem);
    }

    /// <summary>The settings file in <paramref name="dataDir"/>.</summary>
    public static SettingsFile In(string dataDir, ILog log) => new(System.IO.Path.Combine(dataDir, FileName), log);

    public string Path => file.Path;

    /// <summary>The last settings read or written.</summary>
    public GameSettings Current { get; private set; } = GameSettings.Defaults;

    public GameSettings Load()
    {
        Current = GameSettings.Defaults;
        if (file.ReadAtStart("the default settings are used") is not { } bytes) return Current;
        written = true;
        if (Parse(bytes, out var settings) is { } problem)
        {
            // Written over with the defaults, so the damage is reported once and not again at every start.
            if (file.KeepDamagedCopy(problem, "the default settings are used")) Save(GameSettings.Defaults, force: true);
            return Current;
        }
        Current = settings;
        return Current;
    }

    /// <summary>Writes <paramref name="settings"/> if they differ from the last ones read or written.</summary>
    public void Save(GameSettings settings) => Save(settings, force: false);

    private void Save(GameSettings settings, bool force)
    {
        if (!force && settings == Current && written) return;
        var json = new JsonObject
        {
            ["windowWidth"] = settings.WindowWidth,
            ["windowHeight"] = settings.WindowHeight,
            ["windowX"] = settings.WindowX,
            ["windowY"] = settings.WindowY,
            ["fullscreen"] = settings.Fullscreen,
            ["sound"] = settings.Sound,
            ["smoothing"] = settings.Smoothing,
            ["smoothingChosen"] = settings.SmoothingChosen,
            ["qualityStep"] = settings.QualityStep,
            ["music"] = settings.Music,
            ["walkHintDone"] = settings.WalkHintDone,
            ["aimHintDone"] = settings.AimHintDone,
        };
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(json, new JsonSerializerOptions { WriteIndented = true });
        try
        {
            file.Write(bytes);
            Current = settings;
            written = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (saveFailureSaid) return;
            saveFailureSaid = true;
            log.Error($"Could not save the settings to {Path}: {PlayerFile.Reason(ex)}. They apply to this run only.");
        }
    }

    /// <summary>Reads the settings; returns what is wrong with the file, or null.</summary>
    private static string? Parse(byte[] bytes, out GameSettings settings)
    {
        settings = GameSettings.Defaults;
        using var doc = StoredJson.Parse(bytes, out string? problem);
        if (doc is null) return problem;
        var o = doc.RootElement;
        if (o.ValueKind != JsonValueKind.Object) return "expected one JSON object";
        if (StoredJson.FirstBadName(o) is { } badName) return badName;
        var d = GameSettings.Defaults;
        try
        {
            settings = d with
            {
                WindowWidth = Size(o, "windowWidth", d.WindowWidth),
                WindowHeight = Size(o, "windowHeight", d.WindowHeight),
                WindowX = Position(o, "windowX"),
                WindowY = Position(o, "windowY"),
                Fullscreen = Flag(o, "fullscreen", d.Fullscreen),
                Sound = Flag(o, "sound", d.Sound),
                Smoothing = Flag(o, "smoothing", d.Smoothing),
                SmoothingChosen = Flag(o, "smoothingChosen", d.SmoothingChosen),
                QualityStep = Value(o, "qualityStep") is { } q ? Math.Clamp(Int(q, "qualityStep"), Desktop.QualityStep.None, Desktop.QualityStep.ShadowsOff) : d.QualityStep,
                Music = Flag(o, "music", d.Music),
                WalkHintDone = Flag(o, "walkHintDone", d.WalkHintDone),
                AimHintDone = Flag(o, "aimHintDone", d.AimHintDone),
            };
        }
        catch (FormatException ex)
        {
            settings = GameSettings.Defaults;
            return "a value has the wrong type: " + ex.Message;
        }
        if (settings.WindowX is null != settings.WindowY is null) settings = settings with { WindowX = null, WindowY = null };
        return null;
    }

    /// <summary>The value under <paramref name="key"/>; null when it is absent or null.</summary>
    private static JsonElement? Value(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;

    private static int Size(JsonElement o, string key, int fallback)
    {
        if (Value(o, key) is not { } v) return fallback;
        int size = Int(v, key);
        return size is >= GameSettings.MinSize and <= GameSettings.MaxSize ? size : fallback;
    }

    private static int? Position(JsonElement o, string key)
    {
        if (Value(o, key) is not { } v) return null;
        int p = Int(v, key);
        return Math.Abs(p) <= 100_000 ? p : null;
    }

    private static int Int(JsonElement v, string key)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && d == Math.Floor(d) && Math.Abs(d) <= int.MaxValue) return (int)d;
        throw new FormatException($"\"{key}\" should be a whole number");
    }

    private static bool Flag(JsonElement o, string key, bool fallback)
    {
        if (Value(o, key) is not { } v) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"\"{key}\" should be true or false"),
        };
    }
}
