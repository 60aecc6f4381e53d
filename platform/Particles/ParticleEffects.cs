namespace Teezooka.Platform.Particles;

/// <summary>Every attached particle effect, active or not, in attachment order: what a window draws as particles.</summary>
public sealed class ParticleEffects : IComponentListener
{
    private readonly List<ParticleEffect> effects = [];

    internal ParticleEffects() { }

    public ListView<ParticleEffect> All => new(effects);

    public void OnAttached(Component component)
    {
        if (component is ParticleEffect p) effects.Add(p);
    }

    public void OnDetached(Component component)
    {
        if (component is ParticleEffect p) effects.Remove(p);
    }
}
