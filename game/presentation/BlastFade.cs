using Teezooka.Platform;

namespace Teezooka.Game;

/// <summary>
/// The timing an explosion's parts share: each time the entity is spawned the part starts again, and for
/// <see cref="duration"/> seconds it is handed its share of that time (0 to 1) to show itself by.
/// </summary>
public abstract class BlastFade : Component, IUpdatable
{
    public float duration;

    private float elapsed;

    protected BlastFade(float duration) => this.duration = duration;

    protected override void OnEnable()
    {
        elapsed = 0;
        Apply(0);
    }

    public void OnUpdate()
    {
        if (elapsed >= duration) return;
        elapsed = MathF.Min(elapsed + Runtime.Clock.DeltaTime, duration);
        Apply(duration > 0 ? elapsed / duration : 1f);
    }

    /// <summary>Shows the part at share <paramref name="k"/> of its time; at 1 it is done.</summary>
    protected abstract void Apply(float k);
}
