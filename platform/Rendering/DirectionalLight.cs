using Teezooka.Platform.Maths;

namespace Teezooka.Platform.Rendering;

/// <summary>A light from a direction (its entity's forward) with an ambient fill.</summary>
public sealed class DirectionalLight : Component
{
    public Color color = new(1f, 0.97f, 0.9f, 1f);
    public float intensity = 1f;
    public Color ambient = new(0.45f, 0.5f, 0.6f, 1f);
}
