using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;

namespace Teezooka.Desktop;

/// <summary>What a planned shot came to when it was tried.</summary>
public sealed record ShotTrial(ShotPlan Plan, ShotOutcome Outcome, float Remaining, IReadOnlyList<InputEvent> Events, int EndFrame);

/// <summary>
/// The automatic player. It plays through the same input path as a person: every frame it hands the game the
/// pointer events of a person walking with the joystick, pressing to aim, dragging the view and releasing to
/// fire. Before each shot it tries candidate shots in fresh headless runtimes that replay its own input so
/// far, and takes the one that leaves the ball nearest the finish (a win beats everything; a loss is never
/// taken). The game is deterministic, so the shot then plays out in the real run exactly as it did in the trial.
/// </summary>
public sealed class AutoPlayer : IInputSource
{
    private readonly Func<Runtime> createRuntime;
    private readonly List<InputEvent> script = [];
    private readonly Queue<InputEvent> pending = new();
    private readonly int parallelism;
    private Task<ShotTrial?>? next;
    private int segmentEnd = -1;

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

    /// <summary>Plan the next shot on other threads while the current one plays out (the window), or when it is needed (the verifier, which keeps every core busy with levels).</summary>
    public bool PlanAhead { get; init; }

    /// <summary>Give up after this many shots without a win.</summary>
    public int MaxShots { get; init; } = 14;

    /// <summary>Nothing left to play: won (with <see cref="StopAfterWin"/>), out of shots, or no shot that keeps the level alive.</summary>
    public bool Finished { get; private set; }

    /// <summary>Why the player stopped, when it did so without winning.</summary>
    public string? GaveUp { get; private set; }

    /// <summary>Every event handed to the game so far: a complete input script.</summary>
    public IReadOnlyList<InputEvent> Script => script;

    public void Poll(InputFeed feed)
    {
        int frame = feed.Frame;
        if (frame == 0)
        {
            var screen = InputEvent.ScreenSize(0, feed.Runtime.Screen.Size);
            Deliver(feed, screen);
        }
        if (Finished) return;
        if (frame >= segmentEnd)
        {
            next ??= PlanAsync(frame);
            var trial = next.Result;
            next = null;
            if (!Accept(trial, frame)) return;
        }
        while (pending.Count > 0 && pending.Peek().Frame <= frame) Deliver(feed, pending.Dequeue());
        if (PlanAhead && pending.Count == 0 && !Finished && next is null && segmentEnd > frame)
        {
            // Everything up to the end of this shot is known: plan the next one while this one plays out.
            next = PlanAsync(segmentEnd);
        }
    }

    private bool Accept(ShotTrial? trial, int frame)
    {
        if (trial is null || trial.Outcome is ShotOutcome.Lost or ShotOutcome.NotReady)
        {
            Finished = true;
            GaveUp = trial is null ? "no shot keeps the ball on the course" : $"the level was not ready ({trial.Outcome})";
            return false;
        }
        foreach (var e in trial.Events) pending.Enqueue(e);
        segmentEnd = Math.Max(trial.EndFrame, frame + 1);
        if (trial.Events.Any(static e => e.Kind == InputEventKind.Pointer && e.Pointer == PointerEventKind.Up)) Shots++;
        if (trial.Outcome == ShotOutcome.Won)
        {
            Wins++;
            if (StopAfterWin) FinishAfter(trial.EndFrame);
        }
        else if (Shots >= MaxShots)
        {
            FinishAfter(trial.EndFrame);
            GaveUp = $"no win in {MaxShots} shots";
        }
        return true;
    }

    private void FinishAfter(int frame)
    {
        segmentEnd = frame;
        stopAt = frame;
    }

    private int stopAt = int.MaxValue;

    /// <summary>The frame at which the player has nothing more to give (its last shot has played out).</summary>
    public int StopFrame => stopAt;

    /// <summary>True once the run can end: the last planned shot has played out.</summary>
    public bool Done(int frame) => frame >= stopAt || Finished && pending.Count == 0;

    private void Deliver(InputFeed feed, InputEvent e)
    {
        feed.Deliver(e);
        script.Add(e with { Frame = feed.Frame });
    }

    private Task<ShotTrial?> PlanAsync(int from)
    {
        // The events so far, plus those still queued: the whole input up to the frame the next shot starts at.
        var prefix = new List<InputEvent>(script.Count + pending.Count);
        prefix.AddRange(script);
        prefix.AddRange(pending);
        if (prefix.Count == 0) prefix.Add(InputEvent.ScreenSize(0, Vector2.Zero));
        if (!PlanAhead) return Task.FromResult(ShotPlanner.PlanNext(createRuntime, prefix, from, parallelism));
        return Task.Run(() => ShotPlanner.PlanNext(createRuntime, prefix, from, parallelism));
    }
}

/// <summary>Tries candidate shots from a point of a run and picks the best.</summary>
public static class ShotPlanner
{
    /// <summary>The course's finish, as the trials measure what is left of the level.</summary>
    public static Vector3? FinishPoint(Runtime rt) => rt.FindFirst<FinishLine>()?.Entity.Transform.Position;

    public static ShotTrial? PlanNext(Func<Runtime> createRuntime, IReadOnlyList<InputEvent> prefix, int from, int parallelism)
    {
        // Where the ball and the character are at the start of the shot, and the course: replay once to see.
        var (ball, player, map) = Observe(createRuntime, prefix, from);
        if (map is null)
        {
            // The level is not up yet (the first shot waits through the boot): one plain trial waits for it.
            return Trial(createRuntime, prefix, from, new ShotPlan(Vector3.Zero, Vector3.Zero), null, planOnReady: true);
        }
        var centre = Heading(map, ball);
        var first = new List<ShotPlan>();
        foreach (float angle in (float[])[0, -10, 10, -20, 20, -35, 35, -55, 55])
            foreach (float back in AimBacks)
                if (Candidate(map, ball, player, centre, angle, back) is { } plan) first.Add(plan);
        var best = Best(RunTrials(createRuntime, prefix, from, first, map, parallelism));
        if (best is null || best.Outcome == ShotOutcome.Won) return best;

        // Refine around the best shot found.
        var second = new List<ShotPlan>();
        float bestAngle = AngleOf(best.Plan, ball, centre), bestBack = BackOf(best.Plan, ball);
        foreach (float da in (float[])[-5, -2.5f, 2.5f, 5])
            if (Candidate(map, ball, player, centre, bestAngle + da, bestBack) is { } plan) second.Add(plan);
        foreach (float back in AimBacks)
            if (back != bestBack && Candidate(map, ball, player, centre, bestAngle, back) is { } plan) second.Add(plan);
        var refined = Best(RunTrials(createRuntime, prefix, from, second, map, parallelism));
        return refined is not null && Better(refined, best) ? refined : best;
    }

    /// <summary>How far behind the ball the shots aim: 0 is the ball itself, the rest the ground behind it.</summary>
    private static readonly float[] AimBacks = [0, 0.8f, 1.6f];

    private static Vector3 Heading(CourseMap map, Vector3 ball)
    {
        var ahead = map.Remaining(ball) < 7 ? map.Finish : map.PointAhead(ball, 5);
        var d = new Vector3(ahead.X - ball.X, 0, ahead.Z - ball.Z);
        return d.LengthSquared() < 1e-4f ? Vector3.UnitZ : Vector3.Normalize(d);
    }

    private static Vector3 Turn(Vector3 dir, float degrees) => Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathX.Deg2Rad));

    private static float AngleOf(ShotPlan plan, Vector3 ball, Vector3 centre)
    {
        var d = new Vector3(ball.X - plan.Stand.X, 0, ball.Z - plan.Stand.Z);
        float a = MathF.Atan2(centre.X, centre.Z), b = MathF.Atan2(d.X, d.Z);
        float deg = (b - a) * MathX.Rad2Deg;
        while (deg > 180) deg -= 360;
        while (deg < -180) deg += 360;
        return -deg;
    }

    private static float BackOf(ShotPlan plan, Vector3 ball)
    {
        float back = new Vector2(ball.X - plan.Aim.X, ball.Z - plan.Aim.Z).Length();
        return plan.Aim.Y > ball.Y - 0.3f ? 0 : MathF.Round(back * 10) / 10;
    }

    /// <summary>
    /// The shot that blasts the ball <paramref name="angle"/> degrees off the course's heading: aimed at the ball
    /// (back 0) or at the ground <paramref name="back"/> behind it, from a stand on the floor behind it.
    /// </summary>
    private static ShotPlan? Candidate(CourseMap map, Vector3 ball, Vector3 player, Vector3 centre, float angle, float back)
    {
        var dir = Turn(centre, -angle);
        var aim = back == 0
            ? ball - dir * 0.3f
            : new Vector3(ball.X, ball.Y - 0.5f, ball.Z) - dir * back;
        foreach (float distance in (float[])[3.4f, 2.7f, 2.1f])
        {
            var stand = new Vector3(ball.X, player.Y, ball.Z) - dir * distance;
            if (map.OnFloor(stand, 0.45f)) return new ShotPlan(stand, aim);
        }
        return null;
    }

    private static ShotTrial?[] RunTrials(Func<Runtime> createRuntime, IReadOnlyList<InputEvent> prefix, int from, List<ShotPlan> plans, CourseMap map, int parallelism)
    {
        var trials = new ShotTrial?[plans.Count];
        var sw = System.Diagnostics.Stopwatch.StartNew();
        long sum = 0;
        Parallel.For(0, plans.Count, new ParallelOptions { MaxDegreeOfParallelism = parallelism },
            i => { var w = System.Diagnostics.Stopwatch.StartNew(); trials[i] = Trial(createRuntime, prefix, from, plans[i], map, planOnReady: false); Interlocked.Add(ref sum, w.ElapsedMilliseconds); });
        if (Environment.GetEnvironmentVariable("TEEZOOKA_TIME") is not null) Console.Error.WriteLine($"{plans.Count} trials: {sw.ElapsedMilliseconds} ms wall, {sum} ms summed");
        if (Environment.GetEnvironmentVariable("TEEZOOKA_TRACE") is not null)
            foreach (var t in trials)
                Console.Error.WriteLine($"trial from {from}: stand {t!.Plan.Stand} aim {t.Plan.Aim} -> {t.Outcome} {t.Remaining:0.00} end {t.EndFrame}");
        return trials;
    }

    private static ShotTrial? Best(IEnumerable<ShotTrial?> trials)
    {
        ShotTrial? best = null;
        foreach (var t in trials)
        {
            if (t is null || t.Outcome is ShotOutcome.Lost or ShotOutcome.NotReady) continue;
            if (best is null || Better(t, best)) best = t;
        }
        return best;
    }

    private static bool Better(ShotTrial a, ShotTrial b)
    {
        bool aw = a.Outcome == ShotOutcome.Won, bw = b.Outcome == ShotOutcome.Won;
        if (aw != bw) return aw;
        if (aw) return a.EndFrame < b.EndFrame;
        return a.Remaining < b.Remaining - 1e-4f;
    }

    private static (Vector3 Ball, Vector3 Player, CourseMap? Map) Observe(Func<Runtime> createRuntime, IReadOnlyList<InputEvent> prefix, int from)
    {
        var rt = createRuntime();
        try
        {
            var feed = Replay(rt, prefix, from);
            var ball = Singleton.Get<GolfBall>(rt);
            var player = Singleton.Get<PlayerMovement>(rt);
            if (ball is null || player is null || FinishPoint(rt) is null || Singleton.Get<GameManager>(rt) is null || rt.MainCamera is null) return default;
            if (feed.Frame != from) return default;
            var b = ball.Entity.Transform.Position;
            return (b, player.Entity.Transform.Position, new CourseMap(rt, b));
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
            var routine = new ShotRoutine(plan, waitOnly: planOnReady);
            while (!routine.IsDone)
            {
                routine.Step(feed);
                if (routine.IsDone) break;
                feed.RunFrame(HeadlessRun.FrameSeconds);
            }
            float remaining = float.MaxValue;
            if (Singleton.Get<GolfBall>(rt) is { } ball && map is not null) remaining = map.Remaining(ball.Entity.Transform.Position);
            return new ShotTrial(plan, routine.Outcome, remaining, recorded, feed.Frame);
        }
        finally
        {
            rt.Shutdown();
        }
    }
}
