namespace Teezooka.Platform.Hosting;

/// <summary>
/// The host's pause of the whole game. While paused, <see cref="Runtime.Frame"/> runs nothing of the game:
/// the clock (scaled and real time), physics, routines and tweens all stand still and the frame's input is
/// dropped, so resuming goes on exactly where the game stopped. This is the player's pause and is separate
/// from the time scale, which the game itself may set, and from the application pause a minimise reports.
/// </summary>
public sealed class PauseState
{
    public PauseReason Reason { get; private set; }

    public bool IsPaused => Reason != PauseReason.None;

    /// <summary>Pauses for <paramref name="reason"/>; an earlier pause keeps its reason.</summary>
    public void Pause(PauseReason reason)
    {
        if (reason == PauseReason.None) throw new ArgumentException("A pause needs a reason; call Resume to end one.", nameof(reason));
        if (IsPaused) return;
        Reason = reason;
    }

    public void Resume()
    {
        if (!IsPaused) return;
        Reason = PauseReason.None;
    }
}
