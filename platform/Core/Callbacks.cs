namespace Teezooka.Platform;

// Opt-in callbacks. A component implements only the ones it needs, so the frame loop visits only
// the components that have them. The order within a frame is FramePhase's.

/// <summary>
/// Called in the input phase, after the pointer has been delivered to the UI and before physics: for controls
/// that read keys and the gamepad, so that what they report never depends on the order components were made.
/// </summary>
internal interface IInputStep { void OnInputStep(); }
