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
        "usage: teezooka [--headless] [--frames N] [--data-dir DIR] [--level N] [--width W --height H] [--screenshot FILE.png] [--record FILE | --replay FILE | --autoplay] [--state FILE] [--verify-levels [--record-dir DIR]] [--overview FILE.png] [--write-icon FILE.png] [--help] [--version]";

    /// <summary>--write-icon FILE.png: write the game's icon as a PNG and exit.</summary>
    public string? WriteIcon { get; init; }

    /// <summary>--version: print the game's version and the commit it was built from, and exit.</summary>
    public bool Version { get; init; }

    /// <summary>
    /// Parses the arguments; on a bad one, returns null and a one-line message. Options take their value as the
    /// next argument or after "=" (<c>--frames=600</c>); "--" ends the options.
    /// </summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var result = CommandLineOptions.Root.Parse(args, CommandLineOptions.Parsing);
        if (result.GetResult(CommandLineOptions.Suggest) is not null)
        {
            error = null;
            return new CommandLine { Completion = result };
        }
        error = CommandLineOptions.FirstError(result);
        if (error is not null) return null;
        var o = new CommandLine
        {
            Headless = result.GetValue(CommandLineOptions.Headless),
            Help = result.GetResult(CommandLineOptions.Help) is not null,
            Version = result.GetResult(CommandLineOptions.VersionFlag) is not null,
            Frames = result.GetValue(CommandLineOptions.Frames),
            Level = result.GetValue(CommandLineOptions.Level),
            DataDir = result.GetValue(CommandLineOptions.DataDir),
            Screenshot = result.GetValue(CommandLineOptions.Screenshot),
            Autoplay = result.GetValue(CommandLineOptions.Autoplay),
            VerifyLevels = result.GetValue(CommandLineOptions.VerifyLevels),
            RecordDir = result.GetValue(CommandLineOptions.RecordDir),
            Overview = result.GetValue(CommandLineOptions.Overview),
            WriteIcon = result.GetValue(CommandLineOptions.WriteIcon),
            Record = result.GetValue(CommandLineOptions.Record),
            Replay = result.GetValue(CommandLineOptions.Replay),
            State = result.GetValue(CommandLineOptions.State),
        };
        if (result.GetValue(CommandLineOptions.Width) is { } w) o = o with { Width = w, SizeGiven = true };
        if (result.GetValue(CommandLineOptions.Height) is { } h) o = o with { Height = h, SizeGiven = true };
        error = Conflict(o);
        return error is null ? o : null;
    }

    /// <summary>
    /// A shell asking for completions: <c>teezooka "[suggest:POSITION]" "COMMAND LINE"</c> prints the options and
    /// values that fit at POSITION, one a line (the form dotnet-suggest and the shell scripts in completions/ use).
    /// </summary>
    public System.CommandLine.ParseResult? Completion { get; init; }

    /// <summary>Writes the completions asked for (see <see cref="Completion"/>).</summary>
    public void WriteCompletions(TextWriter output) =>
        Completion?.Invoke(new System.CommandLine.InvocationConfiguration { Output = output });

    /// <summary>Writes the description of every option (what --help prints).</summary>
    public static void WriteHelp(TextWriter output) =>
        CommandLineOptions.Root.Parse(["--help"], CommandLineOptions.Parsing).Invoke(new System.CommandLine.InvocationConfiguration { Output = output });

    /// <summary>Options that each make sense but not together; null when they go together.</summary>
    private static string? Conflict(CommandLine o)
    {
        if (o.Screenshot is not null && o.Headless) return "--screenshot needs the window; leave out --headless";
        if (o.Screenshot is not null && o.Frames is null) return "--screenshot needs --frames N to say when to take it";
        if (o.Autoplay && o.Replay is not null) return "--autoplay and --replay cannot be used together; both replace live input";
        if (o.RecordDir is not null && !o.VerifyLevels) return "--record-dir goes with --verify-levels";
        if (o.VerifyLevels && (o.Replay is not null || o.Record is not null || o.Autoplay || o.Screenshot is not null || o.State is not null || o.Level is not null))
            return "--verify-levels plays every level by itself; it takes only --record-dir DIR";
        if (o.Overview is not null && (o.Headless || o.VerifyLevels || o.Replay is not null || o.Record is not null || o.Autoplay || o.Screenshot is not null || o.State is not null || o.Level is not null || o.Frames is not null))
            return "--overview draws every level by itself in a window of its own; it takes no other option";
        if (o.WriteIcon is not null && o != new CommandLine { WriteIcon = o.WriteIcon }) return "--write-icon writes the icon and exits; it takes no other option";
        if (o.Record is not null && o.Replay is not null) return "--record and --replay cannot be used together; a replay is already its own recording";
        if (o.Record is not null && o.Replay is null && SamePath(o.Record, o.State)) return "--record and --state need different files";
        if (o.Replay is not null && (SamePath(o.Replay, o.State) || SamePath(o.Replay, o.Screenshot))) return "--replay would be overwritten by the run's own output; name another file";
        return null;
    }

    private static bool SamePath(string a, string? b) =>
        b is not null && string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal);

    /// <summary>Runs in fixed 1/60 s frames with the fixed random seed, so the same command plays the same game.</summary>
    public bool Repeatable => Headless || Frames is not null || Record is not null || Replay is not null || Autoplay;

    /// <summary>What the run is set up with.</summary>
    public PlayOptions Play => new() { Width = Width, Height = Height, Level = Level, Frames = Frames, Headless = Headless, State = State };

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
