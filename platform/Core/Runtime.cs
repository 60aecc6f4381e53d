using System.Reflection;
using Teezooka.Platform.Audio;
using Teezooka.Platform.Cameras;
using Teezooka.Platform.Content;
using Teezooka.Platform.Hosting;
using Teezooka.Platform.Input;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Paint;
using Teezooka.Platform.Particles;
using Teezooka.Platform.Physics;
using Teezooka.Platform.Pools;
using Teezooka.Platform.Rendering;
using Teezooka.Platform.Services;
using Teezooka.Platform.Storage;
using Teezooka.Platform.Tweens;
using Teezooka.Platform.UI;

namespace Teezooka.Platform;

/// <summary>
/// The engine a game runs on: one scene graph, one clock and the services the components reach.
/// A host calls <see cref="Frame"/> once per frame; nothing here needs a window.
/// </summary>
/// <remarks>
/// Frame order: the phases of <see cref="FramePhase"/>, <see cref="FramePhase.Services"/> to
/// <see cref="FramePhase.SceneLoad"/>, in that order (application events come before, from the host's feed).
/// Everything runs on the thread that calls Frame.
/// </remarks>
public sealed partial class Runtime
{
    private readonly List<Entity> entities = [];
    private readonly List<Component> pendingStart = [];
    private readonly List<IUpdatable> updatables = [];
    private readonly List<ILateUpdatable> lateUpdatables = [];
    private readonly List<IPhysicsStep> physicsSteps = [];
    private readonly List<IInputStep> inputSteps = [];
    private readonly List<IApplicationHandler> appHandlers = [];
    private readonly List<Entity> pendingDestroy = [];
    private readonly List<(Entity Entity, double At)> delayedDestroy = [];
    private readonly List<Component> componentScratch = [];
    private IUpdatable[] updateSnapshot = [];
    private ILateUpdatable[] lateSnapshot = [];
    private IPhysicsStep[] physicsSnapshot = [];
    private IInputStep[] inputSnapshot = [];

    public Runtime(RuntimeOptions options)
    {
        Options = options;
        Log = options.Log ?? new ConsoleLog();
        Clock = new Clock();
        Routines = new RoutineRunner(Clock);
        Random = new GameRandom();
        Input = new InputState();
        Screen = new ScreenInfo(options.ScreenSize);
        Tweens = new TweenEngine(Clock, (e, source) => Fault(e, FramePhase.Tween, source));
        Pools = Listening(new PoolService(this));
        Physics = Listening(new PhysicsWorld(this));
        Rendering = Listening(new RenderLists());
        Particles = Listening(new ParticleEffects());
        UI = Listening(new UISystem(this));
        Audio = new AudioSystem();
        Paint = Listening(new SurfacePaint(this));
        VirtualCameras = new VirtualCameraSystem(Clock);
        var assemblies = new List<Assembly> { typeof(Runtime).Assembly };
        assemblies.AddRange(options.ComponentAssemblies);
        Content = options.Content ?? new ContentLibrary(options.ContentRoot, new ComponentTypes(assemblies));
        // The player's progress is read as the runtime is made: a file that cannot be read is said before anything else.
        _ = Store;
        Scenes = new SceneManager(this);
    }

    public RuntimeOptions Options { get; }
    public Clock Clock { get; }
    public RoutineRunner Routines { get; }
    public GameRandom Random { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    public TweenEngine Tweens { get; }
    public PoolService Pools { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>What a window draws: cameras, mesh renderers, figures, lights, world labels.</summary>
    public RenderLists Rendering { get; }

    /// <summary>The particle effects a window draws.</summary>
    public ParticleEffects Particles { get; }

    public UISystem UI { get; }
    public AudioSystem Audio { get; }
    public SurfacePaint Paint { get; }
    public VirtualCameraSystem VirtualCameras { get; }
    public ContentLibrary Content { get; }
    public SceneManager Scenes { get; }
    public ILog Log { get; }
    public RuntimePlatform Platform => Options.Platform;

    /// <summary>The screen is kept from dimming or sleeping (a request the window host honours).</summary>
    public bool KeepScreenAwake { get; set; }

    /// <summary>Counts forced full garbage collections, so that loads can be checked for them.</summary>
    public int ForcedCollections { get; private set; }

    /// <summary>Collections asked for and not forced, because this runtime shares its process (see <see cref="RuntimeOptions.ForcesCollections"/>).</summary>
    public int SkippedCollections { get; private set; }

    /// <summary>The player's pause, set by the host; while on, frames run nothing of the game.</summary>
    public PauseState Pause { get; } = new();

    public bool HasFocus { get; private set; } = true;

    /// <summary>The window is minimised (set by the host); not the player's pause, which is <see cref="Pause"/>.</summary>
    public bool IsMinimised { get; private set; }
    public bool HasQuit { get; private set; }

    /// <summary>Every live entity, in creation order (including inactive ones).</summary>
    public ListView<Entity> Entities => new(entities);

    /// <summary>The enabled camera marked main, or the first enabled camera; null when there is none (<see cref="RenderLists.MainCamera"/>).</summary>
    public Camera? MainCamera => Rendering.MainCamera;

    private long entitySerials;

    internal long NextEntitySerial() => ++entitySerials;

    internal long LastEntitySerial => entitySerials;

    public Entity CreateEntity(string name, Transform? parent = null)
    {
        var e = new Entity(this, name);
        RegisterEntity(e);
        if (parent is not null) e.Transform.SetParent(parent, keepWorld: false);
        return e;
    }

    /// <summary>Forces a full, blocking garbage collection, unless this runtime shares its process with others.</summary>
    public void CollectGarbage()
    {
        if (!Options.ForcesCollections)
        {
            SkippedCollections++;
            return;
        }
        ForcedCollections++;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
    }

    /// <summary>Asks for the destruction of an entity and its children at the end of the frame, or after a scaled delay.</summary>
    public void Destroy(Entity entity, float delaySeconds = 0)
    {
        if (entity.IsDestroyed || entity.IsDestroying) return;
        if (delaySeconds > 0)
        {
            delayedDestroy.Add((entity, Clock.Time + delaySeconds));
            return;
        }
        entity.IsDestroying = true;
        pendingDestroy.Add(entity);
    }

    /// <summary>Runs one frame of <paramref name="realSeconds"/> real time.</summary>
    /// <remarks>
    /// While <see cref="Pause"/> is on, the frame only drops its input and keeps the UI laid out for the screen
    /// (a window resized under the pause panel): time does not move.
    /// </remarks>
    public void Frame(float realSeconds)
    {
        using var entered = Enter();
        if (Pause.IsPaused)
        {
            UI.KeepLaidOut();
            Input.EndFrame();
            return;
        }
        Clock.Advance(realSeconds);
        try { Publisher.Tick(Clock.UnscaledDeltaTime); }
        catch (Exception e) { Fault(e, FramePhase.Services, Publisher); }
        try { Social.Tick(); }
        catch (Exception e) { Fault(e, FramePhase.Services, Social); }
        DebugLines.Clear();
        UI.ProcessInput();
        RunPhase(inputSteps, ref inputSnapshot, CallInputStep, FramePhase.Input);
        Physics.Simulate(Clock.DeltaTime);
        RunStarts();
        RunUpdates();
        Routines.Tick();
        Tweens.Update();
        RunLateUpdates();
        VirtualCameras.Update();
        Pools.Tick();
        CommitDestroys();
        Scenes.EndFrame();
        Input.EndFrame();
    }

    /// <summary>Tells every component that the application gained or lost focus.</summary>
    public void SetFocus(bool hasFocus)
    {
        using var entered = Enter();
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        TellHandlers(static (h, on) => h.OnFocusChanged(on), hasFocus);
    }

    /// <summary>Tells every component that the window was minimised or restored.</summary>
    public void SetMinimised(bool minimised)
    {
        using var entered = Enter();
        if (IsMinimised == minimised) return;
        IsMinimised = minimised;
        TellHandlers(static (h, on) => h.OnMinimisedChanged(on), minimised);
    }

    /// <summary>Tells every component that the application quits. Runs once.</summary>
    public void Quit()
    {
        using var entered = Enter();
        if (HasQuit) return;
        HasQuit = true;
        TellHandlers(static (h, _) => h.OnQuit(), false);
    }

    private readonly HashSet<(Entity, string)> refused = [];

    /// <summary>Values refused at the boundary so far (see <see cref="Refuse"/>).</summary>
    public int RefusedValues { get; private set; }

    /// <summary>
    /// Records a value that was refused because it is not a usable number; the first refusal of each kind on
    /// an entity is logged, later ones only counted.
    /// </summary>
    internal void Refuse<T>(Entity entity, string what, T value)
    {
        RefusedValues++;
        if (!refused.Add((entity, what))) return;
        Log.Error($"'{entity.Name}': a {what} of {value} was refused, because it is not a finite number within ±{MathX.MaxMagnitude:0e0}; the entity keeps what it had. Further ones on it are not reported.");
    }

    // Walks a copy of the handlers active when the event came, so a handler may add or destroy components.
    private void TellHandlers(Action<IApplicationHandler, bool> tell, bool value)
    {
        var list = new List<IApplicationHandler>();
        foreach (var h in appHandlers)
            if (h is Component c && c.IsActiveAndEnabled) list.Add(h);
        foreach (var h in list)
        {
            try { tell(h, value); }
            catch (Exception e) { Fault(e, FramePhase.Application, h); }
        }
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        componentScratch.Clear();
        componentScratch.AddRange(pendingStart);
        foreach (var c in componentScratch)
        {
            if (c.Started || c.IsDestroyed || c.Entity.IsDestroying) continue;
            if (!c.IsActiveAndEnabled) continue;
            c.Started = true;
            c.CallStart();
        }
        pendingStart.RemoveAll(static c => c.Started || c.IsDestroyed);
    }

    private static readonly Action<IUpdatable> CallUpdate = static u => u.OnUpdate();
    private static readonly Action<ILateUpdatable> CallLateUpdate = static u => u.OnLateUpdate();
    private static readonly Action<IPhysicsStep> CallPhysicsStep = static u => u.OnPhysicsStep();
    private static readonly Action<IInputStep> CallInputStep = static u => u.OnInputStep();

    private void RunUpdates() => RunPhase(updatables, ref updateSnapshot, CallUpdate, FramePhase.Update);

    private void RunLateUpdates() => RunPhase(lateUpdatables, ref lateSnapshot, CallLateUpdate, FramePhase.LateUpdate);

    /// <summary>Runs the physics-step callbacks of every started, active component (called by the physics world).</summary>
    internal void RunPhysicsSteps() => RunPhase(physicsSteps, ref physicsSnapshot, CallPhysicsStep, FramePhase.PhysicsStep);

    // Walks a copy, so callbacks may add or destroy components; those created this frame wait for their start.
    private void RunPhase<T>(List<T> list, ref T[] buffer, Action<T> call, FramePhase phase) where T : class
    {
        int n = Snapshot(list, ref buffer);
        for (int i = 0; i < n; i++)
        {
            var u = buffer[i];
            var c = (Component)(object)u;
            if (!c.Started || !c.IsActiveAndEnabled || c.Entity.IsDestroying) continue;
            try { call(u); }
            catch (Exception e) { Fault(e, phase, c); }
        }
    }

    private static int Snapshot<T>(List<T> source, ref T[] buffer)
    {
        if (buffer.Length < source.Count) buffer = new T[Math.Max(source.Count, buffer.Length * 2)];
        source.CopyTo(buffer);
        for (int i = source.Count; i < buffer.Length && buffer[i] is not null; i++) buffer[i] = default!;
        return source.Count;
    }
}
