namespace Teezooka.Platform.Input;

/// <summary>What an <see cref="InputEvent"/> reports.</summary>
public enum InputEventKind
{
    /// <summary>The screen's size in pixels (<see cref="InputEvent.Vector"/>); the first event of every script.</summary>
    Screen,
    /// <summary>The pointer went down, moved or went up at <see cref="InputEvent.Vector"/>.</summary>
    Pointer,
    /// <summary>A key went down or up.</summary>
    Key,
    /// <summary>A mouse button other than the pointer's own went down or up.</summary>
    Button,
    /// <summary>The first gamepad's left stick moved to <see cref="InputEvent.Vector"/> (each axis -1 to 1, y up).</summary>
    Stick,
    /// <summary>The application gained or lost focus.</summary>
    Focus,
    /// <summary>The application's window was minimised or restored (written "pause" in a script).</summary>
    Minimised,
    /// <summary>The recorded run ended here.</summary>
    End,
    /// <summary>The first gamepad's right stick moved to <see cref="InputEvent.Vector"/> (each axis -1 to 1, y up).</summary>
    RightStick,
    /// <summary>The frame's time in seconds from this frame on (<see cref="InputEvent.Vector"/>.X): a replay of a run at real frame times.</summary>
    FrameTime,
    /// <summary>The frame's events so far were taken by the host (its pause panel): held keys stay held, but the game sees no press.</summary>
    Taken,
}
