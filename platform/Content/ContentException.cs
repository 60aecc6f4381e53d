namespace Teezooka.Platform;

/// <summary>A content file that cannot be loaded. The message names the file, the entity and the field.</summary>
public sealed class ContentException(string message) : Exception(message);

/// <summary>Marks a non-public field that content files may set.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute;

/// <summary>Marks a public field that content files may not set (it is filled in by code).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSerializedAttribute : Attribute;
