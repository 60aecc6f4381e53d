namespace Teezooka.Platform;

/// <summary>What a timed routine waits for between two of its steps.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, Routine? other)
    {
        Kind = kind;
        Seconds = seconds;
        Other = other;
    }

    public WaitKind Kind { get; }
    public float Seconds { get; }
    public Routine? Other { get; }

    /// <summary>Resume in the next frame's routine phase.</summary>
    public static Wait Frame => new(WaitKind.Frame, 0, null);

    /// <summary>Resume once this many seconds of scaled game time have passed.</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.Seconds, seconds, null);

    /// <summary>Resume once this many seconds of real time have passed.</summary>
    public static Wait ForRealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds, null);

    /// <summary>Resume in the routine phase after <paramref name="routine"/> has ended.</summary>
    public static Wait For(Routine routine) => new(WaitKind.Routine, 0, routine);
}
