namespace Teezooka.Platform.Services;

/// <summary>
/// Writes lines to standard output, and errors to standard error in the program's one-line style: its name, then
/// the sentence with its first letter lowered ("teezooka: the saved progress in … is damaged …"), the way the
/// program's own lines read. A line often quotes a file (a reminder's text, a name in the saved progress): each is
/// one line on the console, its control characters shown as escapes (<see cref="ConsoleText"/>).
/// </summary>
public sealed class ConsoleLog(string program = "teezooka") : ILog
{
    public void Info(string line) => Console.Out.WriteLine(ConsoleText.OneLine(line));
    public void Error(string line) => Console.Error.WriteLine(ConsoleText.OneLine(ErrorLine(program, line)));

    /// <summary>How an error reads on the console.</summary>
    public static string ErrorLine(string program, string line)
    {
        string prefix = program + ": ";
        if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
        // "The file" becomes "the file"; a name or an abbreviation at the start ("JSON", "/data/store.json") stays.
        if (line.Length > 1 && char.IsUpper(line[0]) && char.IsLower(line[1])) line = char.ToLowerInvariant(line[0]) + line[1..];
        return prefix + line;
    }
}
