using System.Text.Json;

namespace Teezooka.Platform;

/// <summary>
/// Why a file of the player's (progress, settings, reminders) could not be read as JSON, in a few plain words for
/// the one line that reports it: the parser's own text speaks of tokens and zero-based byte positions.
/// </summary>
public static class DamagedJson
{
    public static string Describe(JsonException ex) =>
        ex.LineNumber is { } line && ex.BytePositionInLine is { } at
            ? $"it is not JSON: it breaks at line {line + 1}, character {at + 1}"
            : "it is not JSON";

    /// <summary>For the decoder's complaint about bytes that are not UTF-8.</summary>
    public const string NotText = "it is not UTF-8 text";
}
