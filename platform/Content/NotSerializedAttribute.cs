namespace Teezooka.Platform.Content;

/// <summary>Marks a public field that content files may not set (it is filled in by code).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSerializedAttribute : Attribute;
