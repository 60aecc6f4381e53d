namespace Teezooka.Platform;

/// <summary>
/// The runtime's one source of time. The host advances it once per frame with the real frame time;
/// everything else reads it. Game time is scaled by <see cref="TimeScale"/>, real time is not.
/// </summary>
public sealed class Clock
{
    private float timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the runtime started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the runtime started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Frames since the runtime started; 0 before the first frame.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Length of one fixed physics step, in scaled seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Frames per second the window host aims for; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Multiplies game time; 0 freezes game time and physics, 1 is normal speed.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of at least 0.");
            timeScale = value;
        }
    }

    /// <summary>
    /// Slack when comparing a moment with the clock, so that a wait of 0.5 s at 1/60 s frames ends on frame 30,
    /// not 31, whatever rounding the running sums picked up. Every timed wait in the runtime uses it.
    /// </summary>
    public const double Tolerance = 1e-6;

    /// <summary>Whether the scaled moment <paramref name="scaledTime"/> has been reached.</summary>
    public bool IsDue(double scaledTime) => Time + Tolerance >= scaledTime;

    /// <summary>Whether the real moment <paramref name="realTime"/> has been reached.</summary>
    public bool IsDueReal(double realTime) => RealTime + Tolerance >= realTime;

    /// <summary>Puts the clock where another runtime's stood (see <see cref="RuntimeSnapshot"/>).</summary>
    internal void Restore(double time, double realTime, long frameCount)
    {
        Time = time;
        RealTime = realTime;
        FrameCount = frameCount;
    }

    internal void Advance(float realSeconds)
    {
        if (!(realSeconds >= 0)) realSeconds = 0;
        FrameCount++;
        UnscaledDeltaTime = realSeconds;
        DeltaTime = realSeconds * timeScale;
        RealTime += realSeconds;
        Time += DeltaTime;
    }
}
