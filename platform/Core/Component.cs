namespace Teezooka.Platform;

/// <summary>
/// A behaviour attached to an entity. Lifecycle, in the order it happens:
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, when the entity is first active in the hierarchy (at once for
/// an active entity, after every field of a loaded file has been filled in).</item>
/// <item><see cref="OnEnable"/>: after OnCreate and whenever the component becomes active and enabled again.</item>
/// <item><see cref="OnStart"/>: once, in the next frame's start phase, before its first update.</item>
/// <item>Each frame: the phases of <see cref="FramePhase"/> in their order (input steps, physics steps with
/// their triggers and collisions, start, update, routines, tweens, late update, cameras, committed destructions,
/// a finished scene load).</item>
/// <item><see cref="OnDisable"/>: when it stops being active and enabled, also right before destruction.</item>
/// <item><see cref="OnDestroyed"/>: once, when the destruction of its entity or of itself is committed.</item>
/// </list>
/// Any callback may create or destroy entities: creation takes effect at once, destruction at the end of
/// the frame.
/// </summary>
public abstract class Component : SceneObject
{
    private bool enabled = true;

    internal bool Created;
    internal bool Started;
    internal bool EnabledNotified;
    internal List<Routine>? Routines;
    internal int SingletonSlotIndex = -1;

    public Entity Entity { get; internal set; } = null!;
    public Transform Transform => Entity.Transform;
    public Runtime Runtime => Entity.Runtime;

    /// <summary>Switches this component's callbacks on or off; disabling calls <see cref="OnDisable"/>. A content file sets it with "enabled".</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            // Before it is attached there is nothing to notify: the flag is read when the entity wakes it.
            if (Entity is not null) Entity.Runtime.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Entity.ActiveInHierarchy;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroyed() { }

    // Each lifecycle callback goes through the runtime's fault rule: a throw is logged and the caller goes on.
    internal void CallCreate() => Guarded(static c => c.OnCreate(), FramePhase.Create);
    internal void CallEnable() => Guarded(static c => c.OnEnable(), FramePhase.Enable);
    internal void CallStart() => Guarded(static c => c.OnStart(), FramePhase.Start);
    internal void CallDisable() => Guarded(static c => c.OnDisable(), FramePhase.Disable);
    internal void CallDestroyed() => Guarded(static c => c.OnDestroyed(), FramePhase.Destroy);

    private void Guarded(Action<Component> callback, FramePhase phase)
    {
        try { callback(this); }
        catch (Exception e) { Runtime.Fault(e, phase, this); }
    }

    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();

    /// <summary>Starts a timed routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<Wait> steps) => Runtime.Routines.Start(this, steps);

    /// <summary>
    /// Calls this component's own method <paramref name="methodName"/> (one without arguments, public or not) after
    /// <paramref name="delaySeconds"/> of scaled game time, unless the entity is destroyed first. A name that matches
    /// no such method is reported in the log and nothing is scheduled.
    /// </summary>
    public void Invoke(string methodName, float delaySeconds)
    {
        var method = GetType().GetMethod(methodName,
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            Type.EmptyTypes);
        if (method is null)
        {
            Runtime.Log.Error($"{this}: there is no method {methodName}() without arguments to call in {delaySeconds} s; nothing was scheduled.");
            return;
        }
        (invoking ??= []).RemoveAll(static w => !w.Routine.IsRunning);
        var routine = StartRoutine(InvokeLater(method, delaySeconds));
        if (routine.IsRunning) invoking.Add((methodName, routine));
    }

    /// <summary>Whether a call of <paramref name="methodName"/> made with <see cref="Invoke"/> is still waiting.</summary>
    public bool IsInvoking(string methodName)
    {
        if (invoking is null || IsDestroyed) return false;
        foreach (var (name, routine) in invoking)
            if (routine.IsRunning && name == methodName) return true;
        return false;
    }

    private List<(string Name, Routine Routine)>? invoking;

    private IEnumerator<Wait> InvokeLater(System.Reflection.MethodInfo method, float delaySeconds)
    {
        yield return Wait.ForSeconds(delaySeconds);
        method.Invoke(this, System.Reflection.BindingFlags.DoNotWrapExceptions, null, null, null);
    }

    /// <summary>Asks for the destruction of this component's entity at the end of the frame (or after a delay).</summary>
    public void DestroyEntity(float delaySeconds = 0) => Runtime.Destroy(Entity, delaySeconds);

    public override string ToString() => $"{GetType().Name} on '{Entity?.Name}'";
}
