namespace Teezooka.Platform.Content;

/// <summary>
/// A value from a content file or a stored file as an error quotes it: at most <see cref="MaxChars"/> characters, so that a
/// name or string of a million characters gives a line that still fits a console. A longer value is cut (never
/// inside a surrogate pair) and says how long it was.
/// </summary>
internal static class Excerpt
{
    public const int MaxChars = 80;

    public static string Of(string value)
    {
        if (value.Length <= MaxChars) return value;
        int cut = char.IsHighSurrogate(value[MaxChars - 1]) ? MaxChars - 1 : MaxChars;
        return $"{value[..cut]}… ({value.Length} characters)";
    }

    /// <summary>A value read from a file as a report quotes it: in quotes, a long one cut short with its length.</summary>
    public static string Quoted(string value) => $"\"{Of(value)}\"";
}
