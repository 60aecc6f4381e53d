using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;

namespace Teezooka.Desktop;

/// <summary>What a planned shot came to when it was tried.</summary>
public sealed record ShotTrial(ShotPlan Plan, ShotOutcome Outcome, float Remaining, IReadOnlyList<InputEvent> Events, int EndFrame, Vector3 Ball = default);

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
/// shots in fresh headless runtimes that replay its own input so far, goes on from the most promising ones
/// (the ball nearest the end of the course; a loss is never taken) and backs up when a line of shots leads
/// nowhere. The game is deterministic, so the planned shots then play out in the real run exactly as tried.
/// </summary>
public sealed class AutoPlayer : IInputSource
{
    private readonly Func<Runtime> createRuntime;
    private readonly List<InputEvent> script = [];
    private readonly Queue<InputEvent> pending = new();
    private readonly int parallelism;
    private Task<LevelPlan>? next;
    private int planEnd = -1;
    private int stopAt = int.MaxValue;

    /// <param name="createRuntime">Makes a fresh runtime exactly as the played one was made, not yet booted.</param>
    /// <param name="parallelism">How many trials run side by side.</param>
    public AutoPlayer(Func<Runtime> createRuntime, int parallelism = 1)
    {
        this.createRuntime = createRuntime;
        this.parallelism = Math.Max(1, parallelism);
    }

    /// <summary>Shots fired so far.</summary>
    public int Shots { get; private set; }

    /// <summary>Levels won so far.</summary>
    public int Wins { get; private set; }

    /// <summary>Stop after the first win (the verifier) or play on into the next level (the window).</summary>
    public bool StopAfterWin { get; init; }

    /// <summary>Plan the next level on other threads while this one plays out (the window), or when it is needed (the verifier, which keeps every core busy with levels).</summary>
    public bool PlanAhead { get; init; }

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
        if (frame == 0) Deliver(feed, InputEvent.ScreenSize(0, feed.Runtime.Screen.Size));
        if (frame >= planEnd && !Finished)
        {
            next ??= PlanAsync(frame);
            Accept(next.Result, frame);
            next = null;
        }
        while (pending.Count > 0 && pending.Peek().Frame <= frame) Deliver(feed, pending.Dequeue());
        if (PlanAhead && !Finished && next is null && stopAt == int.MaxValue && planEnd > frame)
        {
            // Everything up to the end of this level's plan is known: plan the next level while this one plays out.
            next = PlanAsync(planEnd);
        }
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
            if (StopAfterWin) stopAt = planEnd;
            return;
        }
        // Play what was found (a person would try too), then stop.
        Finished = true;
        GaveUp = plan.Failure;
        stopAt = planEnd;
    }

    private void Deliver(InputFeed feed, InputEvent e)
    {
        feed.Deliver(e);
        script.Add(e with { Frame = feed.Frame });
    }

    private Task<LevelPlan> PlanAsync(int from)
    {
        // The events so far, plus those still queued: the whole input up to the frame the plan starts at.
        var prefix = new List<InputEvent>(script.Count + pending.Count);
        prefix.AddRange(script);
        prefix.AddRange(pending);
        if (!PlanAhead) return Task.FromResult(PlanLevel(prefix, from));
        return Task.Run(() => PlanLevel(prefix, from));
    }

    /// <summary>Searches for the shots that win the level being played at <paramref name="from"/>.</summary>
    public LevelPlan PlanLevel(IReadOnlyList<InputEvent> prefix, int from)
    {
        var search = new Search(this, prefix);
        var found = search.Run(from);
        if (found is not null) return new LevelPlan(found, true, null);
        string why = search.OutOfTrials ? $"no win found in {MaxTrials} trials" : search.NeverReady ? "the level never came up" : $"no win within {MaxShots} shots";
        return new LevelPlan(search.Greedy, false, why);
    }

    /// <summary>Depth first over the most promising shots, four at a time and each leaving the ball somewhere else, within a budget of trials.</summary>
    private sealed class Search(AutoPlayer owner, IReadOnlyList<InputEvent> prefix)
    {
        private const int Branching = 4;
        private int trials;

        public bool OutOfTrials => trials >= owner.MaxTrials;
        public bool NeverReady { get; private set; }

        /// <summary>The first line of shots tried, for when nothing wins.</summary>
        public List<ShotTrial> Greedy { get; } = [];

        public List<ShotTrial>? Run(int from) => Step([.. prefix], from, 0, float.MaxValue, true);

        private List<ShotTrial>? Step(List<InputEvent> events, int from, int depth, float remaining, bool greedy)
        {
            if (OutOfTrials) return null;
            var options = ShotPlanner.Options(owner.createRuntime, events, from, owner.parallelism, out float now);
            remaining = MathF.Min(remaining, now);
            trials += Math.Max(1, options.Count);
            if (options.Count == 0) return null;
            if (options[0].Plan == default)
            {
                // Waiting for the level to come up (or to come back after a win or a loss) is not a shot.
                var wait = options[0];
                if (greedy) Greedy.Add(wait);
                if (wait.EndFrame <= from) { NeverReady = true; return null; }
                var rest = Step([.. events, .. wait.Events], wait.EndFrame, depth, remaining, greedy);
                return rest is null ? null : [wait, .. rest];
            }
            int tried = 0;
            var ends = new List<Vector3>();
            foreach (var option in options)
            {
                if (tried >= Branching || OutOfTrials) break;
                // Go on from shots that leave the ball in different places, not three times from the same spot.
                if (ends.Any(e => Vector3.Distance(e, option.Ball) < 1.5f)) continue;
                if (option.Outcome == ShotOutcome.Won)
                {
                    if (greedy && tried == 0) Greedy.Add(option);
                    return [option];
                }
                // A shot that brings the ball no nearer is not worth going on from.
                if (option.Remaining > remaining - 0.5f) continue;
                tried++;
                if (greedy && tried == 1) Greedy.Add(option);
                ends.Add(option.Ball);
                if (depth + 1 >= owner.MaxShots) continue;
                var rest = Step([.. events, .. option.Events], option.EndFrame, depth + 1, option.Remaining, greedy && tried == 1);
                if (rest is not null) return [option, .. rest];
            }
            return null;
        }
    }
}

/// <summary>Tries candidate shots from a point of a run and picks the best.</summary>
public static class ShotPlanner
{
    /// <summary>The course's finish, as the trials measure what is left of the level.</summary>
    public static Vector3? FinishPoint(Runtime rt) => rt.FindFirst<FinishLine>()?.Entity.Transform.Position;

    /// <summary>
    /// The shots worth taking from frame <paramref name="from"/>, best first: every candidate that keeps the level
    /// alive, wins first. Before the level is up, a single trial that only waits for it.
    /// </summary>
    public static List<ShotTrial> Options(Func<Runtime> createRuntime, IReadOnlyList<InputEvent> prefix, int from, int parallelism, out float remainingNow)
    {
        var (ball, player, radius, map) = Observe(createRuntime, prefix, from);
        remainingNow = map?.Remaining(ball) ?? float.MaxValue;
        if (map is null)
        {
            var wait = Trial(createRuntime, prefix, from, new ShotPlan(Vector3.Zero, Vector3.Zero), null, planOnReady: true);
            return wait.Outcome == ShotOutcome.Settled ? [wait] : [];
        }
        var centre = Heading(map, ball);
        var first = new List<ShotPlan>();
        foreach (float angle in (float[])[0, -12, 12, -25, 25, -45, 45])
            foreach (float kind in FirstKinds)
                if (Candidate(map, ball, player, radius, centre, angle, kind) is { } plan) first.Add(plan);
        first.AddRange(Snipes(ball, player, radius));
        first = [.. first.Distinct()];
        if (Trace) Console.Error.WriteLine($"plan from {from}: ball {ball} player {player} heading {centre} {first.Count} candidates");
        var found = Viable(RunTrials(createRuntime, prefix, from, first, map, parallelism));
        if (found.Count == 0 || found[0].Outcome == ShotOutcome.Won) return found;

        // Refine around the best shot found.
        var best = found[0];
        var second = new List<ShotPlan>();
        float bestAngle = AngleOf(best.Plan, ball, centre), bestKind = best.Plan.Kind;
        foreach (float da in (float[])[-5, -2.5f, 2.5f, 5])
            if (Candidate(map, ball, player, radius, centre, bestAngle + da, bestKind) is { } plan) second.Add(plan);
        foreach (float kind in Kinds)
            if (kind != bestKind && Candidate(map, ball, player, radius, centre, bestAngle, kind) is { } plan) second.Add(plan);
        found.AddRange(Viable(RunTrials(createRuntime, prefix, from, second, map, parallelism)));
        found.Sort(Compare);
        return found;
    }

    /// <summary>With TEEZOOKA_TRACE set, every plan and trial is described on standard error (for tuning the player).</summary>
    private static bool Trace => Environment.GetEnvironmentVariable("TEEZOOKA_TRACE") is not null;

    /// <summary>
    /// Where the shots aim. Positive: the ground that far behind the ball (a long, low blast). 0: the ball's middle
    /// (as strong). Negative: the ball's back that high up, in radii (the blast then pushes down as much as the
    /// explosion lifts, so the ball only rolls on a little: the short shot for narrow courses).
    /// </summary>
    private static readonly float[] Kinds = [1.6f, 0.8f, 0, -0.6f, -0.9f];

    /// <summary>The kinds tried in every direction at first; the others are tried around the best of these.</summary>
    private static readonly float[] FirstKinds = [1.6f, 0, -0.6f];

    private static Vector3 Heading(CourseMap map, Vector3 ball)
    {
        var ahead = map.Remaining(ball) < 7 ? map.Finish : map.PointAhead(ball, 5);
        var d = new Vector3(ahead.X - ball.X, 0, ahead.Z - ball.Z);
        return d.LengthSquared() < 1e-4f ? Vector3.UnitZ : Vector3.Normalize(d);
    }

    private static Vector3 Turn(Vector3 dir, float degrees) => Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathX.Deg2Rad));

    /// <summary>Shots at the ball itself from where the character stands, a little left or right of its middle to steer it.</summary>
    private static IEnumerable<ShotPlan> Snipes(Vector3 ball, Vector3 player, float radius)
    {
        var along = new Vector3(ball.X - player.X, 0, ball.Z - player.Z);
        if (along.LengthSquared() < 1) yield break;
        along = Vector3.Normalize(along);
        var side = new Vector3(along.Z, 0, -along.X);
        foreach (float o in (float[])[0, -0.3f, 0.3f, -0.55f, 0.55f])
            yield return new ShotPlan(player, ball + side * (o * radius) - along * 0.2f);
    }

    private static float AngleOf(ShotPlan plan, Vector3 ball, Vector3 centre)
    {
        var d = new Vector3(ball.X - plan.Stand.X, 0, ball.Z - plan.Stand.Z);
        float a = MathF.Atan2(centre.X, centre.Z), b = MathF.Atan2(d.X, d.Z);
        float deg = (b - a) * MathX.Rad2Deg;
        while (deg > 180) deg -= 360;
        while (deg < -180) deg += 360;
        return -deg;
    }

    /// <summary>
    /// The shot that blasts the ball <paramref name="angle"/> degrees off the course's heading, aimed as
    /// <paramref name="kind"/> says, from the place nearest behind the ball that the character can walk to.
    /// </summary>
    private static ShotPlan? Candidate(CourseMap map, Vector3 ball, Vector3 player, float radius, Vector3 centre, float angle, float kind)
    {
        var dir = Turn(centre, -angle);
        var aim = kind switch
        {
            > 0 => new Vector3(ball.X, ball.Y - radius, ball.Z) - dir * kind,
            0 => ball - dir * (0.6f * radius),
            _ => ball + Vector3.UnitY * (-kind * radius) - dir * (0.4f * radius),
        };
        var wanted = new Vector3(ball.X, player.Y, ball.Z) - dir * 3.4f;
        if (map.Reachable(player, wanted) is not { } place) return null;
        return new ShotPlan(place.Stand, aim, place.Via, kind);
    }

    private static ShotTrial?[] RunTrials(Func<Runtime> createRuntime, IReadOnlyList<InputEvent> prefix, int from, List<ShotPlan> plans, CourseMap map, int parallelism)
    {
        var trials = new ShotTrial?[plans.Count];
        Parallel.For(0, plans.Count, new ParallelOptions { MaxDegreeOfParallelism = parallelism },
            i => trials[i] = Trial(createRuntime, prefix, from, plans[i], map, planOnReady: false));
        if (Trace)
            foreach (var t in trials)
                Console.Error.WriteLine($"trial from {from}: stand {t!.Plan.Stand} aim {t.Plan.Aim} -> {t.Outcome} {t.Remaining:0.00} end {t.EndFrame}");
        return trials;
    }

    private static List<ShotTrial> Viable(IEnumerable<ShotTrial?> trials)
    {
        var list = new List<ShotTrial>();
        foreach (var t in trials)
            if (t is not null && t.Outcome is ShotOutcome.Settled or ShotOutcome.Won) list.Add(t);
        list.Sort(Compare);
        return list;
    }

    /// <summary>Wins first (the quickest first), then the ball nearest the end of the course.</summary>
    public static int Compare(ShotTrial a, ShotTrial b)
    {
        bool aw = a.Outcome == ShotOutcome.Won, bw = b.Outcome == ShotOutcome.Won;
        if (aw != bw) return aw ? -1 : 1;
        if (aw) return a.EndFrame.CompareTo(b.EndFrame);
        return a.Remaining.CompareTo(b.Remaining);
    }

    private static (Vector3 Ball, Vector3 Player, float Radius, CourseMap? Map) Observe(Func<Runtime> createRuntime, IReadOnlyList<InputEvent> prefix, int from)
    {
        var rt = createRuntime();
        try
        {
            var feed = Replay(rt, prefix, from);
            var ball = Singleton.Get<GolfBall>(rt);
            var player = Singleton.Get<PlayerMovement>(rt);
            var gm = Singleton.Get<GameManager>(rt);
            if (ball is null || player is null || FinishPoint(rt) is null || gm is null || rt.MainCamera is null) return default;
            if (!ShotRoutine.LevelInPlay(gm, Singleton.Get<GamePlayManager>(rt))) return default;
            if (feed.Frame != from) return default;
            var b = ball.Entity.Transform.Position;
            float radius = (ball.Entity.GetComponent<SphereCollider>()?.radius ?? 0.5f) * ball.Entity.Transform.LossyScale.X;
            return (b, player.Entity.Transform.Position, radius, new CourseMap(rt, b));
        }
        finally
        {
            rt.Shutdown();
        }
    }

    /// <summary>A fresh runtime booted and fed <paramref name="prefix"/> up to frame <paramref name="until"/>.</summary>
    public static InputFeed Replay(Runtime rt, IReadOnlyList<InputEvent> prefix, int until)
    {
        rt.MakeCurrent();
        rt.Scenes.LoadNow(GameSetup.BootScene);
        var feed = new InputFeed(rt);
        var source = new ScriptInputSource(prefix);
        while (feed.Frame < until) feed.RunFrame(source, HeadlessRun.FrameSeconds);
        // Events stamped with the start frame itself are part of the prefix too.
        source.Poll(feed);
        return feed;
    }

    private static ShotTrial Trial(Func<Runtime> createRuntime, IReadOnlyList<InputEvent> prefix, int from, ShotPlan plan, CourseMap? map, bool planOnReady)
    {
        var rt = createRuntime();
        try
        {
            var feed = Replay(rt, prefix, from);
            var recorded = new List<InputEvent>();
            feed.Captured = recorded;
            var routine = new ShotRoutine(plan, waitOnly: planOnReady, lostBelow: map?.LostBelow ?? float.NegativeInfinity);
            while (!routine.IsDone)
            {
                routine.Step(feed);
                if (routine.IsDone) break;
                feed.RunFrame(HeadlessRun.FrameSeconds);
            }
            float remaining = float.MaxValue;
            var at = Singleton.Get<GolfBall>(rt)?.Entity.Transform.Position ?? default;
            if (Singleton.Get<GolfBall>(rt) is not null && map is not null) remaining = map.Remaining(at);
            if (Trace) Console.Error.WriteLine($"  routine ended in {routine.EndedIn}: {routine.Outcome}, ball {Singleton.Get<GolfBall>(rt)?.Entity.Transform.Position}, scene {rt.Scenes.ActiveScene?.Name}");
            return new ShotTrial(plan, routine.Outcome, remaining, recorded, feed.Frame, at);
        }
        finally
        {
            rt.Shutdown();
        }
    }
}
