using System.Numerics;
using Teezooka.Platform.Maths;

namespace Teezooka.Platform.Tweens;

/// <summary>
/// The tweening library: value animations created through typed methods on <c>Runtime.Tweens</c> and
/// shaped through the returned <see cref="TweenHandle"/>, for example
/// <code>
/// Runtime.Tweens.MoveY(Transform, y0 + 155f, 2.25f).SetEase(Ease.InOutSine).OnComplete(doDespawn);
/// Runtime.Tweens.Rotate(golfT, new Vector3(0, 360, 0), 3f).SetEase(Ease.Linear).SetLoops(-1);
/// var timer = Runtime.Tweens.Delay(0.15f, doShoot);      // a virtual float 0 to 1 with a completion
/// if (timer.IsActive) timer.Kill();                       // without completing it
/// </code>
/// Targets: <see cref="Move"/> (world position), <see cref="MoveY"/> (world y), <see cref="MoveLocal"/>,
/// <see cref="Scale(Transform, Vector3, float)"/> (local scale), <see cref="Rotate"/> (Euler degrees added
/// about the transform's own axes), <see cref="Alpha"/>, <see cref="Float"/> and <see cref="Delay"/>
/// (virtual), <see cref="ShakePosition(Transform, float, float, int, float, bool, ShakeRandomness, bool)"/> and
/// <see cref="ShakeRotation(Transform, float, float, int, float, bool, ShakeRandomness)"/>. No reflection:
/// every kind has its own setter.
/// </summary>
/// <remarks>
/// Time: every tween runs once per frame in the runtime's tween phase (after the routines, before the late
/// update), on scaled game time unless <see cref="TweenHandle.SetUnscaled"/> says otherwise. A tween created
/// during a frame first advances in the next frame, so its elapsed time always equals the time since it was
/// created. The start value of a tween is read when it first advances, after its delay; the part of the
/// frame in which a delay runs out counts toward the tween, and a round that ends inside a frame carries
/// its leftover into the next round, so neither runs ahead nor behind.
/// <para>
/// Callbacks (setters, per-step, completion) run on the calling thread inside <see cref="Update"/> or inside
/// a kill. Any of them may create, kill or kill-all tweens: a kill sweep acts on the tweens running when it
/// began, and a tween created by a callback first advances in the next frame. A tween whose target (or
/// link) has been destroyed ends quietly, without completing.
/// </para>
/// <para>Tween objects are pooled and the frame update allocates nothing once the pool is warm.</para>
/// </remarks>
public sealed class TweenEngine
{
    // Times are compared with a small tolerance so that 1.19 s at 1/100 s frames ends on frame 119,
    // whatever rounding the running sum picked up.
    private const double Tolerance = Clock.Tolerance;

    private readonly Clock clock;
    private readonly List<Tween> active = [];
    private readonly Stack<Tween> free = new();
    private readonly List<Tween> released = [];
    private Entry[][] sweeps = new Entry[4][];
    private int sweepDepth;

    private readonly record struct Entry(Tween Tween, int Version)
    {
        public bool Live => Tween.Active && Tween.Version == Version;
    }

    private readonly Action<Exception, object?>? fault;

    /// <param name="fault">Where a callback that throws is reported (the runtime's fault rule); null rethrows.</param>
    internal TweenEngine(Clock clock, Action<Exception, object?>? fault = null)
    {
        this.clock = clock;
        this.fault = fault;
    }

    /// <summary>Tweens that are running or waiting out their delay.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < active.Count; i++) if (active[i].Active) n++;
            return n;
        }
    }

    /// <summary>Tween objects on the active list, finished ones not yet compacted included.</summary>
    internal int ListedCount => active.Count;

    // ---- creation ----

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
        Float(0, 1, seconds, Ignore).OnComplete(action);

    private static readonly Action<float> Ignore = static _ => { };

    /// <summary>Tweens the alpha of an image or label to <paramref name="to"/>, starting from its value when the tween starts.</summary>
    public TweenHandle Alpha(IHasAlpha target, float to, float duration)
    {
        var t = Create(TweenKind.Alpha, target, duration);
        t.To = new Vector4(to, 0, 0, 0);
        return new TweenHandle(this, t);
    }

    /// <summary>Tweens the world position to <paramref name="to"/>.</summary>
    public TweenHandle Move(Transform target, Vector3 to, float duration) => Vector(TweenKind.Position, target, to, duration);

    /// <summary>Tweens the local position to <paramref name="to"/>.</summary>
    public TweenHandle MoveLocal(Transform target, Vector3 to, float duration) => Vector(TweenKind.LocalPosition, target, to, duration);

    /// <summary>Tweens the world position's y to <paramref name="to"/>; x and z stay wherever they are at each step.</summary>
    public TweenHandle MoveY(Transform target, float to, float duration)
    {
        var t = Create(TweenKind.PositionY, target, duration);
        t.To = new Vector4(to, 0, 0, 0);
        return new TweenHandle(this, t);
    }

    /// <summary>Tweens the local scale to <paramref name="to"/>.</summary>
    public TweenHandle Scale(Transform target, Vector3 to, float duration) => Vector(TweenKind.LocalScale, target, to, duration);

    /// <summary>Tweens the local scale to <paramref name="to"/> on every axis.</summary>
    public TweenHandle Scale(Transform target, float to, float duration) => Scale(target, new Vector3(to), duration);

    /// <summary>
    /// Turns the transform by <paramref name="eulerDegrees"/> (z, then x, then y) about its own axes, added to
    /// its orientation at the start; the angles may exceed 360 for several turns. A restart loop begins each
    /// round at the starting orientation again, so a whole turn spins seamlessly.
    /// </summary>
    public TweenHandle Rotate(Transform target, Vector3 eulerDegrees, float duration)
    {
        var t = Create(TweenKind.Rotation, target, duration);
        t.To = new Vector4(eulerDegrees, 0);
        return new TweenHandle(this, t);
    }

    /// <summary>
    /// Shakes the local position around where it is at the start, never further from it than
    /// <paramref name="strength"/>, and ends exactly there.
    /// </summary>
    /// <param name="vibrato">Points the shake visits per second.</param>
    /// <param name="randomness">How far, in degrees from 0 to 180, each point's heading may turn away from
    /// straight back across the rest position.</param>
    /// <param name="fadeOut">The strength falls to nothing over the shake; otherwise it holds until the end.</param>
    /// <param name="viewPlane">The offsets lie in the transform's own right-up plane (turned by its local
    /// rotation), as a camera shakes without moving along its view; otherwise they use all three axes.</param>
    public TweenHandle ShakePosition(Transform target, float duration, float strength, int vibrato = 10, float randomness = 90,
        bool fadeOut = true, ShakeRandomness mode = ShakeRandomness.Full, bool viewPlane = false) =>
        Shake(TweenKind.ShakePosition, target, duration, new Vector3(strength), vibrato, randomness, fadeOut, mode, viewPlane);

    /// <summary>As the scalar form, bounded per axis by <paramref name="strength"/>; an axis of strength 0 stays still.</summary>
    public TweenHandle ShakePosition(Transform target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90,
        bool fadeOut = true, ShakeRandomness mode = ShakeRandomness.Full, bool viewPlane = false) =>
        Shake(TweenKind.ShakePosition, target, duration, strength, vibrato, randomness, fadeOut, mode, viewPlane);

    /// <summary>
    /// Shakes the local rotation around its value at the start on all three axes, each Euler angle of the
    /// offset within <paramref name="strength"/> degrees, and ends exactly there.
    /// </summary>
    public TweenHandle ShakeRotation(Transform target, float duration, float strength, int vibrato = 10, float randomness = 90,
        bool fadeOut = true, ShakeRandomness mode = ShakeRandomness.Full) =>
        Shake(TweenKind.ShakeRotation, target, duration, new Vector3(strength), vibrato, randomness, fadeOut, mode, false);

    /// <summary>As the scalar form, with a strength in degrees per Euler axis; an axis of strength 0 stays still.</summary>
    public TweenHandle ShakeRotation(Transform target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90,
        bool fadeOut = true, ShakeRandomness mode = ShakeRandomness.Full) =>
        Shake(TweenKind.ShakeRotation, target, duration, strength, vibrato, randomness, fadeOut, mode, false);

    private TweenHandle Vector(TweenKind kind, Transform target, Vector3 to, float duration)
    {
        var t = Create(kind, target, duration);
        t.To = new Vector4(to, 0);
        return new TweenHandle(this, t);
    }

    private TweenHandle Shake(TweenKind kind, Transform target, float duration, Vector3 strength, int vibrato, float randomness,
        bool fadeOut, ShakeRandomness mode, bool viewPlane)
    {
        var t = Create(kind, target, duration);
        // A shake's envelope already shapes it over time; its timeline starts linear.
        t.Ease = Ease.Linear;
        t.ShakeStrength = Vector3.Abs(strength);
        t.Vibrato = Math.Max(1, vibrato);
        t.Randomness = Math.Clamp(randomness, 0f, 180f);
        t.FadeOut = fadeOut;
        t.ShakeMode = mode;
        t.ViewPlane = viewPlane;
        t.ShakeLegs = Math.Max(2, (int)(t.Vibrato * t.Duration));
        t.Random = target.Entity.Runtime.Random;
        return new TweenHandle(this, t);
    }

    private Tween Create(TweenKind kind, object? target, float duration)
    {
        var t = free.Count > 0 ? free.Pop() : new Tween();
        t.Reset();
        t.Active = true;
        t.Kind = kind;
        t.Target = target;
        t.Duration = duration > 0 && float.IsFinite(duration) ? duration : 0;
        t.CreatedFrame = clock.FrameCount;
        active.Add(t);
        return t;
    }

    // ---- killing ----

    /// <summary>Kills every tween whose target or link is <paramref name="target"/> (a transform, image, label or any linked object). Returns how many.</summary>
    public int KillTarget(object target, bool complete = false)
    {
        var sweep = BeginSweep(out int n);
        int killed = 0;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var e = sweep[i];
                if (!e.Live || !(ReferenceEquals(e.Tween.Target, target) || ReferenceEquals(e.Tween.Link, target))) continue;
                Kill(e.Tween, complete);
                killed++;
            }
        }
        finally
        {
            EndSweep(sweep, n);
        }
        return killed;
    }

    /// <summary>
    /// Kills every running tween, in the order they were created; with <paramref name="complete"/> each first
    /// jumps to its end value and runs its completion. Tweens created by those completions are not part of
    /// this sweep and run from the next frame. Returns how many were killed.
    /// </summary>
    public int KillAll(bool complete = false)
    {
        var sweep = BeginSweep(out int n);
        int killed = 0;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var e = sweep[i];
                if (!e.Live) continue;
                Kill(e.Tween, complete);
                killed++;
            }
        }
        finally
        {
            EndSweep(sweep, n);
        }
        return killed;
    }

    /// <summary>True while any tween of <paramref name="target"/> (or linked to it) is running.</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.Active && (ReferenceEquals(t.Target, target) || ReferenceEquals(t.Link, target))) return true;
        }
        return false;
    }

    /// <summary>
    /// Called as an entity tree's destruction is committed: kills, without completing, the tweens whose
    /// target or link belongs to a destroyed entity.
    /// </summary>
    internal void KillTargetsOf(Entity entity)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.Active && (IsGone(t.Target) || IsGone(t.Link) || TargetEntity(t.Target) == entity)) Kill(t, complete: false);
        }
    }

    /// <summary>
    /// Kills, without completing, every tween aimed at or linked to <paramref name="root"/> or anything below
    /// it: a pooled clone going back to its pool must not be driven by what its last use started.
    /// </summary>
    internal void KillTree(Entity root)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.Active) continue;
            if (InTree(TargetEntity(t.Target), root) || InTree(TargetEntity(t.Link), root)) Kill(t, complete: false);
        }
        if (sweepDepth == 0) Compact();
    }

    private static bool InTree(Entity? e, Entity root) => e is not null && e.Transform.IsChildOf(root.Transform);

    internal void KillOne(Tween t, bool complete)
    {
        Kill(t, complete);
        if (sweepDepth == 0) Compact();
    }

    private static Entity? TargetEntity(object? target) => target switch
    {
        Component c => c.Entity,
        Transform tr => tr.Entity,
        Entity e => e,
        _ => null,
    };

    private static bool IsGone(object? target) => target switch
    {
        null => false,
        Transform tr => tr.Entity.IsDestroyed,
        SceneObject so => so.IsDestroyed,
        _ => false,
    };

    private void Kill(Tween t, bool complete)
    {
        if (!t.Active) return;
        if (complete && !IsGone(t.Target))
        {
            if (!t.StartCaptured) CaptureStart(t);
            // A finite yoyo with an even number of rounds ends where it began; anything else (an endless loop
            // too) ends at its end value. A shake ends at rest either way.
            bool atStart = t.LoopType == LoopType.Yoyo && t.Loops > 0 && t.Loops % 2 == 0 && !IsShake(t);
            Apply(t, atStart ? 0f : 1f);
        }
        var onComplete = t.OnCompleteAction;
        Release(t);
        if (!complete || onComplete is null) return;
        try { onComplete(); }
        catch (Exception e) when (fault is not null) { fault(e, onComplete); }
    }

    // ---- the frame ----

    /// <summary>Advances every tween by one frame; called by the runtime once per frame after the routines.</summary>
    internal void Update()
    {
        if (active.Count == 0) return;
        var sweep = BeginSweep(out int n);
        long frame = clock.FrameCount;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var e = sweep[i];
                var t = e.Tween;
                if (!e.Live || t.CreatedFrame >= frame) continue;
                if (IsGone(t.Target) || IsGone(t.Link))
                {
                    Release(t);
                    continue;
                }
                var source = SourceOf(t);
                try
                {
                    Step(t, t.Unscaled ? clock.UnscaledDeltaTime : clock.DeltaTime);
                }
                catch (Exception ex) when (fault is not null)
                {
                    // A tween whose callback threw is dropped; the sweep goes on with the others.
                    if (e.Live) Release(t);
                    fault(ex, source);
                }
            }
        }
        finally
        {
            // Reached whatever a callback did, so that finished tweens are always compacted.
            EndSweep(sweep, n);
        }
    }

    // What a tween's callbacks belong to, for the fault report: the first callback on a component, else its target.
    private static object? SourceOf(Tween t)
    {
        if (t.OnCompleteAction?.Target is Component) return t.OnCompleteAction;
        if (t.OnUpdateAction?.Target is Component) return t.OnUpdateAction;
        if (t.FloatSetter?.Target is Component) return t.FloatSetter;
        return t.Link ?? t.Target ?? (object?)t.OnCompleteAction ?? t.OnUpdateAction;
    }

    private void Step(Tween t, double dt)
    {
        if (t.DelayElapsed < t.Delay)
        {
            t.DelayElapsed += dt;
            if (t.DelayElapsed < t.Delay - Tolerance) return;
            // The part of this frame left after the delay counts toward the tween.
            dt = Math.Max(0, t.DelayElapsed - t.Delay);
            t.DelayElapsed = t.Delay;
        }
        if (!t.StartCaptured) CaptureStart(t);
        t.Elapsed += dt;
        while (true)
        {
            if (t.Duration <= 0f || t.Elapsed >= t.Duration - Tolerance)
            {
                bool last = t.Loops > 0 && t.LoopsDone + 1 >= t.Loops;
                // A round that ends inside the frame is followed by the next one; only its value shows.
                if (last || t.Duration <= 0f) Apply(t, Backwards(t) ? 0f : 1f);
                t.LoopsDone++;
                if (last)
                {
                    t.OnUpdateAction?.Invoke();
                    if (!t.Active) return;
                    var done = t.OnCompleteAction;
                    Release(t);
                    done?.Invoke();
                    return;
                }
                BeginRound(t);
                if (t.Duration <= 0f)
                {
                    // An endless loop of no length plays one round per frame.
                    t.Elapsed = 0;
                    t.OnUpdateAction?.Invoke();
                    return;
                }
                t.Elapsed = Math.Max(0, t.Elapsed - t.Duration);
                continue;
            }
            float f = (float)(t.Elapsed / t.Duration);
            Apply(t, Backwards(t) ? 1f - f : f);
            t.OnUpdateAction?.Invoke();
            return;
        }
    }

    private static bool IsShake(Tween t) => t.Kind is TweenKind.ShakePosition or TweenKind.ShakeRotation;

    private static bool Backwards(Tween t) => t.LoopType == LoopType.Yoyo && !IsShake(t) && t.LoopsDone % 2 == 1;

    /// <summary>A new round of a loop: a shake draws a fresh path from rest.</summary>
    private static void BeginRound(Tween t)
    {
        if (!IsShake(t)) return;
        t.ShakeLeg = 0;
        t.ShakeFrom = Vector3.Zero;
        t.ShakeTo = FirstShakePoint(t);
    }

    private static void CaptureStart(Tween t)
    {
        t.StartCaptured = true;
        switch (t.Kind)
        {
            case TweenKind.Rotation:
            case TweenKind.ShakeRotation:
                t.StartRotation = ((Transform)t.Target!).LocalRotation;
                break;
        }
        if (IsShake(t))
        {
            t.From = t.Kind == TweenKind.ShakePosition ? new Vector4(((Transform)t.Target!).LocalPosition, 0) : Vector4.Zero;
            BeginRound(t);
            return;
        }
        if (t.HasExplicitFrom) return;
        switch (t.Kind)
        {
            case TweenKind.Alpha: t.From = new Vector4(((IHasAlpha)t.Target!).Alpha, 0, 0, 0); break;
            case TweenKind.Position: t.From = new Vector4(((Transform)t.Target!).Position, 0); break;
            case TweenKind.PositionY: t.From = new Vector4(((Transform)t.Target!).Position.Y, 0, 0, 0); break;
            case TweenKind.LocalPosition: t.From = new Vector4(((Transform)t.Target!).LocalPosition, 0); break;
            case TweenKind.LocalScale: t.From = new Vector4(((Transform)t.Target!).LocalScale, 0); break;
        }
    }

    /// <summary>Sets the target to the value at a linear fraction <paramref name="linear"/> of the round.</summary>
    private static void Apply(Tween t, float linear)
    {
        float e = Easing.Evaluate(t.Ease, linear);
        switch (t.Kind)
        {
            case TweenKind.Float:
                t.FloatSetter?.Invoke(Snap(t, MathX.Lerp(t.From.X, t.To.X, e)));
                break;
            case TweenKind.Alpha:
                ((IHasAlpha)t.Target!).Alpha = MathX.Lerp(t.From.X, t.To.X, e);
                break;
            case TweenKind.Position:
                ((Transform)t.Target!).Position = Snap(t, Lerp3(t.From, t.To, e));
                break;
            case TweenKind.LocalPosition:
                ((Transform)t.Target!).LocalPosition = Snap(t, Lerp3(t.From, t.To, e));
                break;
            case TweenKind.PositionY:
            {
                var tr = (Transform)t.Target!;
                var p = tr.Position;
                p.Y = Snap(t, MathX.Lerp(t.From.X, t.To.X, e));
                tr.Position = p;
                break;
            }
            case TweenKind.LocalScale:
                ((Transform)t.Target!).LocalScale = Snap(t, Lerp3(t.From, t.To, e));
                break;
            case TweenKind.Rotation:
            {
                var by = new Vector3(t.To.X, t.To.Y, t.To.Z) * e;
                ((Transform)t.Target!).LocalRotation = t.StartRotation * MathX.Euler(by);
                break;
            }
            case TweenKind.ShakePosition:
            case TweenKind.ShakeRotation:
                ApplyShake(t, MathX.Clamp01(e));
                break;
        }
    }

    private static Vector3 Lerp3(Vector4 a, Vector4 b, float e) =>
        new(MathX.Lerp(a.X, b.X, e), MathX.Lerp(a.Y, b.Y, e), MathX.Lerp(a.Z, b.Z, e));

    private static float Snap(Tween t, float v) => t.Snapping ? MathF.Round(v) : v;

    private static Vector3 Snap(Tween t, Vector3 v) => t.Snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;

    // ---- shakes ----

    // A shake round is a path of legs between points: it leaves rest, visits ShakeLegs - 1 random points and
    // comes back to rest. Every point is a direction of length at most 1 times the envelope, scaled per axis
    // by the strength, and each leg eases between its two ends, so the path never leaves the strength's
    // bounds (both ends of every leg lie inside them, and the bounds are convex).

    private static void ApplyShake(Tween t, float f)
    {
        Vector3 offset = Vector3.Zero;
        if (f < 1f)
        {
            int legs = t.ShakeLegs;
            float along = f * legs;
            int leg = Math.Min((int)along, legs - 1);
            while (t.ShakeLeg < leg)
            {
                t.ShakeLeg++;
                t.ShakeFrom = t.ShakeTo;
                t.ShakeTo = t.ShakeLeg == legs - 1 ? Vector3.Zero : NextShakePoint(t);
            }
            float u = along - leg;
            float s = (1f - MathF.Cos(u * MathF.PI)) * 0.5f;
            offset = Vector3.Lerp(t.ShakeFrom, t.ShakeTo, s);
        }
        var tr = (Transform)t.Target!;
        if (t.Kind == TweenKind.ShakePosition)
        {
            var basePos = new Vector3(t.From.X, t.From.Y, t.From.Z);
            if (t.ViewPlane) offset = Vector3.Transform(offset, tr.LocalRotation);
            tr.LocalPosition = Snap(t, basePos + offset);
        }
        else
        {
            tr.LocalRotation = t.StartRotation * MathX.Euler(offset);
        }
    }

    private static Vector3 FirstShakePoint(Tween t)
    {
        var rng = t.Random!;
        Vector3 heading;
        if (t.ViewPlane)
        {
            float a = rng.Range(0f, 2f * MathF.PI);
            heading = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
        }
        else heading = RandomUnit(rng);
        t.ShakeHeading = Masked(t, heading, fallback: AxisMask(t));
        return PointAlong(t, t.ShakeHeading, 1);
    }

    private static Vector3 NextShakePoint(Tween t)
    {
        var rng = t.Random!;
        float maxTurn = (t.ShakeMode == ShakeRandomness.Full ? t.Randomness : t.Randomness * 0.25f) * MathX.Deg2Rad;
        var back = -t.ShakeHeading;
        Vector3 heading;
        if (t.ViewPlane)
        {
            float a = MathF.Atan2(back.Y, back.X) + rng.Range(-maxTurn, maxTurn);
            heading = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
        }
        else
        {
            // Turn straight-back by a random angle about a random axis square to it.
            var axis = MathX.NormalizeOrZero(Vector3.Cross(back, RandomUnit(rng)));
            heading = axis == Vector3.Zero ? back : Vector3.Transform(back, Quaternion.CreateFromAxisAngle(axis, rng.Range(0f, maxTurn)));
        }
        t.ShakeHeading = Masked(t, heading, fallback: back);
        return PointAlong(t, t.ShakeHeading, t.ShakeLeg);
    }

    /// <summary>Axes of strength 0 take no part in the heading, so a one-axis shake swings fully along it.</summary>
    private static Vector3 AxisMask(Tween t) => new(t.ShakeStrength.X > 0 ? 1 : 0, t.ShakeStrength.Y > 0 ? 1 : 0, t.ShakeStrength.Z > 0 ? 1 : 0);

    private static Vector3 Masked(Tween t, Vector3 heading, Vector3 fallback)
    {
        var mask = AxisMask(t);
        var h = MathX.NormalizeOrZero(heading * mask);
        if (h == Vector3.Zero) h = MathX.NormalizeOrZero(fallback * mask);
        return h;
    }

    private static Vector3 PointAlong(Tween t, Vector3 heading, int point)
    {
        float envelope = t.FadeOut ? 1f - point / (float)t.ShakeLegs : 1f;
        float length = t.ShakeMode == ShakeRandomness.Full ? t.Random!.Range(0.5f, 1f) : 1f;
        return heading * (envelope * length) * t.ShakeStrength;
    }

    private static Vector3 RandomUnit(GameRandom rng)
    {
        // Uniform on the sphere: height uniform in -1..1, angle uniform around it.
        float z = rng.Range(-1f, 1f);
        float a = rng.Range(0f, 2f * MathF.PI);
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    // ---- bookkeeping ----

    // A sweep walks a copy of the active list, so callbacks may create and kill tweens freely; each entry
    // remembers the version it saw, so a tween object that was released and handed out again during the
    // sweep is not touched. Sweeps nest (a completion may kill all), each depth with its own buffer.
    private Entry[] BeginSweep(out int n)
    {
        if (sweepDepth == sweeps.Length) Array.Resize(ref sweeps, sweeps.Length * 2);
        n = active.Count;
        ref var buf = ref sweeps[sweepDepth];
        if (buf is null || buf.Length < n) buf = new Entry[Math.Max(Math.Max(n, 64), (buf?.Length ?? 0) * 2)];
        for (int i = 0; i < n; i++) buf[i] = new Entry(active[i], active[i].Version);
        sweepDepth++;
        return buf;
    }

    private void EndSweep(Entry[] buf, int n)
    {
        Array.Clear(buf, 0, n);
        sweepDepth--;
        if (sweepDepth == 0) Compact();
    }

    // A released tween leaves the active list before it can be handed out again, so that one object is
    // never listed twice.
    private void Compact()
    {
        if (released.Count == 0) return;
        active.RemoveAll(static t => !t.Active);
        for (int i = 0; i < released.Count; i++) free.Push(released[i]);
        released.Clear();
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
        t.Link = null;
        t.Random = null;
        released.Add(t);
    }
}
