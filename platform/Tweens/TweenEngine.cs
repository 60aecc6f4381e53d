using System.Numerics;

namespace Teezooka.Platform;

/// <summary>
/// Runs every tween once per frame, after the routines, in scaled game time unless a tween says otherwise.
/// A tween created during a frame first advances in the next frame, so that its elapsed time always equals
/// the time since it was created. Tween objects are pooled: a warm game creates none.
/// </summary>
public sealed class TweenEngine
{
    private readonly Clock clock;
    private readonly List<Tween> active = [];
    private readonly Stack<Tween> free = new();
    private readonly List<Tween> released = [];
    private Tween[] snapshot = new Tween[64];

    internal TweenEngine(Clock clock) => this.clock = clock;

    public int ActiveCount => active.Count;

    /// <summary>A virtual tween of a float from <paramref name="from"/> to <paramref name="to"/>; <paramref name="setter"/> gets each value.</summary>
    public TweenHandle Float(float from, float to, float duration, Action<float> setter)
    {
        var t = Create(TweenKind.Float, null, duration);
        t.From = new Vector4(from, 0, 0, 0);
        t.HasExplicitFrom = true;
        t.To = new Vector4(to, 0, 0, 0);
        t.FloatSetter = setter;
        return new TweenHandle(this, t);
    }

    /// <summary>A delay timer: a virtual tween of a dummy float from 0 to 1 whose completion performs <paramref name="action"/>.</summary>
    public TweenHandle Delay(float seconds, Action action) =>
        Float(0, 1, seconds, static _ => { }).OnComplete(action);

    /// <summary>Tweens the alpha of an image or label to <paramref name="to"/>, starting from its value when the tween starts.</summary>
    public TweenHandle Alpha(IHasAlpha target, float to, float duration)
    {
        var t = Create(TweenKind.Alpha, target, duration);
        t.To = new Vector4(to, 0, 0, 0);
        return new TweenHandle(this, t);
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>. Returns how many.</summary>
    public int KillTarget(object target, bool complete = false)
    {
        int n = 0;
        foreach (var t in SnapshotActive())
        {
            if (!t.Active || !ReferenceEquals(t.Target, target)) continue;
            Kill(t, complete);
            n++;
        }
        Compact();
        return n;
    }

    /// <summary>Kills every running tween; with <paramref name="complete"/> each jumps to its end and runs its completion first.</summary>
    public int KillAll(bool complete = false)
    {
        int n = 0;
        var list = SnapshotActive();
        foreach (var t in list) { if (t.Active) n++; }
        foreach (var t in list)
            if (t.Active) Kill(t, complete);
        Compact();
        return n;
    }

    /// <summary>Kills, without completing, the tweens whose target is a component of <paramref name="entity"/> or its transform.</summary>
    internal void KillTargetsOf(Entity entity)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.Active || t.Target is null) continue;
            if (TargetEntity(t.Target) == entity) Kill(t, complete: false);
        }
    }

    private static Entity? TargetEntity(object target) => target switch
    {
        Component c => c.Entity,
        Transform tr => tr.Entity,
        Entity e => e,
        _ => null,
    };

    internal void Kill(Tween t, bool complete)
    {
        if (!t.Active) return;
        if (complete)
        {
            if (!t.StartCaptured) CaptureStart(t);
            // An endless loop completes at its end value; a yoyo with an even count ends where it began.
            bool atStart = t.LoopType == LoopType.Yoyo && t.Loops > 0 && t.Loops % 2 == 0;
            Apply(t, atStart ? 0f : 1f);
        }
        var onComplete = t.OnCompleteAction;
        Release(t);
        if (complete) onComplete?.Invoke();
    }

    internal void Update()
    {
        int n = active.Count;
        if (n == 0) return;
        if (snapshot.Length < n) snapshot = new Tween[Math.Max(n, snapshot.Length * 2)];
        active.CopyTo(snapshot);
        long frame = clock.FrameCount;
        for (int i = 0; i < n; i++)
        {
            var t = snapshot[i];
            snapshot[i] = null!;
            if (!t.Active || t.CreatedFrame >= frame) continue;
            if (t.Target is SceneObject so && !so.IsAlive() || t.Target is Transform tr && !tr.Entity.IsAlive())
            {
                Release(t);
                continue;
            }
            Step(t, t.Unscaled ? clock.UnscaledDeltaTime : clock.DeltaTime);
        }
        Compact();
    }

    // A released tween leaves the active list before it can be handed out again, so that one object is
    // never listed twice.
    private void Compact()
    {
        active.RemoveAll(static t => !t.Active);
        foreach (var t in released) free.Push(t);
        released.Clear();
    }

    private void Step(Tween t, float dt)
    {
        if (t.DelayElapsed < t.Delay)
        {
            t.DelayElapsed += dt;
            if (t.DelayElapsed < t.Delay - 1e-6f) return;
            // The part of this frame left after the delay counts toward the tween.
            dt = t.DelayElapsed - t.Delay;
            t.DelayElapsed = t.Delay;
        }
        if (!t.StartCaptured) CaptureStart(t);
        t.Elapsed += dt;
        while (true)
        {
            if (t.Duration <= 0f || t.Elapsed >= t.Duration - 1e-6f)
            {
                bool forward = t.LoopType != LoopType.Yoyo || t.LoopsDone % 2 == 0;
                Apply(t, forward ? 1f : 0f);
                t.LoopsDone++;
                if (t.Loops > 0 && t.LoopsDone >= t.Loops)
                {
                    t.OnUpdateAction?.Invoke();
                    var done = t.OnCompleteAction;
                    Release(t);
                    done?.Invoke();
                    return;
                }
                t.Elapsed = t.Duration > 0f ? MathF.Max(0f, t.Elapsed - t.Duration) : 0f;
                if (t.Duration <= 0f) { t.OnUpdateAction?.Invoke(); return; }
                continue;
            }
            float f = t.Elapsed / t.Duration;
            bool fwd = t.LoopType != LoopType.Yoyo || t.LoopsDone % 2 == 0;
            Apply(t, fwd ? f : 1f - f);
            t.OnUpdateAction?.Invoke();
            return;
        }
    }

    private static void CaptureStart(Tween t)
    {
        t.StartCaptured = true;
        if (t.HasExplicitFrom) return;
        switch (t.Kind)
        {
            case TweenKind.Alpha: t.From = new Vector4(((IHasAlpha)t.Target!).Alpha, 0, 0, 0); break;
        }
    }

    private static void Apply(Tween t, float linear)
    {
        float e = Easing.Evaluate(t.Ease, linear);
        switch (t.Kind)
        {
            case TweenKind.Float: t.FloatSetter?.Invoke(MathX.Lerp(t.From.X, t.To.X, e)); break;
            case TweenKind.Alpha: ((IHasAlpha)t.Target!).Alpha = MathX.Lerp(t.From.X, t.To.X, e); break;
        }
    }

    private Tween Create(TweenKind kind, object? target, float duration)
    {
        var t = free.Count > 0 ? free.Pop() : new Tween();
        t.Reset();
        t.Active = true;
        t.Kind = kind;
        t.Target = target;
        t.Duration = MathF.Max(0, duration);
        t.CreatedFrame = clock.FrameCount;
        active.Add(t);
        return t;
    }

    private void Release(Tween t)
    {
        if (!t.Active) return;
        t.Active = false;
        t.Version++;
        t.OnCompleteAction = null;
        t.OnUpdateAction = null;
        t.FloatSetter = null;
        t.Target = null;
        released.Add(t);
    }

    private List<Tween> SnapshotActive() => [.. active.Where(static t => t.Active)];
}
