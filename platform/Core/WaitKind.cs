/*
 * Selects what a Wait resumes on.
 */
namespace Teezooka.Platform;

/// <summary>
/// Frame stays first: default(Wait) then equals Wait.Frame.
/// </summary>
public enum WaitKind { Frame, Seconds, RealSeconds, Routine }
