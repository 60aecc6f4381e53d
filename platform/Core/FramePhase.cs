namespace Teezooka.Platform;

/// <summary>Where in the frame (or around it) a callback ran.</summary>
public enum FramePhase
{
    Input,
    PhysicsStep,
    Trigger,
    Collision,
    Start,
    Update,
    Routine,
    Tween,
    LateUpdate,
    Create,
    Enable,
    Disable,
    Destroy,
    Hook,
    Application,
    Services,
}
