using System.Text.Json;
using System.Text.Json.Nodes;
using Teezooka.Platform;

namespace Teezooka.Desktop;

/// <summary>
/// <see cref="GameSettings"/> kept as <c>settings.json</c> in the data folder. Writes go to a temporary file
/// that is flushed and renamed over the old one, as the progress store does, so a crash leaves the old or the
/// new file whole. A file that cannot be read is reported once, kept beside it as <c>.bad</c>, and defaults
/// are used; a value out of range falls back to its default on its own. Main thread only.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";

    private readonly IStoreFileSystem fs;
    private readonly ILog log;
    private bool saveFailureSaid;

    public SettingsFile(string path, ILog log, IStoreFileSystem? fileSystem = null)
    {
        Path = path;
        this.log = log;
        fs = fileSystem ?? new RealStoreFileSystem();
    }

    /// <summary>The settings file in <paramref name="dataDir"/>.</summary>
    public static SettingsFile In(string dataDir, ILog log) => new(System.IO.Path.Combine(dataDir, FileName), log);

    public string Path { get; }

    /// <summary>The last settings read or written.</summary>
    public GameSettings Current { get; private set; } = GameSettings.Defaults;

    public GameSettings Load()
    {
        Current = GameSettings.Defaults;
        fs.DiscardUnfinishedWrite(Path);
        if (!fs.Exists(Path)) return Current;
        byte[] bytes;
        try
        {
            bytes = fs.ReadAll(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not read the settings in {Path}: {ex.Message}. Using the default settings.");
            return Current;
        }
        if (Parse(bytes, out var settings) is { } problem)
        {
            string? bad = fs.FreeDamagedName(Path);
            try
            {
                fs.Copy(Path, bad ?? throw DamagedCopies.AllTaken());
                log.Error($"The settings in {Path} are unreadable ({problem}); the file was kept as {bad} and the default settings are used.");
                // Written over with the defaults, so the damage is reported once and not again at every start.
                Save(GameSettings.Defaults, force: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Error($"The settings in {Path} are unreadable ({problem}) and could not be kept as {bad ?? "a copy"}: {ex.Message}. Using the default settings.");
            }
            return Current;
        }
        Current = settings;
        return Current;
    }

    /// <summary>Writes <paramref name="settings"/> if they differ from the last ones read or written.</summary>
    public void Save(GameSettings settings) => Save(settings, force: false);

    private void Save(GameSettings settings, bool force)
    {
        if (!force && settings == Current && fs.Exists(Path)) return;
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
            ["walkHintDone"] = settings.WalkHintDone,
            ["aimHintDone"] = settings.AimHintDone,
        };
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(json, new JsonSerializerOptions { WriteIndented = true });
        try
        {
            fs.WriteWhole(Path, bytes);
            Current = settings;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (saveFailureSaid) return;
            saveFailureSaid = true;
            log.Error($"Could not save the settings to {Path}: {ex.Message}. They apply to this run only.");
        }
    }

    /// <summary>Reads the settings; returns what is wrong with the file, or null.</summary>
    private static string? Parse(byte[] bytes, out GameSettings settings)
    {
        settings = GameSettings.Defaults;
        if (bytes.Length == 0) return "the file is empty";
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(bytes);
        }
        catch (JsonException ex)
        {
            return DamagedJson.Describe(ex);
        }
        catch (ArgumentException)
        {
            return DamagedJson.NotText;
        }
        if (root is not JsonObject o) return "expected one JSON object";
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
                QualityStep = o["qualityStep"] is { } q ? Math.Clamp(Int(q, "qualityStep"), Desktop.QualityStep.None, Desktop.QualityStep.ShadowsOff) : d.QualityStep,
                WalkHintDone = Flag(o, "walkHintDone", d.WalkHintDone),
                AimHintDone = Flag(o, "aimHintDone", d.AimHintDone),
            };
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            settings = GameSettings.Defaults;
            return "a value has the wrong type: " + ex.Message;
        }
        if (settings.WindowX is null != settings.WindowY is null) settings = settings with { WindowX = null, WindowY = null };
        return null;
    }

    private static int Size(JsonObject o, string key, int fallback)
    {
        if (o[key] is not { } v) return fallback;
        int size = Int(v, key);
        return size is >= GameSettings.MinSize and <= GameSettings.MaxSize ? size : fallback;
    }

    private static int? Position(JsonObject o, string key)
    {
        if (o[key] is not { } v) return null;
        int p = Int(v, key);
        return Math.Abs(p) <= 100_000 ? p : null;
    }

    private static int Int(JsonNode v, string key)
    {
        if (v is JsonValue jv && jv.TryGetValue(out double d) && d == Math.Floor(d) && Math.Abs(d) <= int.MaxValue) return (int)d;
        throw new FormatException($"\"{key}\" should be a whole number");
    }

    private static bool Flag(JsonObject o, string key, bool fallback)
    {
        if (o[key] is not { } v) return fallback;
        if (v is JsonValue jv && jv.TryGetValue(out bool b)) return b;
        throw new FormatException($"\"{key}\" should be true or false");
    }
}
