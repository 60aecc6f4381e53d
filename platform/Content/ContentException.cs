using Teezooka.Platform.Services;

namespace Teezooka.Platform.Content;

/// <summary>
/// A content file that cannot be loaded. The message names the file, the entity and the field, on one line:
/// control characters quoted from the file (a name with a line break in it) are shown as escapes.
/// </summary>
public sealed class ContentException(string message) : Exception(ConsoleText.OneLine(message));
