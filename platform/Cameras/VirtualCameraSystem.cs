namespace Teezooka.Platform.Cameras;

/// <summary>
/// The virtual cameras of a runtime: which views are enabled, which one is live, the camera impulses and
/// their listeners. Runs once a frame after the late updates (so that rigs written there are seen the same
/// frame): impulses are sampled for every listener, every enabled view is updated, then every
/// <see cref="CameraBrain"/> drives its camera.
/// </summary>
public sealed class VirtualCameraSystem
{
    private readonly Clock clock;
    private readonly List<VirtualCamera> views = [];
    private readonly List<CameraBrain> brains = [];
    private readonly List<CameraImpulseListener> listeners = [];
    private long stamp;

    internal VirtualCameraSystem(Clock clock)
    {
        this.clock = clock;
        Impulses = new CameraImpulses(clock);
    }

    public CameraImpulses Impulses { get; }

    /// <summary>The enabled views, in the order they were enabled.</summary>
    public ListView<VirtualCamera> Views => new(views);

    /// <summary>The enabled view of highest priority (the one enabled last on a tie), or null.</summary>
    public VirtualCamera? Live
    {
        get
        {
            VirtualCamera? best = null;
            foreach (var v in views)
            {
                if (!v.IsActiveAndEnabled || v.Entity.IsDestroying) continue;
                if (best is null || v.priority > best.priority || (v.priority == best.priority && v.EnabledStamp > best.EnabledStamp))
                    best = v;
            }
            return best;
        }
    }

    internal void Add(VirtualCamera v)
    {
        v.EnabledStamp = ++stamp;
        if (!views.Contains(v)) views.Add(v);
    }

    internal void Remove(VirtualCamera v) => views.Remove(v);

    internal void AddBrain(CameraBrain b) { if (!brains.Contains(b)) brains.Add(b); }

    internal void RemoveBrain(CameraBrain b) => brains.Remove(b);

    internal void AddListener(CameraImpulseListener l) { if (!listeners.Contains(l)) listeners.Add(l); }

    internal void RemoveListener(CameraImpulseListener l) => listeners.Remove(l);

    internal void Update()
    {
        float dt = clock.DeltaTime;
        Impulses.Expire();
        for (int i = 0; i < listeners.Count; i++)
        {
            var l = listeners[i];
            l.Offset = Impulses.SignalAt(l.Transform.Position, l.channelMask) * l.gain;
        }
        for (int i = 0; i < views.Count; i++)
            if (views[i].IsActiveAndEnabled) views[i].UpdateState(dt);
        var live = Live;
        for (int i = 0; i < brains.Count; i++)
            if (brains[i].IsActiveAndEnabled) brains[i].Drive(live, dt);
    }
}
