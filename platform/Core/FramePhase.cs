using Teezooka.Platform.Tweens;
using Teezooka.Platform.Physics;

namespace Teezooka.Platform;

/// <summary>
/// The frame's phases, in the order <see cref="Runtime.Frame"/> runs them (<see cref="Services"/> to
/// <see cref="SceneLoad"/>), then the callbacks that run outside that order, wherever an entity is created, enabled,
/// disabled or an event fires. A fault names the phase it happened in. This list is the one written frame order:
/// the runtime's, the components' and the callbacks' documentation point here.
/// </summary>
public enum FramePhase
{
    /// <summary>The outside services' ticks (the publisher's and the social network's callbacks).</summary>
    Services,
    /// <summary>The frame's input delivered to the UI (presses, drags, buttons).</summary>
    UI,
    /// <summary>Input steps (<see cref="IInputStep"/>), with the frame's input, before physics.</summary>
    Input,
    /// <summary>Each fixed physics step: <see cref="IPhysicsStep"/> before it, then the solver.</summary>
    PhysicsStep,
    /// <summary>Trigger enter and exit callbacks of that step.</summary>
    Trigger,
    /// <summary>Collision begin and end callbacks of that step.</summary>
    Collision,
    /// <summary>The start (<see cref="Component.OnStart"/>) of components created since the last frame.</summary>
    Start,
    /// <summary>Update (<see cref="IUpdatable"/>).</summary>
    Update,
    /// <summary>Timed routines.</summary>
    Routine,
    /// <summary>Tweens and their callbacks.</summary>
    Tween,
    /// <summary>Late update (<see cref="ILateUpdatable"/>).</summary>
    LateUpdate,
    /// <summary>Virtual cameras and camera impulses.</summary>
    Cameras,
    /// <summary>The pools' upkeep.</summary>
    Pools,
    /// <summary>Destructions asked for during the frame, committed (<see cref="Component.OnDestroyed"/>).</summary>
    Destroy,
    /// <summary>A scene load that finished during the frame takes over; then the frame's input ends.</summary>
    SceneLoad,

    /// <summary>Outside the frame's order: <see cref="Component.OnCreate"/>, when an entity is first active.</summary>
    Create,
    /// <summary>Outside the frame's order: <see cref="Component.OnEnable"/>.</summary>
    Enable,
    /// <summary>Outside the frame's order: <see cref="Component.OnDisable"/>, also right before destruction.</summary>
    Disable,
    /// <summary>Outside the frame's order: an event hook bound in content.</summary>
    Hook,
    /// <summary>Outside the frame's order: focus, minimise and quit (<see cref="IApplicationHandler"/>), delivered before a frame.</summary>
    Application,
}
