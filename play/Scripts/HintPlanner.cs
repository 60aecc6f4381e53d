using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Input;
using Teezooka.Platform.Physics;

namespace Teezooka.Play;

/// <summary>A hint: the shot the automatic player would take next, and the path the ball would take after it.</summary>
public sealed record Hint(ShotPlan Shot, IReadOnlyList<Vector3> Path, bool Wins);

/// <summary>
/// Asks the automatic player for its next shot from the level as it stands now: the ball where it lies, the
/// obstacles where they are. The state is copied on the calling (main) thread, and everything else runs on other
/// threads in runtimes of its own: a fresh runtime brought to where the level came up with that copy laid over
/// it (a stand-in, see <see cref="RuntimeSnapshot"/>), where the planner tries its candidate shots. The shot is
/// ranked on stand-ins, which come close to the run; the automatic player's own aiming then plays it in the run.
/// </summary>
public static class HintPlanner
{
    /// <summary>The level as it stands can be asked about: it is up and neither won nor lost, and the ball is on the course.</summary>
    public static bool CanHint(Runtime runtime)
    {
        var gm = Singleton.Get<GameManager>(runtime);
        return gm is not null && Singleton.Get<GolfBall>(runtime) is not null && Singleton.Get<PlayerMovement>(runtime) is not null
            && ShotRoutine.LevelInPlay(gm, Singleton.Get<GamePlayManager>(runtime));
    }

    /// <summary>Slowest the ball may still be moving for a hint to be planned from where it lies, metres a second.</summary>
    public const float RestSpeed = 0.05f;

    /// <summary>The ball is at rest (or has no body): a hint planned now starts from where it will stay.</summary>
    public static bool BallAtRest(Runtime runtime) =>
        Singleton.Get<GolfBall>(runtime)?.Entity.GetComponent<Rigidbody>() is not { } body || body.Velocity.Length() <= RestSpeed;

    /// <summary>
    /// Starts planning a hint for <paramref name="runtime"/> as it stands (main thread; the copy is taken before this
    /// returns). The task ends with null when the level cannot be hinted or no shot keeps it alive.
    /// </summary>
    /// <param name="parallelism">How many trials run side by side (leave the window's thread a core).</param>
    public static Task<Hint?> Start(Runtime runtime, PlayOptions options, int parallelism)
    {
        if (!CanHint(runtime)) return Task.FromResult<Hint?>(null);
        var snapshot = RuntimeSnapshot.Capture(runtime);
        // Practice plays a template the stored progress does not name: the trials are told which.
        if (Singleton.Get<GameManager>(runtime) is { isPractice: true } gm) options = options with { Level = gm.levelPathNumber };
        var trials = AutoPlay.For(runtime, options with { Headless = true, Frames = null }, planAhead: false, parallelism: parallelism).Trials;
        var screen = InputEvent.ScreenSize(0, runtime.Screen.Size, mouse: true);
        return Task.Run(() => Plan(trials, screen, snapshot, parallelism));
    }

    private static Hint? Plan(TrialRuntimes trials, InputEvent screen, RuntimeSnapshot snapshot, int parallelism)
    {
        // The level as it comes up fresh; the stand-in is that with the run's state laid over it.
        var levelUp = ShotPlanner.FreshLevel(trials, [screen]);
        var here = Fork.StandInFor(levelUp, snapshot);
        // The level's start under a maker of its own (the same runtimes), so that the planner tries every candidate
        // on a stand-in with the run's state, not from the fresh level.
        using var standIns = new StandIns(levelUp with { Maker = trials.From(here.Runtime.Store) });
        // Its shot is played as it was ranked: walked to and aimed.
        var node = ShotPlanner.Options(trials, levelUp.Events, here.Feed.Frame, parallelism, here, standIns, placed: false);
        // The stand-in comes back only looked at (the candidates ran on stand-ins of their own): the path is played on it.
        using var live = node.Live;
        if (node.Options.Count == 0 || node.Map is null || live is null) return null;
        var best = node.Options[0];
        if (best.Outcome != ShotOutcome.Won && best.Remaining > node.RemainingNow - ShotPlanner.ProgressNeeded) return null;
        var path = BallPath(live, best.Plan, node.Map);
        return new Hint(best.Plan, path, best.Outcome == ShotOutcome.Won);
    }

    /// <summary>The most points a hint's path keeps.</summary>
    public const int PathPoints = 24;

    /// <summary>Plays <paramref name="plan"/> on <paramref name="fork"/> and keeps where the ball went from the blast on.</summary>
    private static List<Vector3> BallPath(Fork fork, ShotPlan plan, CourseMap map)
    {
        var rt = fork.Runtime;
        var ball = Singleton.Get<GolfBall>(rt);
        var points = new List<Vector3>();
        if (ball is null) return points;
        var start = ball.Entity.Transform.Position;
        points.Add(start);
        var routine = new ShotRoutine(plan, lostBelow: map.LostBelow, watchFrames: 40);
        bool moving = false, gone = false;
        fork.Feed.Run(routine, _ => routine.IsDone || gone, new FixedFrames(HeadlessRun.FrameSeconds, _ =>
        {
            if (Singleton.Get<GolfBall>(rt) is not { } b)
            {
                gone = true;
                return;
            }
            var p = b.Entity.Transform.Position;
            moving |= Vector3.Distance(p, start) > 0.05f;
            if (moving && Vector3.Distance(p, points[^1]) > 0.25f) points.Add(p);
        }));
        // Evenly thinned to what the hint draws.
        if (points.Count <= PathPoints) return points;
        var thin = new List<Vector3>(PathPoints);
        for (int i = 0; i < PathPoints; i++) thin.Add(points[i * (points.Count - 1) / (PathPoints - 1)]);
        return thin;
    }
}
