using System.Diagnostics;
using Teezooka.Game;
using Teezooka.Platform;

namespace Teezooka.Play;

/// <summary>
/// Answers the game's requests for a hint (<see cref="ShotHint.TakeRequest"/>) with the automatic player's next
/// shot: the planning starts from a copy of the level as it stands and runs on other threads; after each frame the
/// host calls <see cref="AfterFrame"/>, which hands a finished hint to the game. A hint not found within
/// <see cref="TimeoutSeconds"/> of real time is given up, and the game says so (<see cref="WaitingRunSeconds"/> in a
/// repeatable run). The window never waits for one;
/// a repeatable run (headless, or a scripted window run) waits for it at the frame it was asked in, so that the run
/// goes the same way every time. Main thread only.
/// </summary>
/// <param name="parallelism">
/// How many trials run side by side. By default one in a window that does not wait (more took the frame's time on a
/// busy machine: see the hintframe benchmark), every core but one in a run that waits for the hint.
/// </param>
public sealed class HintService(Runtime runtime, PlayOptions options, bool waits, int? parallelism = null)
{
    /// <summary>Trials side by side when not told.</summary>
    public static int DefaultParallelism(bool waits) => waits ? Math.Max(1, Environment.ProcessorCount - 1) : 1;

    /// <summary>How long a hint may take, in seconds of real time.</summary>
    public const double TimeoutSeconds = 5;

    /// <summary>
    /// How long a repeatable run waits for a hint: long enough that only a planner that went wrong is given up on, so
    /// that the run's outcome does not depend on how busy the machine is.
    /// </summary>
    public const double WaitingRunSeconds = 120;

    public const string FindingLine = "FINDING A HINT...";
    public const string NoneLine = "NO HINT FROM HERE";
    public const string TooLongLine = "NO HINT FOUND IN TIME";

    private Task<Hint?>? pending;
    private ShotHint? askedBy;
    private int shotsWhenAsked;
    private readonly Stopwatch clock = new();
    private bool waitingForRest;

    /// <summary>A hint is being planned.</summary>
    public bool Planning => pending is not null;

    /// <summary>Seconds the last hint that was found took to plan.</summary>
    public double LastSeconds { get; private set; }

    public void AfterFrame()
    {
        var hint = Singleton.Get<ShotHint>(runtime);
        if (pending is not null && (hint is null || hint != askedBy || hint.Shots != shotsWhenAsked))
        {
            // The level went on without it (a shot, a reload): what is being planned no longer fits; let it finish unseen.
            pending = null;
        }
        if (hint is null) return;
        if (pending is null && hint.TakeRequest()) Ask(hint);
        if (pending is null) return;
        if (waits) pending.Wait(TimeSpan.FromSeconds(WaitingRunSeconds));
        if (pending.IsCompleted)
        {
            var found = pending.IsCompletedSuccessfully ? pending.Result : null;
            if (pending.Exception is { } ex) runtime.Log.Error($"The hint could not be planned: {ex.InnerException?.Message ?? ex.Message}");
            pending = null;
            LastSeconds = clock.Elapsed.TotalSeconds;
            if (found is null) hint.Say(NoneLine);
            else hint.Show(found.Shot.Stand, found.Shot.Aim, found.Path);
        }
        else if (clock.Elapsed.TotalSeconds > (waits ? WaitingRunSeconds : TimeoutSeconds))
        {
            pending = null;
            hint.Say(TooLongLine);
        }
    }

    private void Ask(ShotHint hint)
    {
        if (!HintPlanner.CanHint(runtime))
        {
            hint.Say(NoneLine);
            return;
        }
        if (!waitingForRest) clock.Restart();
        if (!HintPlanner.BallAtRest(runtime))
        {
            // Planned from where the ball comes to rest: asked again each frame until then, within the same time (a
            // repeatable run waits as long as it takes, so that its outcome does not hang on the machine's speed).
            waitingForRest = waits || clock.Elapsed.TotalSeconds <= TimeoutSeconds;
            if (waitingForRest) hint.Request();
            hint.Say(waitingForRest ? FindingLine : TooLongLine);
            return;
        }
        waitingForRest = false;
        askedBy = hint;
        shotsWhenAsked = hint.Shots;
        pending = HintPlanner.Start(runtime, options, parallelism ?? DefaultParallelism(waits));
        hint.Say(FindingLine);
    }
}
