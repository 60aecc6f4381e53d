using System.Globalization;

namespace Teezooka.Desktop;

/// <summary>The program's options. <see cref="Parse"/> refuses anything it does not know.</summary>
public sealed record CommandLine
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? DataDir { get; init; }
    public int? Level { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>--width or --height was given, so the remembered window size is not used.</summary>
    public bool SizeGiven { get; init; }
    public string? Screenshot { get; init; }
    public bool Help { get; init; }
    public string? Record { get; init; }
    public string? Replay { get; init; }
    public string? State { get; init; }
    public bool Autoplay { get; init; }
    public bool VerifyLevels { get; init; }
    public string? RecordDir { get; init; }

    /// <summary>--overview FILE.png: draw every level from above into one picture and exit.</summary>
    public string? Overview { get; init; }

    public const string Usage =
        "usage: teezooka [--headless] [--frames N] [--data-dir DIR] [--level N] [--width W --height H] [--screenshot FILE.png] [--record FILE | --replay FILE | --autoplay] [--state FILE] [--verify-levels [--record-dir DIR]] [--overview FILE.png]";

    /// <summary>Parses the arguments; on a bad one, returns null and a one-line message.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "-h" or "--help": o = o with { Help = true }; break;
                case "--frames":
                    if (!PositiveInt(Next(), out int f)) { error = "--frames needs a whole number of frames from 1 to 2147483647"; return null; }
                    o = o with { Frames = f };
                    break;
                case "--level":
                    if (!PositiveInt(Next(), out int l)) { error = $"--level needs a level template number from 1 to {Teezooka.Game.GameManager.DefaultMaxLevelNumber}"; return null; }
                    o = o with { Level = l };
                    break;
                case "--width":
                    if (!PositiveInt(Next(), out int w) || w > GameSettings.MaxSize) { error = $"--width needs a number of pixels from 1 to {GameSettings.MaxSize}"; return null; }
                    o = o with { Width = w, SizeGiven = true };
                    break;
                case "--height":
                    if (!PositiveInt(Next(), out int h) || h > GameSettings.MaxSize) { error = $"--height needs a number of pixels from 1 to {GameSettings.MaxSize}"; return null; }
                    o = o with { Height = h, SizeGiven = true };
                    break;
                case "--data-dir":
                    string? d = Next();
                    if (string.IsNullOrWhiteSpace(d) || d.StartsWith("--", StringComparison.Ordinal)) { error = "--data-dir needs a folder"; return null; }
                    o = o with { DataDir = d };
                    break;
                case "--screenshot":
                    string? s = Next();
                    if (string.IsNullOrWhiteSpace(s) || s.StartsWith("--", StringComparison.Ordinal)) { error = "--screenshot needs a file name ending in .png"; return null; }
                    if (!s.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { error = $"--screenshot writes PNG files; '{s}' does not end in .png"; return null; }
                    o = o with { Screenshot = s };
                    break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--verify-levels": o = o with { VerifyLevels = true }; break;
                case "--record-dir":
                    string? rd = Next();
                    if (string.IsNullOrWhiteSpace(rd) || rd.StartsWith("--", StringComparison.Ordinal)) { error = "--record-dir needs a folder"; return null; }
                    o = o with { RecordDir = rd };
                    break;
                case "--overview":
                    string? ov = Next();
                    if (string.IsNullOrWhiteSpace(ov) || ov.StartsWith("--", StringComparison.Ordinal)) { error = "--overview needs a file name ending in .png"; return null; }
                    if (!ov.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { error = $"--overview writes a PNG file; '{ov}' does not end in .png"; return null; }
                    o = o with { Overview = ov };
                    break;
                case "--record" or "--replay" or "--state":
                    string? file = Next();
                    if (string.IsNullOrWhiteSpace(file) || file.StartsWith("--", StringComparison.Ordinal)) { error = $"{a} needs a file name"; return null; }
                    o = a switch
                    {
                        "--record" => o with { Record = file },
                        "--replay" => o with { Replay = file },
                        _ => o with { State = file },
                    };
                    break;
                default:
                    error = $"unknown argument '{a}'";
                    return null;
            }
        }
        if (o.Screenshot is not null && o.Headless) { error = "--screenshot needs the window; leave out --headless"; return null; }
        if (o.Screenshot is not null && o.Frames is null) { error = "--screenshot needs --frames N to say when to take it"; return null; }
        if (o.Autoplay && o.Replay is not null) { error = "--autoplay and --replay cannot be used together; both replace live input"; return null; }
        if (o.RecordDir is not null && !o.VerifyLevels) { error = "--record-dir goes with --verify-levels"; return null; }
        if (o.VerifyLevels && (o.Replay is not null || o.Record is not null || o.Autoplay || o.Screenshot is not null || o.State is not null || o.Level is not null))
        {
            error = "--verify-levels plays every level by itself; it takes only --record-dir DIR";
            return null;
        }
        if (o.Overview is not null && (o.Headless || o.VerifyLevels || o.Replay is not null || o.Record is not null || o.Autoplay || o.Screenshot is not null || o.State is not null || o.Level is not null || o.Frames is not null))
        {
            error = "--overview draws every level by itself in a window of its own; it takes no other option";
            return null;
        }
        if (o.Record is not null && o.Replay is not null) { error = "--record and --replay cannot be used together; a replay is already its own recording"; return null; }
        if (o.Record is not null && o.Replay is null && SamePath(o.Record, o.State)) { error = "--record and --state need different files"; return null; }
        if (o.Replay is not null && (SamePath(o.Replay, o.State) || SamePath(o.Replay, o.Screenshot))) { error = "--replay would be overwritten by the run's own output; name another file"; return null; }
        return o;
    }

    private static bool SamePath(string a, string? b) =>
        b is not null && string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal);

    /// <summary>Runs in fixed 1/60 s frames with the fixed random seed, so the same command plays the same game.</summary>
    public bool Repeatable => Headless || Frames is not null || Record is not null || Replay is not null || Autoplay;

    /// <summary>What the run is set up with.</summary>
    public PlayOptions Play => new() { Width = Width, Height = Height, Level = Level, Frames = Frames, Headless = Headless, State = State };

    private static bool PositiveInt(string? s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;

    /// <summary>
    /// Makes sure the data folder exists and is a folder; null when it is, otherwise a one-line reason naming
    /// the folder. A folder the game may not write into is fine here: the store and the logs report that themselves.
    /// </summary>
    public static string? PrepareDataDir(string dir)
    {
        if (File.Exists(dir))
            return $"the data folder {dir} is a file, not a folder; give --data-dir a folder (it is created when missing)";
        try
        {
            Directory.CreateDirectory(dir);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"the data folder {dir} cannot be created ({ex.Message}); give --data-dir a folder the game may create or use";
        }
    }

    /// <summary>The data folder: the one given, or "teezooka" in the user's local application-data folder.</summary>
    public string ResolveDataDir()
    {
        if (DataDir is not null) return Path.GetFullPath(DataDir);
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "teezooka");
    }
}
