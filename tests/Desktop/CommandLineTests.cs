/*
 * Runs the command line in process, through App.Run or the parser, and checks exit codes and the
 * exact text written. Help is held against both the options the program defines and the table in
 * the documentation page, so the three cannot drift apart. The other tests cover the version line,
 * the ways to write a value, the single error line for bad arguments and shell completions.
 */
using System.Text.RegularExpressions;
using Teezooka.Desktop;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Desktop;

[RunsLong(1)]
public partial class CommandLineTests
{
    /// <summary>
    /// Captures the first backquoted text of a table row: '| `--level &lt;n&gt;` | ...' gives
    /// '--level &lt;n&gt;'. Header and ruler rows have no backquote there and are skipped.
    /// </summary>
    [GeneratedRegex(@"^\| `([^`]+)`")]
    private static partial Regex DocumentedRow();

    /// <summary>
    /// Takes just the names out of a cell, so '--level &lt;n&gt;' gives '--level', and a cell with
    /// two names gives both.
    /// </summary>
    [GeneratedRegex(@"--[a-z-]+")]
    private static partial Regex OptionName();

    /// <summary>The options the command-line page's table lists (every option in a row's first cell).</summary>
    private static string[] Documented()
    {
        // Climbs from the test binaries towards the drive's root until a folder holds the page.
        // Past the root the path becomes null and the assertion fails.
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "docs", "command-line.md"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        return [.. File.ReadAllLines(Path.Combine(dir, "docs", "command-line.md"))
            .Select(static l => DocumentedRow().Match(l)).Where(static m => m.Success)
            .SelectMany(static m => OptionName().Matches(m.Groups[1].Value)).Select(static m => m.Value).Distinct()];
    }

    [Fact]
    public void Help_describes_every_option_the_game_takes_and_the_page_lists()
    {
        var output = new StringWriter();
        Assert.Equal(0, App.Run(["--help"], output, new StringWriter()));
        var lines = output.ToString().Split('\n');
        string[] taken = [.. CommandLineOptions.Root.Options.Select(static o => o.Name)];
        string[] documented = Documented();
        // An empty list would mean that the row pattern no longer fits the page.
        Assert.NotEmpty(documented);
        foreach (string name in taken.Union(documented))
        {
            // Fails for a name that is in the page but not in the program. The loop at the end
            // checks the other direction.
            Assert.Contains(name, taken);
            // Each option's row carries a description after its name (and value).
            var row = lines.FirstOrDefault(l => Regex.IsMatch(l, $@"(^|[ ,]){Regex.Escape(name)}( <[^>]+>)?\s{{2,}}\S"));
            Assert.True(row is not null, $"--help has no described row for {name}:\n{output}");
        }
        foreach (string name in taken) Assert.Contains(name, documented);
    }

    [Fact]
    public void Version_prints_one_line_with_the_projects_version()
    {
        var output = new StringWriter();
        Assert.Equal(0, App.Run(["--version"], output, new StringWriter()));
        string line = output.ToString().TrimEnd();
        Assert.DoesNotContain('\n', line);
        Assert.StartsWith($"teezooka {BuildInfo.Version}", line, StringComparison.Ordinal);
        Assert.Matches(@"^\d+\.\d+\.\d+$", BuildInfo.Version);
        // A build may carry no commit. When it does, the line shows the first twelve characters.
        if (BuildInfo.Commit is { } commit) Assert.Contains($"(commit {commit[..12]})", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both spellings must parse alike, spaces inside a value survive, and a value starting with @
    /// is kept as written. Options not given stay null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames=600", "--level=3", "--data-dir=a b" }, 600, 3, "a b")]
    [InlineData(new[] { "--frames", "600", "--level", "3", "--data-dir", "a b" }, 600, 3, "a b")]
    [InlineData(new[] { "--data-dir", "@saves" }, null, null, "@saves")]
    public void Values_go_after_a_space_or_an_equals_sign(string[] args, int? frames, int? level, string dir)
    {
        var o = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal((frames, level, dir), (o!.Frames, o.Level, o.DataDir));
    }

    /// <summary>
    /// An option's name is not taken as the value of the one before it, and with two faults, as in
    /// 'ten' and '--bogus', only the first is reported.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "5", "--frames", "6" }, "--frames is given more than once")]
    [InlineData(new[] { "--screenshot", "--frames", "5" }, "--screenshot needs a file name ending in .png")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a folder")]
    [InlineData(new[] { "--frames", "ten", "--bogus" }, "--frames needs a whole number of frames from 1 to 2147483647")]
    [InlineData(new[] { "--", "--headless" }, "unknown argument '--headless'")]
    [InlineData(new[] { "--version", "--headless" }, "--version option cannot be combined with other arguments")]
    public void A_bad_argument_gets_the_line_of_the_option_at_fault(string[] args, string line)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(2, App.Run(args, output, error));
        string text = error.ToString().TrimEnd();
        Assert.DoesNotContain('\n', text);
        Assert.StartsWith($"teezooka: {line}. usage: teezooka ", text, StringComparison.Ordinal);
        // Complaints go to the error stream alone, so output piped elsewhere stays empty.
        Assert.Equal("", output.ToString());
    }

    [Theory]
    [InlineData("teezooka --fr", "--frames")]
    [InlineData("./Teezooka --level 3 --rep", "--replay")]
    public void A_shell_asking_for_completions_gets_the_options_that_fit(string line, string expected)
    {
        var output = new StringWriter();
        // The number is the cursor's position, here the end of the line: 'teezooka --fr' gives
        // [suggest:13].
        Assert.Equal(0, App.Run([$"[suggest:{line.Length}]", line], output, new StringWriter()));
        var offered = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(expected, offered);
        // Every offer must continue the last word typed, such as '--rep' in the second case.
        Assert.All(offered, o => Assert.StartsWith(line.Split(' ')[^1], o, StringComparison.Ordinal));
    }
}
