using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Input;

namespace Teezooka.Play;

/// <summary>
/// What a planned shot came to when it was tried: for real (<paramref name="Exact"/>), from the true state of the
/// run, so that its events play out the same in the run itself, or on a stand-in that only comes close.
/// </summary>
public sealed record ShotTrial(ShotPlan Plan, ShotOutcome Outcome, float Remaining, IReadOnlyList<InputEvent> Events, int EndFrame, Vector3 Ball = default, bool Exact = true);

/// <summary>A level's shots as planned: every segment of input up to the win, or what was found when none wins.</summary>
public sealed record LevelPlan(IReadOnlyList<ShotTrial> Segments, bool Won, string? Failure)
{
    public int EndFrame => Segments.Count == 0 ? 0 : Segments[^1].EndFrame;
    public int Shots => Segments.Count(static s => s.Plan != default);
}

/// <summary>
/// The automatic player. It plays through the same input path as a person: every frame it hands the game the
/// pointer events of a person walking with the joystick, pressing to aim, dragging the view and releasing to
/// fire. It plans a whole level before playing it: from the point where the level is up, it tries candidate
/// shots in headless runtimes (stand-ins that copy the state of the run, to rank them), plays the most promising
/// ones for real in runtimes fed its own input so far, goes on from the best of those (the ball nearest the end
/// of the course; a loss is never taken) and backs up when a line of shots leads nowhere. The game is
/// deterministic, so the planned shots then play out in the real run exactly as they were played for real.
/// </summary>
public sealed class AutoPlayer : IInputSource, IDisposable
{
    private readonly TrialRuntimes createRuntime;
    private readonly List<InputEvent> script = [];
    private readonly Queue<InputEvent> pending = new();
    private readonly int parallelism;
    private Task<(LevelPlan Plan, Fork? End)>? next;
    private int planEnd = -1;
    private int stopAt = int.MaxValue;

    /// <summary>
    /// A runtime fed exactly the run's input, standing where the plans accepted so far end (the runtime the last
    /// winning shot was played in): the next level is planned from it instead of replaying the whole run. Only the
    /// planning thread touches it.
    /// </summary>
    private Fork? shadow;

    /// <summary>The frame up to which the plan being made gives no input (it is still waiting for its level): the run need not wait for it before then.</summary>
    private int frontier;

    /// <summary>Let go: a plan being made gives up at its next point.</summary>
    private volatile bool disposed;

    /// <summary>Guards <see cref="frontier"/>; pulsed as it moves and as a plan is done.</summary>
    private readonly object gate = new();

    /// <param name="createRuntime">Makes fresh runtimes exactly as the played one was made, not yet booted.</param>
    /// <param name="parallelism">How many trials run side by side.</param>
    public AutoPlayer(TrialRuntimes createRuntime, int parallelism = 1)
    {
        this.createRuntime = createRuntime;
        this.parallelism = Math.Max(1, parallelism);
    }

    /// <summary>The runtimes the player's plans ran in, and what they cost.</summary>
    public TrialRuntimes Trials => createRuntime;

    /// <summary>Shots fired so far.</summary>
    public int Shots { get; private set; }

    /// <summary>Levels won so far.</summary>
    public int Wins { get; private set; }

    /// <summary>Stop after the first win (the verifier) or play on into the next level (the window).</summary>
    public bool StopAfterWin { get; init; }

    /// <summary>Plan the next level on other threads while this one plays out (the window), or when it is needed (the verifier, which keeps every core busy with levels).</summary>
    public bool PlanAhead { get; init; }

    /// <summary>Where the plans made ahead run (the player's to let go); the runtime's shared threads when not given.</summary>
    public PlanningThreads? Planning { get; init; }

    /// <summary>The most shots a level's plan may take.</summary>
    public int MaxShots { get; init; } = 10;

    /// <summary>The most trials a level's search may run before it gives up.</summary>
    public int MaxTrials { get; init; } = 700;

    /// <summary>Nothing left to plan: a level could not be won.</summary>
    public bool Finished { get; private set; }

    /// <summary>Why the player stopped, when it did so without winning.</summary>
    public string? GaveUp { get; private set; }

    /// <summary>Every event handed to the game so far: a complete input script.</summary>
    public IReadOnlyList<InputEvent> Script => script;

    /// <summary>True once the run can end: the planned input has played out and nothing more will come.</summary>
    public bool Done(int frame) => frame >= stopAt;

    public void Poll(InputFeed feed)
    {
        int frame = feed.Frame;
        // It aims as a mouse does: the pointer locked while it aims, no screen edge, no place that calls the aim off.
        if (frame == 0) Deliver(feed, InputEvent.ScreenSize(0, feed.Runtime.Screen.Size, mouse: true));
        if (frame >= planEnd && !Finished)
        {
            next ??= PlanAsync(frame);
            // The frame thread waits for the plan only once its input may be due, and only until the plan is done or its
            // wait for the level has got past this frame; before that the run goes on without it.
            if (!PlannedPast(frame)) return;
            var (plan, end) = next.Result;
            next = null;
            Keep(end);
            Accept(plan, frame);
        }
        while (pending.Count > 0 && pending.Peek().Frame <= frame) Deliver(feed, pending.Dequeue());
        if (PlanAhead && !Finished && next is null && stopAt == int.MaxValue && planEnd > frame)
        {
            // Everything up to the end of this level's plan is known: plan the next level while this one plays out.
            next = PlanAsync(planEnd);
        }
    }

    private void Keep(Fork? end)
    {
        shadow?.Dispose();
        shadow = end;
    }

    public void Dispose()
    {
        // A plan still being made stops at its next point and keeps its runtimes and threads to itself: they go once it is done.
        disposed = true;
        var running = next;
        next = null;
        var planning = Planning;
        if (running is null) planning?.Dispose();
        else
        {
            running.ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully) t.Result.End?.Dispose();
                planning?.Dispose();
            }, TaskScheduler.Default);
        }
        Keep(null);
    }

    private void Accept(LevelPlan plan, int frame)
    {
        foreach (var segment in plan.Segments)
            foreach (var e in segment.Events) pending.Enqueue(e);
        Shots += plan.Shots;
        planEnd = Math.Max(plan.EndFrame, frame + 1);
        if (plan.Won)
        {
            Wins++;
            if (StopAfterWin)
            {
                stopAt = planEnd;
                Keep(null);
            }
            return;
        }
        Keep(null);
        // Play what was found (a person would try too), then stop.
        Finished = true;
        GaveUp = plan.Failure;
        stopAt = planEnd;
    }

    /// <summary>The plan being made has waited for its level up to <paramref name="frame"/>: no input comes before it.</summary>
    private void Waited(int frame)
    {
        lock (gate)
        {
            frontier = frame;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// Waits until the plan being made is done (true) or until it has waited for its level past <paramref name="frame"/>
    /// (false: no input is due yet and the run goes on without it).
    /// </summary>
    private bool PlannedPast(int frame)
    {
        var plan = next!;
        lock (gate)
        {
            if (plan.IsCompleted || frame < frontier) return plan.IsCompleted;
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            while (!plan.IsCompleted && frame >= frontier) Monitor.Wait(gate);
            WaitedForPlans += System.Diagnostics.Stopwatch.GetElapsedTime(start);
            return plan.IsCompleted;
        }
    }

    /// <summary>How long the run has waited for plans (real time, for the window's benchmark).</summary>
    public TimeSpan WaitedForPlans { get; private set; }

    private void Deliver(InputFeed feed, InputEvent e)
    {
        feed.Deliver(e);
        script.Add(e with { Frame = feed.Frame });
    }

    private Task<(LevelPlan, Fork?)> PlanAsync(int from)
    {
        // The events so far, plus those still queued: the whole input up to the frame the plan starts at.
        var prefix = new List<InputEvent>(script.Count + pending.Count);
        prefix.AddRange(script);
        prefix.AddRange(pending);
        // The shadow stands where the plans so far end, which is where this one starts (unless nothing was kept).
        var start = shadow;
        shadow = null;
        if (start is not null && start.Feed.Frame != from)
        {
            start.Dispose();
            start = null;
        }
        lock (gate) frontier = from;
        if (!PlanAhead) return Task.FromResult(PlanLevel(prefix, from, start));
        var task = Task.Factory.StartNew(() => PlanLevel(prefix, from, start), CancellationToken.None, TaskCreationOptions.DenyChildAttach, Planning ?? TaskScheduler.Default);
        // Wakes the frame thread if it waits for this plan.
        task.ContinueWith(_ =>
        {
            lock (gate) Monitor.PulseAll(gate);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    /// <summary>
    /// Searches for the shots that win the level being played at <paramref name="from"/>, from <paramref name="start"/>
    /// when a runtime stands there (taken over). Comes back with the runtime the winning shot was played in, if kept.
    /// </summary>
    private (LevelPlan, Fork?) PlanLevel(IReadOnlyList<InputEvent> prefix, int from, Fork? start)
    {
        using var search = new Search(this, prefix);
        var found = search.Run(from, start);
        if (found is not null) return (new LevelPlan(found, true, null), search.TakeWinner());
        search.TakeWinner()?.Dispose();
        string why = search.OutOfTrials ? $"no win found in {MaxTrials} trials" : search.NeverReady ? "the level never came up" : $"no win within {MaxShots} shots";
        return (new LevelPlan(search.Greedy, false, why), null);
    }

    /// <summary>
    /// Depth first over the most promising shots, four at a time and each leaving the ball somewhere else, within a
    /// budget of trials. Candidates are ranked on stand-ins (see <see cref="ShotPlanner.Options"/>); a shot is only
    /// gone on from once it has been played for real from the true state, and what that real play came to is what
    /// counts. The runtime that played a shot for real is kept and goes on with the next one, so a line of shots that
    /// works out is never replayed from the start.
    /// </summary>
    private sealed class Search(AutoPlayer owner, IReadOnlyList<InputEvent> prefix) : IDisposable
    {
        private const int Branching = 4;

        /// <summary>The most shots of one point played for real before the search backs up from it.</summary>
        private const int MaxConfirmations = 8;

        /// <summary>How much worse than needed a stand-in's result may look and still be played for real.</summary>
        private const float StandInSlack = 1f;

        /// <summary>Shots tried at a point where nothing brings the ball nearer that only put it somewhere else.</summary>
        private const int Relocations = 3;

        /// <summary>How far such a shot must move the ball, and how much further from the end it may leave it, metres.</summary>
        private const float RelocateDistance = 1.5f, RelocateSetback = 4f;

        private int trials;
        private StandIns? standIns;

        public bool OutOfTrials => trials >= owner.MaxTrials || owner.disposed;
        public bool NeverReady { get; private set; }

        /// <summary>The first line of shots tried, for when nothing wins.</summary>
        public List<ShotTrial> Greedy { get; } = [];

        private Fork? winner;

        public List<ShotTrial>? Run(int from, Fork? start) => Step([.. prefix], from, 0, float.MaxValue, true, false, start);

        /// <summary>Lets the level's stand-ins go.</summary>
        public void Dispose() => standIns?.Dispose();

        /// <summary>The runtime the winning shot was played in, standing where it ended, if it was kept.</summary>
        public Fork? TakeWinner()
        {
            var w = winner;
            winner = null;
            return w;
        }

        /// <param name="remaining">How far the ball still had to go where the line started: a shot must beat it.</param>
        /// <param name="moved">The line has already taken a shot that only put the ball somewhere else.</param>
        private List<ShotTrial>? Step(List<InputEvent> events, int from, int depth, float remaining, bool greedy, bool moved, Fork? live)
        {
            if (OutOfTrials)
            {
                live?.Dispose();
                return null;
            }
            var node = ShotPlanner.Options(owner.createRuntime, events, from, owner.parallelism, live, standIns, depth == 0 ? owner.Waited : null);
            standIns ??= node.StandIns;
            var here = node.Live;
            try
            {
                remaining = MathF.Min(remaining, node.RemainingNow);
                trials += Math.Max(1, node.Trials);
                if (node.Wait is { } wait)
                {
                    // Waiting for the level to come up (or to come back after a win or a loss) is not a shot.
                    if (greedy) Greedy.Add(wait);
                    if (wait.EndFrame <= from) { NeverReady = true; return null; }
                    var after = here;
                    here = null;
                    var rest = Step([.. events, .. wait.Events], wait.EndFrame, depth, remaining, greedy, moved, after);
                    return rest is null ? null : [wait, .. rest];
                }
                int tried = 0, confirmed = 0;
                var ends = new List<Vector3>();

                // Plays an option for real (unless it was) and goes on from it when it is what is wanted.
                List<ShotTrial>? Go(ShotTrial option, Func<ShotTrial, bool> wanted, bool moving)
                {
                    var real = option;
                    Fork? end = null;
                    if (!option.Exact)
                    {
                        // Playing a candidate for real is not counted as another trial: it is bounded per point.
                        confirmed++;
                        (real, end) = ShotPlanner.PlayForReal(owner.createRuntime, events, from, option.Plan, node.Map!, ref here);
                    }
                    try
                    {
                        if (real.Outcome == ShotOutcome.Won)
                        {
                            if (greedy && tried == 0) Greedy.Add(real);
                            winner?.Dispose();
                            winner = end;
                            end = null;
                            return [real];
                        }
                        if (real.Outcome != ShotOutcome.Settled || ends.Any(e => Vector3.Distance(e, real.Ball) < 1.5f) || !wanted(real)) return null;
                        tried++;
                        if (greedy && tried == 1) Greedy.Add(real);
                        ends.Add(real.Ball);
                        if (depth + 1 >= owner.MaxShots) return null;
                        var next = end;
                        end = null;
                        var rest = Step([.. events, .. real.Events], real.EndFrame, depth + 1, moving ? remaining : real.Remaining, greedy && tried == 1, moved || moving, next);
                        return rest is null ? null : [real, .. rest];
                    }
                    finally
                    {
                        end?.Dispose();
                    }
                }

                // The shots the point left untried (none of them wins sooner than its best; the finer refinements round
                // a best that does not win) join in, in rank order, once the search is past that best shot.
                var options = node.Options;
                void Later(int past)
                {
                    if (node.Later is not { } later || OutOfTrials) return;
                    node = node with { Later = null };
                    var (more, count) = later();
                    trials += count;
                    options = [.. options.Take(past), .. options.Skip(past).Concat(more).OrderBy(static t => t, ShotPlanner.Ranking)];
                }
                for (int k = 0; k < options.Count; k++)
                {
                    if (tried >= Branching || confirmed >= MaxConfirmations || OutOfTrials) break;
                    if (k > 0) Later(k);
                    var option = options[k];
                    // Go on from shots that leave the ball in different places, not three times from the same spot.
                    if (ends.Any(e => Vector3.Distance(e, option.Ball) < 1.5f)) continue;
                    // A shot that brings the ball no nearer is not worth going on from.
                    float slack = option.Exact ? 0 : StandInSlack;
                    if (option.Outcome != ShotOutcome.Won && option.Remaining > remaining - ShotPlanner.ProgressNeeded + slack) continue;
                    if (Go(option, r => r.Remaining <= remaining - ShotPlanner.ProgressNeeded, moving: false) is { } found) return found;
                }
                if (tried > 0 || moved || depth + 2 >= owner.MaxShots) return null;

                // Nothing brings the ball nearer: it lies somewhere no shot gets it out of forwards (in a corner, against
                // a lip). Knock it somewhere else first, as a person would, and go on from there; once per line.
                Later(0);
                int moves = 0;
                foreach (var option in options)
                {
                    if (moves >= Relocations || confirmed >= MaxConfirmations + Relocations || OutOfTrials) break;
                    if (option.Outcome != ShotOutcome.Settled || Vector3.Distance(option.Ball, node.Ball) < RelocateDistance
                        || option.Remaining > remaining + RelocateSetback || ends.Any(e => Vector3.Distance(e, option.Ball) < 1.5f)) continue;
                    moves++;
                    if (Go(option, r => Vector3.Distance(r.Ball, node.Ball) >= RelocateDistance && r.Remaining <= remaining + RelocateSetback, moving: true) is { } found) return found;
                }
                return null;
            }
            finally
            {
                here?.Dispose();
            }
        }
    }
}

