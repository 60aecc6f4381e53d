using System.Numerics;

namespace Teezooka.Platform.Tweens;

/// <summary>
/// A reference to a running tween. It reads as inactive once the tween has completed or been killed, even
/// after the tween object has been reused for another animation; a default handle is never active.
/// Settings return the handle for chaining and take effect only on a live tween; settings that shape the
/// start (delay, start value) matter only before the tween's first step.
/// </summary>
public readonly struct TweenHandle
{
    private readonly Tween? tween;
    private readonly int version;
    private readonly TweenEngine? engine;

    internal TweenHandle(TweenEngine engine, Tween tween)
    {
        this.engine = engine;
        this.tween = tween;
        version = tween.Version;
    }

    private Tween? Live => tween is not null && tween.Version == version && tween.Active ? tween : null;

    /// <summary>True while the tween is running (or waiting out its delay).</summary>
    public bool IsActive => Live is not null;

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end value and runs its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        var t = Live;
        if (t is not null) engine!.KillOne(t, complete);
    }

    public TweenHandle SetEase(Ease ease) { if (Live is { } t) t.Ease = ease; return this; }

    /// <summary>Waits this many seconds before starting; the start value is read when the delay ends.</summary>
    public TweenHandle SetDelay(float seconds) { if (Live is { } t) t.Delay = MathF.Max(0, seconds); return this; }

    /// <summary>
    /// Repeats: <paramref name="loops"/> rounds in all, or -1 for endless. A restart round begins again at the
    /// start value; a yoyo round plays the previous one backwards. Shakes always restart.
    /// </summary>
    public TweenHandle SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } t) { t.Loops = loops == 0 ? 1 : loops < 0 ? -1 : loops; t.LoopType = type; }
        return this;
    }

    /// <summary>Runs on real time instead of scaled game time.</summary>
    public TweenHandle SetUnscaled(bool unscaled = true) { if (Live is { } t) t.Unscaled = unscaled; return this; }

    /// <summary>Rounds every value it sets to whole units.</summary>
    public TweenHandle SetSnapping(bool snapping = true) { if (Live is { } t) t.Snapping = snapping; return this; }

    /// <summary>
    /// Ties the tween to a scene object: it ends, without completing, when that object is destroyed, and
    /// <see cref="TweenEngine.KillTarget"/> on that object kills it. Meant for virtual tweens and timers.
    /// </summary>
    public TweenHandle SetLink(SceneObject owner) { if (Live is { } t) t.Link = owner; return this; }

    /// <summary>Ties the tween to a transform's entity, as <see cref="SetLink(SceneObject)"/>.</summary>
    public TweenHandle SetLink(Transform owner) { if (Live is { } t) t.Link = owner; return this; }

    /// <summary>Runs once when the tween has played all its rounds, or when it is killed with completion.</summary>
    public TweenHandle OnComplete(Action action) { if (Live is { } t) t.OnCompleteAction = action; return this; }

    /// <summary>Runs after every step that changed the value.</summary>
    public TweenHandle OnUpdate(Action action) { if (Live is { } t) t.OnUpdateAction = action; return this; }

    /// <summary>Starts from this value instead of the current one (floats and alphas).</summary>
    public TweenHandle From(float value)
    {
        if (Live is { } t) { t.From = new Vector4(value, value, value, 0); t.HasExplicitFrom = true; }
        return this;
    }

    /// <summary>Starts from this position or scale instead of the current one.</summary>
    public TweenHandle From(Vector3 value)
    {
        if (Live is { } t) { t.From = new Vector4(value, 0); t.HasExplicitFrom = true; }
        return this;
    }
}
