using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Teezooka.Platform.Services;

namespace Teezooka.Desktop;

/// <summary>
/// What an unexpected failure leaves behind: a crash-TIME.txt in the data folder with the version, the system, the
/// command line and the exception with its stack, and one line naming that file. The stored progress is not
/// touched: the report is a file of its own, and the store's writes are whole or not at all.
/// </summary>
public static class CrashReport
{
    /// <summary>The exit code of a run ended by an unexpected failure.</summary>
    public const int ExitCode = 3;

    /// <summary>
    /// Writes the report for <paramref name="failure"/> into <paramref name="dataDir"/> (or, where that cannot be
    /// written, the temporary folder) and the one line about it to <paramref name="error"/>; returns <see cref="ExitCode"/>.
    /// </summary>
    public static int Report(Exception failure, string dataDir, IReadOnlyList<string> args, TextWriter error)
    {
        var at = DateTimeOffset.UtcNow;
        string text = Describe(failure, args, at);
        string what = $"{failure.GetType().Name}: {FirstLine(failure.Message)}";
        string? file = TryWrite(dataDir, text, at) ?? TryWrite(Path.GetTempPath(), text, at);
        error.WriteLine(file is null
            ? $"teezooka: the game stopped on an unexpected error ({what}); no crash report could be written"
            : $"teezooka: the game stopped on an unexpected error ({what}); the report is in {file}");
        return ExitCode;
    }

    /// <summary>The report's text.</summary>
    public static string Describe(Exception failure, IReadOnlyList<string> args, DateTimeOffset at)
    {
        var b = new StringBuilder();
        b.AppendLine(CultureInfo.InvariantCulture, $"Teezooka crash report, {at.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC");
        b.AppendLine(CultureInfo.InvariantCulture, $"version: {BuildInfo.Informational}");
        b.AppendLine(CultureInfo.InvariantCulture, $"system: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), {RuntimeInformation.FrameworkDescription}, {RuntimeInformation.RuntimeIdentifier}");
        b.AppendLine(CultureInfo.InvariantCulture, $"command line: {string.Join(' ', args.Select(Quote))}");
        b.AppendLine();
        b.AppendLine(failure.ToString());
        return b.ToString();
    }

    private static string Quote(string a) => a.Length > 0 && !a.Any(char.IsWhiteSpace) ? a : $"\"{a}\"";

    /// <summary>
    /// The message's first line, with its other control characters escaped and cut to a readable length: a message
    /// may carry text from a file or the command line, which must not move the cursor or retitle the terminal.
    /// </summary>
    private static string FirstLine(string s)
    {
        string line = ConsoleText.OneLine(s.Split('\n', 2)[0].TrimEnd('\r', '.'));
        return line.Length <= MaxMessage ? line : line[..MaxMessage] + "…";
    }

    private const int MaxMessage = 300;

    /// <summary>Writes the report as a new file in <paramref name="dir"/>, named for the time it was made at; its path, or null when it cannot be written.</summary>
    private static string? TryWrite(string dir, string text, DateTimeOffset at)
    {
        try
        {
            Directory.CreateDirectory(dir);
            string stamp = at.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            for (int n = 1; n < 100; n++)
            {
                string path = Path.Combine(dir, n == 1 ? $"crash-{stamp}.txt" : $"crash-{stamp}-{n}.txt");
                try
                {
                    // CreateNew: two failures in one second, or a file of that name already there, keep their own.
                    using var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                    f.Write(Encoding.UTF8.GetBytes(text));
                    return path;
                }
                catch (IOException) when (File.Exists(path))
                {
                }
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }
}
