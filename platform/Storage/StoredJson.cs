using System.Text.Json;
using Teezooka.Platform.Content;

namespace Teezooka.Platform.Storage;

/// <summary>
/// Reads the JSON of a file of the player's (progress, settings, reminders) and says why it cannot be read, in a
/// few plain words for the one line that reports it: the parser's own text speaks of tokens and zero-based byte
/// positions. A byte-order mark at the start (some editors write one) is skipped.
/// </summary>
public static class StoredJson
{
    /// <summary>The document, or null and what is wrong with the bytes (empty, not JSON, not UTF-8 text).</summary>
    /// <remarks>The caller disposes the document. Names given twice are let through: see <see cref="FirstBadName"/>.</remarks>
    public static JsonDocument? Parse(byte[] bytes, out string? problem)
    {
        problem = null;
        ReadOnlyMemory<byte> text = bytes.AsMemory();
        if (text.Span.StartsWith("\uFEFF"u8)) text = text[3..];
        if (text.IsEmpty)
        {
            problem = "the file is empty";
            return null;
        }
        try
        {
            return JsonDocument.Parse(text);
        }
        catch (JsonException ex)
        {
            problem = ex.LineNumber is { } line && ex.BytePositionInLine is { } at
                ? $"it is not JSON: it breaks at line {line + 1}, character {at + 1}"
                : "it is not JSON";
        }
        catch (ArgumentException)
        {
            problem = "it is not UTF-8 text";
        }
        return null;
    }

    /// <summary>
    /// The first name, in any object of the document, that is given twice (which value was meant cannot be told)
    /// or is not text (an escaped lone surrogate such as <c>"\ud800"</c>), described for the report; null when every
    /// name is sound. With <paramref name="deep"/> false only the names of <paramref name="element"/> itself are checked.
    /// </summary>
    public static string? FirstBadName(JsonElement element, bool deep = true)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var p in element.EnumerateObject())
                {
                    if (NameOf(p) is not { } name) return "a name is not text";
                    if (!seen.Add(name)) return $"the name {Excerpt.Quoted(name)} is given twice";
                    if (deep && FirstBadName(p.Value) is { } inner) return inner;
                }
                return null;
            case JsonValueKind.Array:
                if (!deep) return null;
                foreach (var item in element.EnumerateArray())
                    if (FirstBadName(item) is { } inner) return inner;
                return null;
            default:
                return null;
        }
    }

    /// <summary>The most names one report lists; the rest are counted.</summary>
    public const int MaxNamesListed = 5;

    /// <summary>
    /// Names (already quoted) as a report lists them: the first <see cref="MaxNamesListed"/>, then how many more, so
    /// that a file of a hundred thousand names still gives a line that fits a console.
    /// </summary>
    public static string List(IReadOnlyList<string> quoted) => quoted.Count <= MaxNamesListed
        ? string.Join(", ", quoted)
        : $"{string.Join(", ", quoted.Take(MaxNamesListed))} and {quoted.Count - MaxNamesListed} more";

    /// <summary>The property's name, or null when it is not text.</summary>
    public static string? NameOf(JsonProperty p)
    {
        try
        {
            return p.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The string's text, or null when it is not text (an escaped lone surrogate).</summary>
    public static string? TextOf(JsonElement s)
    {
        try
        {
            return s.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
