using System.Numerics;

namespace Teezooka.Platform;

/// <summary>What a tween animates.</summary>
public enum TweenKind
{
    /// <summary>A virtual float handed to a setter.</summary>
    Float,
    /// <summary>The alpha of an image or label.</summary>
    Alpha,
    /// <summary>World position.</summary>
    Position,
    /// <summary>World position's y alone; x and z are left to whatever else moves the transform.</summary>
    PositionY,
    /// <summary>Local position.</summary>
    LocalPosition,
    /// <summary>Local scale.</summary>
    LocalScale,
    /// <summary>Euler degrees added to the orientation at the start, about the transform's own axes.</summary>
    Rotation,
    /// <summary>Random offsets around the local position at the start.</summary>
    ShakePosition,
    /// <summary>Random Euler offsets around the local rotation at the start.</summary>
    ShakeRotation,
}

/// <summary>How a repeated tween plays its next round: from the start again, or backwards.</summary>
public enum LoopType { Restart, Yoyo }

/// <summary>
/// How freely a shake picks its next point. Every point heads roughly back across the rest position;
/// <see cref="Full"/> turns that heading by up to the whole randomness and gives each point a random length
/// between half and all of the current strength; <see cref="Harmonic"/> turns it by a quarter of the
/// randomness and keeps every length at the current strength, for an even, regular wobble.
/// </summary>
public enum ShakeRandomness { Full, Harmonic }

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
    /// <summary>An entity, component or transform whose destruction (or a kill of its tweens) also ends this tween.</summary>
    internal object? Link;
    internal Vector4 From, To;
    internal bool HasExplicitFrom;
    internal Quaternion StartRotation;
    internal float Duration;
    internal float Delay;
    internal double Elapsed;
    internal double DelayElapsed;
    internal Ease Ease;
    internal int Loops;          // 1 = once, -1 = endless
    internal int LoopsDone;
    internal LoopType LoopType;
    internal bool Unscaled;
    internal bool Snapping;
    internal Action? OnCompleteAction;
    internal Action? OnUpdateAction;
    internal Action<float>? FloatSetter;

    // Shakes: the strength per axis, the number of legs per round, and the leg being played, from one
    // point to the next. Points are drawn as the shake reaches them, so a shake keeps no list.
    internal Vector3 ShakeStrength;
    internal int Vibrato;
    internal float Randomness;
    internal bool FadeOut;
    internal bool ViewPlane;
    internal ShakeRandomness ShakeMode;
    internal int ShakeLegs;
    internal int ShakeLeg;
    internal Vector3 ShakeFrom, ShakeTo, ShakeHeading;
    internal GameRandom? Random;

    internal void Reset()
    {
        Active = false;
        StartCaptured = false;
        Kind = TweenKind.Float;
        Target = null;
        Link = null;
        From = To = Vector4.Zero;
        HasExplicitFrom = false;
        StartRotation = Quaternion.Identity;
        Duration = Delay = 0;
        Elapsed = DelayElapsed = 0;
        Ease = Easing.Default;
        Loops = 1;
        LoopsDone = 0;
        LoopType = LoopType.Restart;
        Unscaled = false;
        Snapping = false;
        OnCompleteAction = null;
        OnUpdateAction = null;
        FloatSetter = null;
        ShakeStrength = Vector3.Zero;
        Vibrato = 0;
        Randomness = 0;
        FadeOut = false;
        ViewPlane = false;
        ShakeMode = ShakeRandomness.Full;
        ShakeLegs = ShakeLeg = 0;
        ShakeFrom = ShakeTo = ShakeHeading = Vector3.Zero;
        Random = null;
    }
}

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
