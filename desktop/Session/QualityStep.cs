namespace Teezooka.Desktop;

/// <summary>
/// Steps the picture down when the machine cannot keep up: when, over <see cref="WindowSeconds"/> of play, at
/// least half of the frames took longer than the display's budget (with a quarter's grace), the smoothing pass
/// goes off; if frames keep missing for as long again, the blob shadows go off too. A step is never taken back
/// by itself (a faster frame afterwards is the step working), and what the player chose explicitly is never
/// stepped over: a smoothing the player switched on stays on, and the shadows are then the first step.
/// Pure logic over the frame times it is given; the window feeds it real frame times, a test fixed ones.
/// </summary>
public sealed class QualityStep(int level, bool smoothingChosen)
{
    /// <summary>Steps taken: none, the smoothing off, the smoothing and the shadows off.</summary>
    public const int None = 0, SmoothingOff = 1, ShadowsOff = 2;

    /// <summary>How long frames must keep missing before a step.</summary>
    public const float WindowSeconds = 3f;

    /// <summary>A frame this much over the budget is a miss; less is the timer's jitter.</summary>
    public const float Grace = 1.25f;

    private float seconds;
    private int frames, misses;

    /// <summary>How far the picture has been stepped down (<see cref="None"/> … <see cref="ShadowsOff"/>).</summary>
    public int Level { get; private set; } = Math.Clamp(level, None, ShadowsOff);

    /// <summary>The player chose the smoothing explicitly: it is not stepped down.</summary>
    public bool SmoothingChosen { get; set; } = smoothingChosen;

    /// <summary>Whether the step has turned the smoothing off (a smoothing the player chose is not).</summary>
    public bool SmoothingStepped => Level >= SmoothingOff && !SmoothingChosen;

    public bool ShadowsOn => Level < ShadowsOff;

    /// <summary>
    /// Counts one frame of <paramref name="frameSeconds"/> against a budget of <paramref name="budgetSeconds"/>;
    /// returns the step taken at this frame, or null. Frames of a paused or hidden game are not given.
    /// </summary>
    public string? Frame(float frameSeconds, float budgetSeconds)
    {
        if (Level >= ShadowsOff || !(budgetSeconds > 0) || !(frameSeconds >= 0)) return null;
        seconds += frameSeconds;
        frames++;
        if (frameSeconds > budgetSeconds * Grace) misses++;
        if (seconds < WindowSeconds) return null;
        bool slow = misses * 2 >= frames;
        seconds = 0;
        frames = misses = 0;
        if (!slow) return null;
        // A smoothing the player chose is skipped over: the shadows are the next thing to give up.
        Level = Level == None && SmoothingChosen ? ShadowsOff : Level + 1;
        string what = Level == SmoothingOff ? "the edge smoothing is off now (the pause panel's Smoothing puts it back)"
            : Level >= ShadowsOff && SmoothingChosen ? "the shadows are off now"
            : "the shadows are off now too";
        return $"teezooka: frames kept missing the display's {budgetSeconds * 1000:0.#} ms for {WindowSeconds:0} s; {what}.";
    }
}
