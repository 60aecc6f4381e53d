namespace Teezooka.Platform;

/// <summary>
/// A content file that cannot be loaded. The message names the file, the entity and the field, on one line:
/// control characters quoted from the file (a name with a line break in it) are shown as escapes.
/// </summary>
public sealed class ContentException(string message) : Exception(OneLine(message))
{
    private static string OneLine(string text)
    {
        if (!text.Any(char.IsControl)) return text;
        var sb = new System.Text.StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            if (!char.IsControl(c)) sb.Append(c);
            else sb.Append(c switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ => $"\\u{(int)c:x4}" });
        }
        return sb.ToString();
    }
}
