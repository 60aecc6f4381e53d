namespace Teezooka.Platform;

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
}
