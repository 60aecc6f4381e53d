using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Input;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Physics;

namespace Teezooka.Play;

/// <summary>Tries candidate shots from a point of a run and picks the best.</summary>
public static class ShotPlanner
{
    /// <summary>The course's finish, as the trials measure what is left of the level.</summary>
    public static Vector3? FinishPoint(Runtime rt) => rt.FindFirst<FinishLine>()?.Entity.Transform.Position;

    /// <summary>
    /// The shots worth taking from frame <paramref name="from"/>, best first: every candidate that keeps the level
    /// alive, wins first. Before the level is up, a single trial that only waits for it. <paramref name="live"/>, a
    /// runtime already standing at <paramref name="from"/>, is used instead of replaying to it (and is taken over).
    /// </summary>
    /// <remarks>
    /// At the first point of a level the candidates are played for real (replaying that far costs no more than
    /// setting up a stand-in). Later, each is tried on a stand-in: a fresh runtime brought to where the level came up,
    /// with a snapshot of the true state laid over it, which costs a fraction of replaying the whole level so far.
    /// The true runtime is handed back (<see cref="PointOptions.Live"/>) for the first shot to be played for real.
    /// </remarks>
    /// <param name="waiting">Told each frame the wait for the level gets through: no input comes before it.</param>
    /// <param name="placed">
    /// Rank the candidates with the character put at its stand and the shot fired at once (walked and aimed only near
    /// the course's moving parts), for a search that plays what it goes on with for real; otherwise each is walked to
    /// and aimed as it would be played, on a fresh stand-in (for a hint, whose shot is played as ranked).
    /// </param>
    public static PointOptions Options(TrialRuntimes createRuntime, IReadOnlyList<InputEvent> prefix, int from, int parallelism, Fork? live, StandIns? standIns, Action<int>? waiting = null, bool placed = true)
    {
        var here = live ?? Fork.Start(createRuntime, prefix, from);
        try
        {
            var (ball, player, radius, map) = Observe(here, from);
            if (map is null)
            {
                var wait = Play(here, new ShotPlan(Vector3.Zero, Vector3.Zero), null, planOnReady: true, waiting);
                if (wait.Outcome != ShotOutcome.Settled) return new PointOptions([], float.MaxValue, null, null, null, standIns, 1);
                var after = here;
                here = null;
                return new PointOptions([], float.MaxValue, null, wait, after, standIns, 1);
            }
            standIns ??= new StandIns(from <= FreshLevelFrames ? new LevelStart(createRuntime, [.. prefix], from) : FreshLevel(createRuntime.From(here.Runtime.Store), prefix));
            var moving = MovingParts.Of(here.Runtime);
            if (Trace) Console.Error.WriteLine($"moving parts: {moving}");
            float walkSpeed = Singleton.Get<PlayerMovement>(here.Runtime)?.maxSpeed ?? 5f;
            float blast = here.Runtime.FindFirst<PlayerShoot>()?.shootDelay ?? 0;
            var trials = new Trials(from, map, parallelism, RuntimeSnapshot.Capture(here.Runtime), standIns, placed ? moving : null, player, walkSpeed, moving.Near(ball, radius),
                (int)(blast / HeadlessRun.FrameSeconds));
            var centre = Heading(map, ball);
            var first = new List<ShotPlan>();
            foreach (float angle in (float[])[0, -12, 12, -25, 25, -45, 45])
                foreach (float kind in FirstKinds)
                    if (Candidate(map, ball, player, radius, centre, angle, kind) is { } plan) first.Add(plan);
            first.AddRange(Snipes(ball, player, radius));
            first = [.. first.Distinct()];
            if (Trace) Console.Error.WriteLine($"plan from {from}: ball {ball} player {player} heading {centre} {first.Count} candidates");
            List<ShotPlan>? later = placed ? [] : null;
            var found = Viable(trials.Run(first, later));
            if (found.Count > 0 && found[0].Outcome != ShotOutcome.Won)
            {
                // Refine around the best shot found: a little further either way at once; for a search, the finer
                // turns and the other kinds of aim only once that best shot does not work out when played (they seldom
                // beat it by much, and a search mostly goes on from its best shot).
                var best = found[0];
                var second = new List<ShotPlan>();
                var finer = new List<ShotPlan>();
                float bestAngle = AngleOf(best.Plan, ball, centre), bestKind = best.Plan.Kind;
                foreach (float da in (float[])[-5, -2.5f, 2.5f, 5])
                    if (Candidate(map, ball, player, radius, centre, bestAngle + da, bestKind) is { } plan) (placed && MathF.Abs(da) < 5 ? finer : second).Add(plan);
                foreach (float kind in Kinds)
                    if (kind != bestKind && Candidate(map, ball, player, radius, centre, bestAngle, kind) is { } plan) (placed ? finer : second).Add(plan);
                second.RemoveAll(first.Contains);
                finer.RemoveAll(first.Contains);
                found.AddRange(Viable(trials.Run(second)));
                found.Sort(Compare);
                later = finer;
            }
            float now = map.Remaining(ball);
            var keep = here;
            here = null;
            return new PointOptions(found, now, map, null, keep, standIns, trials.Count, ball) { Later = later is { Count: > 0 } ? () => (Viable(trials.Run(later)), later.Count) : null };
        }
        finally
        {
            here?.Dispose();
        }
    }

    /// <summary>
    /// Plays <paramref name="plan"/> for real from frame <paramref name="from"/>: on <paramref name="live"/> when it
    /// stands there (it is taken over), otherwise on a runtime fed <paramref name="prefix"/>. A shot that wins, or after
    /// which the level goes on, comes back with its runtime, standing where the shot ended, to go on from.
    /// </summary>
    public static (ShotTrial Trial, Fork? End) PlayForReal(TrialRuntimes createRuntime, IReadOnlyList<InputEvent> prefix, int from, ShotPlan plan, CourseMap map, ref Fork? live)
    {
        var fork = live ?? Fork.Start(createRuntime, prefix, from);
        live = null;
        try
        {
            var trial = Play(fork, plan, map, planOnReady: false);
            if (Trace) Console.Error.WriteLine($"played for real from {from}: stand {plan.Stand} aim {plan.Aim} -> {trial.Outcome} {trial.Remaining:0.00} end {trial.EndFrame}");
            if (trial.Outcome is not (ShotOutcome.Settled or ShotOutcome.Won)) return (trial, null);
            var end = fork;
            fork = null;
            return (trial, end);
        }
        finally
        {
            fork?.Dispose();
        }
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

    /// <summary>The kinds tried when nothing brings the ball on: harder and softer blasts from under and behind it too.</summary>
    private static readonly float[] WideKinds = [2.4f, 1.1f, 0.5f, 0, -0.3f];

    /// <summary>How long a stand-in watches the ball once it has come to rest.</summary>
    private const int StandInWatchFrames = 40;

    /// <summary>
    /// Up to this frame of a run, stand-ins are brought to where the level came up by replaying the run; a level that
    /// comes up later (the run has played others before it) is brought up in a fresh runtime that starts at it, so
    /// that a long run costs its trials no more than a short one.
    /// </summary>
    private const int FreshLevelFrames = 600;

    /// <summary>Where a fresh runtime from <paramref name="maker"/>, on the screen the run has now, comes up at its level with the ball at rest.</summary>
    public static LevelStart FreshLevel(TrialRuntimes maker, IReadOnlyList<InputEvent> prefix)
    {
        var screen = prefix.LastOrDefault(static e => e.Kind == InputEventKind.Screen);
        IReadOnlyList<InputEvent> events = screen.Kind == InputEventKind.Screen ? [screen with { Frame = 0 }] : [];
        using var probe = Fork.Start(maker, events, 0);
        var wait = Play(probe, default, null, planOnReady: true);
        return new LevelStart(maker, events, wait.EndFrame);
    }

    /// <summary>How much nearer the end a shot must bring the ball to count as progress, in metres.</summary>
    public const float ProgressNeeded = 0.5f;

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

    private static List<ShotTrial> Viable(IEnumerable<ShotTrial?> trials)
    {
        var list = new List<ShotTrial>();
        foreach (var t in trials)
            if (t is not null && t.Outcome is ShotOutcome.Settled or ShotOutcome.Won) list.Add(t);
        list.Sort(Compare);
        return list;
    }

    /// <summary><see cref="Compare"/> as a comparer, for ordering that keeps equals in their order.</summary>
    public static readonly IComparer<ShotTrial> Ranking = Comparer<ShotTrial>.Create(Compare);

    /// <summary>Wins first (the quickest first), then the ball nearest the end of the course.</summary>
    public static int Compare(ShotTrial a, ShotTrial b)
    {
        bool aw = a.Outcome == ShotOutcome.Won, bw = b.Outcome == ShotOutcome.Won;
        if (aw != bw) return aw ? -1 : 1;
        if (aw) return a.EndFrame.CompareTo(b.EndFrame);
        return a.Remaining.CompareTo(b.Remaining);
    }

    private static (Vector3 Ball, Vector3 Player, float Radius, CourseMap? Map) Observe(Fork fork, int from)
    {
        var rt = fork.Runtime;
        var ball = Singleton.Get<GolfBall>(rt);
        var player = Singleton.Get<PlayerMovement>(rt);
        var gm = Singleton.Get<GameManager>(rt);
        if (ball is null || player is null || FinishPoint(rt) is null || gm is null || rt.MainCamera is null) return default;
        if (!ShotRoutine.LevelInPlay(gm, Singleton.Get<GamePlayManager>(rt))) return default;
        if (fork.Feed.Frame != from) return default;
        var b = ball.Entity.Transform.Position;
        float radius = (ball.Entity.GetComponent<SphereCollider>()?.radius ?? 0.5f) * ball.Entity.Transform.LossyScale.X;
        return (b, player.Entity.Transform.Position, radius, new CourseMap(rt, b));
    }

    /// <summary>Runs <paramref name="plan"/>'s shot routine on <paramref name="fork"/> from where it stands until the routine is done; <paramref name="ran"/> is told each frame run.</summary>
    /// <param name="rank">
    /// The trial only ranks the shot: the character is put at its stand and fires at once, a shorter look at the ball
    /// once it rests is enough (what happens to it after that is seen when the shot is played for real), and it ends
    /// once its win is decided (such wins are only compared by how soon they come).
    /// </param>
    /// <param name="moving">For a trial that ranks: the course's moving parts (a trial ends once the ball's rest away from them is certain).</param>
    /// <param name="place">For a trial that ranks: put the character at its stand and fire at once.</param>
    /// <param name="onTime">A placed trial that starts when the plan fires (<see cref="ShotPlan.FireAt"/>): watched through the moving parts.</param>
    private static ShotTrial Play(Fork fork, ShotPlan plan, CourseMap? map, bool planOnReady, Action<int>? ran = null, bool rank = false, MovingParts? moving = null, bool place = false, bool onTime = false)
    {
        var (rt, feed) = (fork.Runtime, fork.Feed);
        var recorded = new List<InputEvent>();
        feed.Captured = recorded;
        var routine = new ShotRoutine(plan, waitOnly: planOnReady, lostBelow: map?.LostBelow ?? float.NegativeInfinity,
            watchFrames: rank ? StandInWatchFrames : ShotRoutine.WatchFrames, untilDecided: rank, placed: rank && place && moving is not null, moving: rank ? moving : null, onTime: onTime, course: rank && map is not null ? (map.LowestFloor, map.Bottom) : null);
        feed.Run(routine, _ => routine.IsDone, new FixedFrames(HeadlessRun.FrameSeconds, ran is null ? null : f => ran(f.Frame)));
        feed.Captured = null;
        var ball = Singleton.Get<GolfBall>(rt);
        var at = routine.RestsAt ?? ball?.Entity.Transform.Position ?? default;
        float remaining = ball is not null && map is not null ? map.Remaining(at) : float.MaxValue;
        if (Trace) Console.Error.WriteLine($"  routine ended in {routine.EndedIn}: {routine.Outcome}, ball {ball?.Entity.Transform.Position}, scene {rt.Scenes.ActiveScene?.Name}");
        return new ShotTrial(plan, routine.Outcome, remaining, recorded, feed.Frame, at, Exact: !rank && !fork.StandIn);
    }

    /// <summary>
    /// The candidates of one point of the level, ranked side by side on stand-ins with the point's snapshot laid over
    /// them: placed and fired at once; those whose ball comes near a moving part placed again and fired at a set frame,
    /// which the played shot waits for (see <see cref="OnTime"/>).
    /// </summary>
    /// <remarks>Without <paramref name="moving"/> (not even an empty list of parts), every candidate is walked to and aimed on a fresh stand-in.</remarks>
    /// <param name="player">Where the character stands at the point; <paramref name="walkSpeed"/>, how fast it walks at most.</param>
    /// <param name="inReach">The ball lies in a moving part's reach at the point: every candidate's shot is timed.</param>
    /// <param name="blastFrames">The frames from a shot to its blast: no shot's ball moves sooner.</param>
    private sealed class Trials(int from, CourseMap map, int parallelism, RuntimeSnapshot snapshot, StandIns standIns, MovingParts? moving, Vector3 player, float walkSpeed, bool inReach, int blastFrames)
    {
        private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

        /// <summary>The frames the character takes to walk to <paramref name="plan"/>'s stand at full speed, by its way point if it has one.</summary>
        private int WalkFrames(ShotPlan plan)
        {
            float way = plan.Via is { } via ? Flat(via - player) + Flat(plan.Stand - via) : Flat(plan.Stand - player);
            return (int)MathF.Ceiling(way / MathF.Max(walkSpeed, 0.5f) / HeadlessRun.FrameSeconds);
        }

        /// <summary>How many of a search's candidates are tried at a time, nearest stand first.</summary>
        private const int Stage = 2;

        /// <summary>Trials run so far.</summary>
        public int Count { get; private set; }

        /// <param name="placed">Put the character at its stand and fire at once (else walk there and aim).</param>
        /// <param name="at">Where the trial starts, when not at the point: the frame and the state of the level then.</param>
        private ShotTrial Rank(int lane, ShotPlan plan, bool placed, bool fresh = false, (int Frame, RuntimeSnapshot State)? at = null)
        {
            var fork = standIns.Take(lane, at?.State ?? snapshot, fresh);
            ShotTrial? trial = null;
            try
            {
                int f0 = fork.Feed.Frame;
                trial = Play(fork, plan, map, planOnReady: false, rank: true, moving: moving, place: placed, onTime: at is not null);
                // Counted from where it started, as if the stand-in had stood there; a shot placed at its stand and
                // fired at once goes, played, only once the character has walked there, so wins are ranked by when
                // the played shot will end: a long walk for a shot that is no better is not worth it.
                int start = at?.Frame ?? from + (placed ? WalkFrames(plan) : 0);
                return trial with { EndFrame = start + fork.Feed.Frame - f0 };
            }
            finally
            {
                standIns.Give(lane, fork, trial is not null && StandIns.ReadyAgain(fork.Runtime));
            }
        }

        /// <summary>
        /// Runs <paramref name="trial"/> for the given candidates, each lane taking every Lanes-th of them in turn on its own
        /// stand-in, on the threads the plan runs on.
        /// </summary>
        private void OnLanes(IReadOnlyList<int> candidates, Action<int, int> trial) =>
            Parallel.For(0, StandIns.Lanes, new ParallelOptions { MaxDegreeOfParallelism = parallelism, TaskScheduler = TaskScheduler.Current }, lane =>
            {
                for (int k = lane; k < candidates.Count; k += StandIns.Lanes) trial(lane, candidates[k]);
            });

        /// <summary>
        /// Tries <paramref name="plans"/>. Given <paramref name="later"/>, a search's placed trials go a few at a time,
        /// nearest stand first: once those tried hold a win that none of the others could end before (no shot ends
        /// sooner than its walk and the blast's delay), the others are not tried here but handed back in
        /// <paramref name="later"/>, to be tried only if that win does not hold up when played.
        /// </summary>
        public ShotTrial?[] Run(List<ShotPlan> plans, List<ShotPlan>? later = null)
        {
            var trials = new ShotTrial?[plans.Count];
            var all = Enumerable.Range(0, plans.Count).ToList();
            // Placed and fired at once (walked and aimed, for a hint); with the ball in a part's reach from the start,
            // every one of them would stop there undecided.
            var near = all;
            if (moving is null || !inReach)
            {
                void Try(List<int> some) => OnLanes(some, (lane, i) => trials[i] = moving is null ? Rank(lane, plans[i], placed: false, fresh: true) : Rank(lane, plans[i], placed: true));
                if (later is not null && moving is not null)
                {
                    // A few at a time, nearest stand first, until a win comes sooner than any of the rest could.
                    var byWalk = all.OrderBy(i => WalkFrames(plans[i])).ThenBy(static i => i).ToList();
                    int done = 0;
                    while (done < byWalk.Count)
                    {
                        int take = Math.Min(Stage, byWalk.Count - done);
                        Try(byWalk.GetRange(done, take));
                        done += take;
                        var tried = byWalk[..done];
                        int win = tried.Where(i => trials[i]!.Outcome == ShotOutcome.Won).Select(i => trials[i]!.EndFrame).DefaultIfEmpty(int.MaxValue).Min();
                        var parted = tried.Where(i => trials[i]!.Outcome == ShotOutcome.Running).ToList();
                        if (win == int.MaxValue || parted.Count > 0 && win > FireFrame(plans, parted)) continue;
                        if (byWalk.Skip(done).All(i => from + WalkFrames(plans[i]) + blastFrames >= win)) break;
                    }
                    later.AddRange(byWalk.Skip(done).Select(i => plans[i]));
                    all = byWalk[..done];
                }
                else Try(all);
                near = [.. all.Where(i => trials[i]!.Outcome == ShotOutcome.Running)];
            }
            // A timed shot ends after its fire frame: where a shot fired at once wins by then, none of them can rank above it.
            if (near.Count > 0 && all.Any(i => trials[i] is { Outcome: ShotOutcome.Won } t && t.EndFrame <= FireFrame(plans, near))) near = [];
            // The timed trials take the place of the ones that came near a part (and bring the walked ones with them).
            var timed = near.Count > 0 ? OnTime(plans, trials, near) : [];
            ShotTrial?[] results = [.. all.Select(i => trials[i]), .. timed];
            Count += all.Count;
            if (Trace)
                foreach (var t in results)
                    Console.Error.WriteLine($"trial from {from}: stand {t!.Plan.Stand} aim {t.Plan.Aim} fire at {t.Plan.FireAt} -> {t.Outcome} {t.Remaining:0.00} end {t.EndFrame}");
            return results;
        }

        /// <summary>
        /// The frames a shot's walk and aim may take beyond the walk itself at full speed: waiting for the ball, slowing
        /// onto the stand, facing, and an aim that runs to its limit.
        /// </summary>
        private const int ReadyFrames = 260;

        /// <summary>
        /// The candidates whose ball came near a moving part: when the shot goes then matters. Each is timed to go at
        /// one frame, late enough for every one of them to have walked to its stand and aimed by then, and tried placed,
        /// fired at that frame: on stand-ins laid over with the level as it stands then, which one stand-in brings the
        /// point's state to by running on with nothing done (the ball lies still; only the moving parts move). Played,
        /// the timed shot holds its aim until that frame.
        /// </summary>
        private List<ShotTrial> OnTime(List<ShotPlan> plans, ShotTrial?[] trials, List<int> near)
        {
            int fireAt = FireFrame(plans, near);
            var then = LevelAt(fireAt);
            OnLanes(near, (lane, i) => trials[i] = Rank(lane, plans[i] with { FireAt = fireAt }, placed: true, at: (fireAt, then)));
            // Where none of them wins, the best few are walked to and aimed too, going as soon as they are aimed.
            var viable = near.Where(i => trials[i]!.Outcome is ShotOutcome.Settled or ShotOutcome.Won).ToList();
            if (viable.Count == 0 || viable.Any(i => trials[i]!.Outcome == ShotOutcome.Won)) return [];
            var best = viable.OrderBy(i => trials[i]!, Ranking).ThenBy(static i => i).Take(Walked).ToList();
            var walked = new ShotTrial?[best.Count];
            OnLanes(Enumerable.Range(0, best.Count).ToList(), (lane, j) => walked[j] = Rank(lane, plans[best[j]], placed: false));
            return [.. walked.Select(static t => t!)];
        }

        /// <summary>The frame the timed shots of <paramref name="near"/> go at: late enough for every one of them to have walked to its stand and aimed.</summary>
        private int FireFrame(List<ShotPlan> plans, List<int> near) => from + near.Max(i => WalkFrames(plans[i])) + ReadyFrames;

        /// <summary>
        /// The level as it stands at frame <paramref name="at"/> with nothing done since the point (the ball lies still;
        /// only the moving parts move): a stand-in run on that far.
        /// </summary>
        private RuntimeSnapshot LevelAt(int at)
        {
            var fork = standIns.Take(0, snapshot);
            bool ran = false;
            try
            {
                int f0 = fork.Feed.Frame;
                fork.Feed.Run(null, f => f.Frame >= f0 + at - from, HeadlessRun.FrameSeconds);
                var state = RuntimeSnapshot.Capture(fork.Runtime);
                ran = true;
                return state;
            }
            finally
            {
                standIns.Give(0, fork, ran && StandIns.ReadyAgain(fork.Runtime));
            }
        }

        /// <summary>How many of the best timed shots are walked and aimed as well, where none of them wins.</summary>
        private const int Walked = 3;
    }
}

/// <summary>
/// The shots worth taking from one point of a level, best first, and what was found there: how far the ball still
/// has to go, the course as seen from there, or (before the level is up) the wait for it. <paramref name="Live"/> is
/// a runtime standing at that point (after a wait: at its end) for the caller to take over, if one was kept.
/// </summary>
public sealed record PointOptions(List<ShotTrial> Options, float RemainingNow, CourseMap? Map, ShotTrial? Wait, Fork? Live, StandIns? StandIns, int Trials, Vector3 Ball = default)
{
    /// <summary>
    /// For a search, the shots not tried yet: where the best of <see cref="Options"/> wins, those that could not win
    /// sooner (they all rank after it); where none wins, the finer refinements round the best. Tried when called (once,
    /// once the search is past its best shot); their viable ones come back best first, with how many were tried.
    /// </summary>
    public Func<(List<ShotTrial> Options, int Trials)>? Later { get; init; }
}
