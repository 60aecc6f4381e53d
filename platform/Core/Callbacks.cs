namespace Teezooka.Platform;

// Opt-in callbacks. A component implements only the ones it needs, so the frame loop visits only
// the components that have them. The order within a frame is FramePhase's.

/// <summary>Called every frame, after physics and the start of new components.</summary>
public interface IUpdatable { void OnUpdate(); }

/// <summary>Called every frame after routines and tweens have run.</summary>
public interface ILateUpdatable { void OnLateUpdate(); }

/// <summary>Called before every fixed physics step (0.02 s of scaled time by default).</summary>
public interface IPhysicsStep { void OnPhysicsStep(); }

/// <summary>Application events, delivered to every live component that implements it.</summary>
public interface IApplicationHandler
{
    void OnFocusChanged(bool hasFocus) { }
    /// <summary>The window was minimised (true) or restored; not the player's pause (<see cref="Runtime.Pause"/>).</summary>
    void OnMinimisedChanged(bool minimised) { }
    void OnQuit() { }
}

/// <summary>
/// Called in the input phase, after the pointer has been delivered to the UI and before physics: for controls
/// that read keys and the gamepad, so that what they report never depends on the order components were made.
/// </summary>
internal interface IInputStep { void OnInputStep(); }
