using System.Numerics;

namespace Teezooka.Platform;

/// <summary>What a tween animates.</summary>
public enum TweenKind { Float, Alpha }

public enum LoopType { Restart, Yoyo }

/// <summary>Something whose alpha a tween can animate (UI images and text labels).</summary>
public interface IHasAlpha
{
    float Alpha { get; set; }
}

/// <summary>
/// One running value animation. Tween objects are pooled by the <see cref="TweenEngine"/> and reused, so
/// the game holds them only through a <see cref="TweenHandle"/>, which notices reuse.
/// </summary>
public sealed class Tween
{
    internal int Version;
    internal bool Active;
    internal bool StartCaptured;
    internal long CreatedFrame;

    internal TweenKind Kind;
    internal object? Target;
    internal Vector4 From, To;
    internal bool HasExplicitFrom;
    internal float Duration;
    internal float Delay;
    internal float Elapsed;
    internal float DelayElapsed;
    internal Ease Ease;
    internal int Loops;          // 1 = once, -1 = endless
    internal int LoopsDone;
    internal LoopType LoopType;
    internal bool Unscaled;
    internal Action? OnCompleteAction;
    internal Action? OnUpdateAction;
    internal Action<float>? FloatSetter;

    internal void Reset()
    {
        Active = false;
        StartCaptured = false;
        Kind = TweenKind.Float;
        Target = null;
        From = To = Vector4.Zero;
        HasExplicitFrom = false;
        Duration = Delay = Elapsed = DelayElapsed = 0;
        Ease = Easing.Default;
        Loops = 1;
        LoopsDone = 0;
        LoopType = LoopType.Restart;
        Unscaled = false;
        OnCompleteAction = null;
        OnUpdateAction = null;
        FloatSetter = null;
    }
}

/// <summary>
/// A reference to a running tween. It reads as inactive once the tween has completed or been killed, even
/// after the tween object has been reused for another animation. Settings return the handle for chaining.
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
        if (t is not null) engine!.Kill(t, complete);
    }

    public TweenHandle SetEase(Ease ease) { if (Live is { } t) t.Ease = ease; return this; }

    /// <summary>Waits this many seconds before starting; the start value is read when the delay ends.</summary>
    public TweenHandle SetDelay(float seconds) { if (Live is { } t) t.Delay = MathF.Max(0, seconds); return this; }

    /// <summary>Repeats: <paramref name="loops"/> plays in all, or -1 for endless.</summary>
    public TweenHandle SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } t) { t.Loops = loops == 0 ? 1 : loops; t.LoopType = type; }
        return this;
    }

    /// <summary>Runs on real time instead of scaled game time.</summary>
    public TweenHandle SetUnscaled(bool unscaled = true) { if (Live is { } t) t.Unscaled = unscaled; return this; }

    public TweenHandle OnComplete(Action action) { if (Live is { } t) t.OnCompleteAction = action; return this; }

    /// <summary>Runs after every step that changed the value.</summary>
    public TweenHandle OnUpdate(Action action) { if (Live is { } t) t.OnUpdateAction = action; return this; }

    /// <summary>Starts from this value instead of the current one.</summary>
    public TweenHandle From(float value)
    {
        if (Live is { } t) { t.From = new Vector4(value, 0, 0, 0); t.HasExplicitFrom = true; }
        return this;
    }
}
