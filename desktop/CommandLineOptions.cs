using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Teezooka.Desktop;

/// <summary>
/// Every option of the program as the command-line library sees it: name, value, description for --help, and the
/// one line a bad value gets. <see cref="CommandLine.Parse"/> reads a parse through these.
/// </summary>
internal static class CommandLineOptions
{
    /// <summary>The one line each option's missing or unusable value gets (first: the options below fill it in).</summary>
    private static readonly Dictionary<Option, string> needs = [];

    public static readonly Option<bool> Headless = Flag("--headless", "no window; frames of 1/60 s as fast as the machine runs");

    public static readonly Option<int?> Frames = Number("--frames", "N", "stop after N frames",
        int.MaxValue, "--frames needs a whole number of frames from 1 to 2147483647");

    public static readonly Option<string?> DataDir = Text("--data-dir", "DIR",
        "where progress, settings and service logs are kept (default: teezooka in the user's local application-data folder)",
        "--data-dir needs a folder");

    public static readonly Option<int?> Level = Number("--level", "N",
        "test mode: play level template N every time; its wins are kept for this run only, the stored progress is left alone",
        int.MaxValue, $"--level needs a level template number from 1 to {Teezooka.Game.GameManager.DefaultMaxLevelNumber}");

    public static readonly Option<int?> Width = Number("--width", "W",
        "window width in pixels (default: the width the window had last time, 540 at first)", GameSettings.MaxSize, $"--width needs a number of pixels from 1 to {GameSettings.MaxSize}");

    public static readonly Option<int?> Height = Number("--height", "H",
        "window height in pixels (default: the height the window had last time, 960 at first)", GameSettings.MaxSize, $"--height needs a number of pixels from 1 to {GameSettings.MaxSize}");

    public static readonly Option<string?> Screenshot = Png("--screenshot", "save the picture after --frames N and exit",
        "--screenshot needs a file name ending in .png", s => $"--screenshot writes PNG files; '{s}' does not end in .png");

    public static readonly Option<string?> Record = Text("--record", "FILE",
        "write every input event of the run to FILE, one JSON object a line", "--record needs a file name");

    public static readonly Option<string?> Replay = Text("--replay", "FILE",
        "play FILE's input instead of live input, in the window or with --headless; the run ends where the script ends, or at --frames N (a kept replay of a win, replays/N.jsonl in the data folder, plays its level N as it was won)",
        "--replay needs a file name");

    public static readonly Option<string?> State = Text("--state", "FILE",
        "when the run ends, write where it ended up (frame, level, outcome, shots, paint, every entity) to FILE as JSON",
        "--state needs a file name");

    public static readonly Option<bool> Autoplay = Flag("--autoplay",
        "the automatic player plays instead of you: in the window level after level, with --headless until its first win or --frames N");

    public static readonly Option<bool> VerifyLevels = Flag("--verify-levels",
        "headless, on every core: the automatic player plays each level template; a row per level as it is decided, then the table; exit 1 if any is not won");

    public static readonly Option<string?> RecordDir = Text("--record-dir", "DIR",
        "with --verify-levels: write each winning input as DIR/level-N.jsonl", "--record-dir needs a folder");

    public static readonly Option<string?> Overview = Png("--overview", "draw every course from straight above into one picture and exit",
        "--overview needs a file name ending in .png", s => $"--overview writes a PNG file; '{s}' does not end in .png");

    public static readonly Option<string?> WriteIcon = Png("--write-icon", "write the game's icon (the window's own) as a 256 × 256 PNG and exit",
        "--write-icon needs a file name ending in .png", s => $"--write-icon writes a PNG file; '{s}' does not end in .png");

    public static readonly System.CommandLine.Help.HelpOption Help = new() { Description = "print this description of every option and exit" };

    public static readonly VersionOption VersionFlag = new() { Description = "print the game's version and the commit it was built from, and exit" };

    public static readonly RootCommand Root = Build();

    /// <summary>The "[suggest]" directive through which shells ask for completions.</summary>
    public static readonly System.CommandLine.Completions.SuggestDirective Suggest = Root.Directives.OfType<System.CommandLine.Completions.SuggestDirective>().First();

    /// <summary>Response files are off: a file argument that starts with '@' is a file name like any other.</summary>
    public static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    private static RootCommand Build()
    {
        var root = new RootCommand("Teezooka: walk the course and blast the ball across the finish line. With no options the window opens and plays from the stored progress.")
        {
            HelpName = "teezooka",
        };
        // The library's own help and version options are replaced by ours, which the program reads itself.
        root.Options.Clear();
        root.Options.Add(Help);
        root.Options.Add(VersionFlag);
        foreach (var o in (ReadOnlySpan<Option>)[Headless, Frames, DataDir, Level, Width, Height, Screenshot, Record, Replay, State, Autoplay, VerifyLevels, RecordDir, Overview, WriteIcon])
            root.Options.Add(o);
        return root;
    }

    /// <summary>
    /// The first thing wrong with a parse, as one line; null when nothing is. An option's own problem comes before
    /// a stray argument, since an option missing its value leaves the next argument stray ("--screenshot --frames 5").
    /// </summary>
    public static string? FirstError(ParseResult result)
    {
        foreach (var e in result.Errors)
        {
            var option = e.SymbolResult switch
            {
                OptionResult o => o,
                ArgumentResult { Parent: OptionResult o } => o,
                _ => null,
            };
            if (option is null) continue;
            if (option.IdentifierTokenCount > 1) return $"{option.Option.Name} is given more than once";
            // The library's "no value" becomes the option's own line; a line of ours (a value out of range) stands.
            if (option.Tokens.Count == 0 && needs.TryGetValue(option.Option, out var line)) return line;
            return Sentence(e.Message);
        }
        if (result.UnmatchedTokens.Count > 0) return $"unknown argument '{result.UnmatchedTokens[0]}'";
        return result.Errors.Count > 0 ? Sentence(result.Errors[0].Message) : null;
    }

    /// <summary>The library's messages end in a full stop; the program's line adds its own.</summary>
    private static string Sentence(string message) => message.TrimEnd().TrimEnd('.');

    private static Option<bool> Flag(string name, string description) => new(name) { Description = description, Arity = ArgumentArity.Zero };

    private static Option<int?> Number(string name, string helpName, string description, int max, string needsLine)
    {
        var o = new Option<int?>(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = r =>
            {
                if (r.Tokens is [var t] && int.TryParse(t.Value, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 && v <= max) return v;
                r.AddError(needsLine);
                return null;
            },
        };
        needs[o] = needsLine;
        return o;
    }

    /// <param name="check">A further test of the value: the line it gets when unusable, or null when usable.</param>
    private static Option<string?> Text(string name, string helpName, string description, string needsLine, Func<string, string?>? check = null)
    {
        var o = new Option<string?>(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = r =>
            {
                // A value that looks like an option is one left out: "--data-dir --headless".
                if (r.Tokens is not [var t] || string.IsNullOrWhiteSpace(t.Value) || t.Value.StartsWith("--", StringComparison.Ordinal))
                {
                    r.AddError(needsLine);
                    return null;
                }
                if (check?.Invoke(t.Value) is { } problem)
                {
                    r.AddError(problem);
                    return null;
                }
                return t.Value;
            },
        };
        needs[o] = needsLine;
        return o;
    }

    private static Option<string?> Png(string name, string description, string needsLine, Func<string, string> notPng) =>
        Text(name, "FILE.png", description, needsLine, s => s.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? null : notPng(s));
}
