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

/// <summary>Marks a non-public field that content files may set.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute;

/// <summary>Marks a public field that content files may not set (it is filled in by code).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSerializedAttribute : Attribute;

/// <summary>The values a content file may give a number field (or a hook's number argument), bounds included.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Parameter)]
public sealed class ContentRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}

/// <summary>
/// A component that works on another component of its own entity (a label's colour, a label's animation): a
/// content file must put that one on the same entity.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class RequiresComponentAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}

/// <summary>An integer a content file gives that must be a build index listed in <c>Scenes/build.json</c>.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Parameter)]
public sealed class SceneIndexAttribute : Attribute;
