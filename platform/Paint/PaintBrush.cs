using Teezooka.Platform.Services;

namespace Teezooka.Platform.Paint;

/// <summary>
/// How one splat looks: its shape, size and turn (each with a random spread) and the paint channel it lays.
/// A component, so a scene can keep a brush on an entity and components refer to it as "#brush/PaintBrush".
/// </summary>
public sealed class PaintBrush : Component
{
    /// <summary>The splat's shape by name.</summary>
    public string splat = "splat";

    /// <summary>Splat diameter in world units before the random spread.</summary>
    public float scale = 1f;

    /// <summary>The diameter varies by up to this many world units either way.</summary>
    public float scaleRandom;

    /// <summary>Turn of the splat about the surface normal, degrees.</summary>
    public float rotation;

    /// <summary>The turn varies by up to this many degrees either way.</summary>
    public float rotationRandom = 180f;

    /// <summary>Paint channel, 0 to 3.</summary>
    public int channel;

    private string? resolvedName;
    private bool[] mask = SplatShapes.Find(SplatShapes.Fallback)!;
    private bool reportedChannel;

    /// <summary>The mask of <see cref="splat"/>; an unknown name is reported once and paints as a circle.</summary>
    internal bool[] ResolveMask(ILog log)
    {
        if (ReferenceEquals(resolvedName, splat)) return mask;
        resolvedName = splat;
        var found = SplatShapes.Find(splat);
        if (found is null)
            log.Error($"The paint brush on '{Entity.Name}' names the splat shape \"{splat}\", which does not exist; it paints a {SplatShapes.Fallback} instead. Shapes: {string.Join(", ", SplatShapes.Names)}.");
        mask = found ?? SplatShapes.Find(SplatShapes.Fallback)!;
        return mask;
    }

    /// <summary>Reports, once, a channel outside 0 to 3 (such a brush paints nothing).</summary>
    internal void ReportChannel(ILog log)
    {
        if (reportedChannel) return;
        reportedChannel = true;
        log.Error($"The paint brush on '{Entity.Name}' uses paint channel {channel}; channels run from 0 to 3, so it paints nothing.");
    }
}
