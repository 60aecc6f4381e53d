namespace Teezooka.Platform;

/// <summary>A content file that cannot be loaded. The message names the file, the entity and the field.</summary>
public sealed class ContentException(string message) : Exception(message);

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

/// <summary>An integer a content file gives that must be a build index listed in <c>Scenes/build.json</c>.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Parameter)]
public sealed class SceneIndexAttribute : Attribute;
