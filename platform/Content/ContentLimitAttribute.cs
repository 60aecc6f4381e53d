namespace Teezooka.Platform.Content;

/// <summary>
/// The most components of this class (and of the classes derived from it) that one scene or template may hold,
/// where the default (<see cref="ContentLibrary.MaxComponentsOfAKind"/>) would let content stall the game. The
/// figures come from measuring a level at its limits (the content benchmark): each such limit keeps that level
/// within the frame budget. <see cref="Cost"/> says what each one costs, for the content error.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ContentLimitAttribute(int most, string cost) : Attribute
{
    public int Most { get; } = most;
    public string Cost { get; } = cost;
}
