using System.Text;

namespace Teezooka.Platform.Services;

/// <summary>
/// Text on its way to the console from somewhere the program does not control (a content file, the saved progress,
/// a reminder, an input script): control characters (line breaks, the escape character of terminal sequences, bell,
/// delete, the 8-bit controls) are shown as escapes, so a value can neither move the cursor, retitle the terminal
/// nor begin a second, forged line of the program's own.
/// </summary>
public static class ConsoleText
{
    /// <summary><paramref name="text"/> with every control character written as <c>\n</c>, <c>\r</c>, <c>\t</c> or <c>\uXXXX</c>.</summary>
    public static string OneLine(string text)
    {
        if (!text.Any(char.IsControl)) return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            if (!char.IsControl(c)) sb.Append(c);
            else sb.Append(c switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ => $"\\u{(int)c:x4}" });
        }
        return sb.ToString();
    }
}
