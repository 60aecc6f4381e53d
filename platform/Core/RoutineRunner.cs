namespace Teezooka.Platform;

/// <summary>
/// Runs timed routines once per frame, after the update phase. A routine starts at once and runs to its
/// first wait inside <see cref="Start"/>; its later steps run in the routine phase of the frame in which
/// their wait is over.
/// </summary>
public sealed class RoutineRunner
{
    private readonly Clock clock;
    private readonly List<Routine> running = [];
    private readonly List<Routine> snapshot = [];

    internal RoutineRunner(Clock clock) => this.clock = clock;

    /// <summary>Routines still running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var r in running) if (r.IsRunning) n++;
            return n;
        }
    }

    public Routine Start(Component owner, IEnumerator<Wait> steps)
    {
        var r = new Routine(owner, steps);
        if (owner.IsDestroyed || owner.Entity.IsDestroyed)
        {
            r.IsRunning = false;
            return r;
        }
        running.Add(r);
        (owner.Routines ??= []).Add(r);
        Advance(r);
        return r;
    }

    internal void Tick()
    {
        snapshot.Clear();
        snapshot.AddRange(running);
        foreach (var r in snapshot)
        {
            if (!r.IsRunning) continue;
            if (r.Owner.IsDestroyed || r.Owner.Entity.IsDestroyed) { r.IsRunning = false; continue; }
            if (r.Owner.Entity.IsDestroying) continue;
            if (IsDue(r)) Advance(r);
        }
        // A routine stopped from outside also leaves its owner's list.
        running.RemoveAll(static r =>
        {
            if (r.IsRunning) return false;
            r.Owner.Routines?.Remove(r);
            return true;
        });
    }

    /// <summary>
    /// Moves every wait in progress by as much as the clock was just moved (<paramref name="frames"/> frames,
    /// <paramref name="seconds"/> of scaled and <paramref name="realSeconds"/> of real time), so that each keeps what
    /// it had left: a clock set back must not hold a routine until it has caught up again.
    /// </summary>
    internal void ShiftWaits(long frames, double seconds, double realSeconds)
    {
        foreach (var r in running)
        {
            if (!r.IsRunning) continue;
            r.ResumeFrame += frames;
            if (r.Current.Kind == WaitKind.Seconds) r.ResumeAt += seconds;
            else if (r.Current.Kind == WaitKind.RealSeconds) r.ResumeAt += realSeconds;
        }
    }

    /// <summary>Stops every routine <paramref name="owner"/> has running.</summary>
    public void StopOwnedBy(Component owner)
    {
        if (owner.Routines is null) return;
        foreach (var r in owner.Routines) r.IsRunning = false;
        owner.Routines.Clear();
    }

    private bool IsDue(Routine r) => r.Current.Kind switch
    {
        WaitKind.Frame => clock.FrameCount >= r.ResumeFrame,
        WaitKind.Seconds => clock.IsDue(r.ResumeAt) && clock.FrameCount >= r.ResumeFrame,
        WaitKind.RealSeconds => clock.IsDueReal(r.ResumeAt) && clock.FrameCount >= r.ResumeFrame,
        WaitKind.Routine => clock.FrameCount >= r.ResumeFrame && (r.Current.Other is null || !r.Current.Other.IsRunning),
        _ => true,
    };

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Steps.MoveNext();
        }
        catch (Exception e)
        {
            // A routine that threw has ended; the frame goes on.
            r.IsRunning = false;
            r.Owner.Routines?.Remove(r);
            r.Owner.Runtime.Fault(e, FramePhase.Routine, r.Owner);
            return;
        }
        if (!more || !r.IsRunning)
        {
            r.IsRunning = false;
            r.Owner.Routines?.Remove(r);
            return;
        }
        r.Current = r.Steps.Current;
        r.ResumeFrame = clock.FrameCount + 1;
        r.ResumeAt = r.Current.Kind switch
        {
            WaitKind.Seconds => clock.Time + r.Current.Seconds,
            WaitKind.RealSeconds => clock.RealTime + r.Current.Seconds,
            _ => 0,
        };
        // A wait of zero or fewer seconds still yields until the next frame.
    }
}
