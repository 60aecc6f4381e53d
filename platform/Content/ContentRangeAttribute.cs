namespace Teezooka.Platform.Content;

/// <summary>The values a content file may give a number field (or a hook's number argument), bounds included.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Parameter)]
public sealed class ContentRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}
