namespace Teezooka.Platform.Content;

/// <summary>
/// A component that works on another component of its own entity (a label's colour, a label's animation): a
/// content file must put that one on the same entity.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class RequiresComponentAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}
