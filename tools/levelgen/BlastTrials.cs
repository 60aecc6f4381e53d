using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Hosting;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Physics;
using Teezooka.Platform.Services;
using Teezooka.Platform.Storage;
using Teezooka.Play;

namespace Teezooka.LevelGen;

/// <summary>How a line of blasts in a level came out.</summary>
public enum TrialOutcome { Resting, Won, Lost }

/// <summary>Where the ball was left by a line of blasts, and how much of the course is still ahead of it.</summary>
public sealed record TrialResult(TrialOutcome Outcome, Vector3 Ball, float Remaining, int Frames);

/// <summary>
/// Headless trials of a level's ball: the real level in the real game scene, blasted by the character's own
/// explosion (<see cref="PlayerShoot.Explode"/>) at points behind the ball, the ball watched until it rests,
/// crosses the finish line or drops off the course. The character stays on its start; a trial answers whether
/// the ball can be blasted home, not whether a walk reaches each shot (the level verifier plays that part).
/// </summary>
public static class BlastTrials
{
    /// <summary>The trials' frame time, seconds.</summary>
    public const float Frame = 0.02f;

    /// <summary>How far behind the ball the candidate blasts go off: 0 is on the ball's back, the rest on the floor behind it.</summary>
    public static readonly float[] Backs = [0, 0.6f, 1.2f, 2f];

    /// <summary>Turns off the course's heading that candidates try, degrees.</summary>
    public static readonly float[] Turns = [0, -10, 10, -20, 20, -35, 35];

    /// <summary>A level opened in a runtime of its own, entered on this thread until disposed.</summary>
    private sealed class Trial : IDisposable
    {
        private readonly Runtime.Scope entered;

        public Trial(int level)
        {
            Runtime = GameSetup.CreateRuntime(new PlayOptions { Level = level }, null, new RecordingLog(), store: new MemoryKeyValueStore(), sharesProcess: true);
            entered = Runtime.Enter();
            Host = new HeadlessHost(Runtime, Frame);
            Runtime.Scenes.LoadNow(GameSetup.GameScene);
            Host.Step();
            Ball = Singleton.Get<GolfBall>(Runtime) ?? throw new InvalidOperationException($"level {level} has no ball");
            Gpm = Singleton.Get<GamePlayManager>(Runtime)!;
            Shoot = Runtime.FindFirst<PlayerShoot>()!;
            Map = new CourseMap(Runtime, Ball.Transform.Position);
            LostBelow = LowestFloor(Runtime) - 4;
        }

        public Runtime Runtime { get; }
        public HeadlessHost Host { get; }
        public GolfBall Ball { get; }
        public GamePlayManager Gpm { get; }
        public PlayerShoot Shoot { get; }
        public CourseMap Map { get; }
        public float LostBelow { get; }
        public int Frames;

        /// <summary>Blasts at each point of <paramref name="aims"/> in turn, each once the ball has come to rest.</summary>
        public TrialOutcome Blast(IReadOnlyList<Vector3> aims)
        {
            var outcome = Settle();
            foreach (var aim in aims)
            {
                if (outcome != TrialOutcome.Resting) break;
                Shoot.Explode(aim);
                outcome = Settle();
            }
            return outcome;
        }

        // Runs until the ball has been still for a while, has crossed the line or is lost. Counted in game time:
        // frames in which the game holds still (a blast's hit-stop) are not a wait.
        private TrialOutcome Settle()
        {
            var last = Ball.Transform.Position;
            int still = 0;
            var clock = Runtime.Clock;
            for (int i = 0; i < 12 / Frame;)
            {
                Host.Step();
                Frames++;
                if (clock.DeltaTime <= 0) continue;
                i++;
                if (Gpm.hasCrossedFinish) return TrialOutcome.Won;
                var p = Ball.Transform.Position;
                if (Gpm.hasLevelLost || !Ball.Entity.ActiveSelf || p.Y < LostBelow) return TrialOutcome.Lost;
                still = Vector3.Distance(p, last) < 0.002f ? still + 1 : 0;
                last = p;
                // Still for a second: what moves on the course has had time to knock it on.
                if (still >= 1 / Frame && i > 11) return TrialOutcome.Resting;
            }
            return TrialOutcome.Resting;
        }

        public void Dispose()
        {
            Runtime.Shutdown();
            entered.Dispose();
        }
    }

    /// <summary>Plays <paramref name="level"/> with the blasts at <paramref name="aims"/>, each after the ball has come to rest.</summary>
    public static TrialResult Play(int level, IReadOnlyList<Vector3> aims)
    {
        using var trial = new Trial(level);
        var outcome = trial.Blast(aims);
        var at = trial.Ball.Transform.Position;
        return new TrialResult(outcome, at, outcome == TrialOutcome.Won ? 0 : trial.Map.Remaining(at), trial.Frames);
    }

    // Below the lowest floor there is nothing left to land on.
    private static float LowestFloor(Runtime rt)
    {
        float lowest = 0;
        foreach (var e in rt.Entities)
            if (e.GetComponent<BoxCollider>() is { isTrigger: false }) lowest = MathF.Min(lowest, e.Transform.Position.Y);
        return lowest;
    }

    /// <summary>The blast points a player would try from where the ball rests: on its back or on the floor behind it, toward the course ahead.</summary>
    public static List<Vector3> Candidates(int level, IReadOnlyList<Vector3> aims)
    {
        using var trial = new Trial(level);
        trial.Blast(aims);
        var b = trial.Ball.Transform.Position;
        float radius = 0.5f * trial.Ball.Transform.LocalScale.X;
        var map = trial.Map;
        var ahead = map.Remaining(b) < 7 ? map.Finish : map.PointAhead(b, 5);
        var heading = new Vector3(ahead.X - b.X, 0, ahead.Z - b.Z);
        heading = heading.LengthSquared() < 1e-4f ? Vector3.UnitZ : Vector3.Normalize(heading);
        var list = new List<Vector3>();
        foreach (float turn in Turns)
        {
            var dir = Vector3.Transform(heading, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathX.Deg2Rad));
            foreach (float back in Backs)
            {
                if (back == 0) { list.Add(Round(b - dir * 0.6f * radius)); continue; }
                // A point on the floor behind the ball, found as a person's aim finds it: by what is there.
                var above = b - dir * back + Vector3.UnitY * 1.5f;
                if (trial.Runtime.Physics.Raycast(above, -Vector3.UnitY, 4f, 1, out var hit)) list.Add(Round(hit.Point));
            }
        }
        return list;
    }

    // Aims are kept to three decimals, as they are written down, so a written line replays exactly as it was tried.
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    /// <summary>
    /// Looks for a line of at most <paramref name="maxShots"/> blasts that wins the level: at each shot every
    /// candidate is tried, and the one that wins, or else leaves the ball nearest the finish, is kept.
    /// </summary>
    public static (bool Won, List<Vector3> Aims, List<TrialResult> Steps) Search(int level, int maxShots)
    {
        var aims = new List<Vector3>();
        var steps = new List<TrialResult>();
        for (int shot = 0; shot < maxShots; shot++)
        {
            var candidates = Candidates(level, aims);
            var results = new TrialResult[candidates.Count];
            Parallel.For(0, candidates.Count, i => results[i] = Play(level, [.. aims, candidates[i]]));
            int best = -1;
            for (int i = 0; i < results.Length; i++)
            {
                if (results[i].Outcome == TrialOutcome.Lost) continue;
                if (best < 0 || Better(results[i], results[best])) best = i;
            }
            if (best < 0) return (false, aims, steps);
            aims.Add(candidates[best]);
            steps.Add(results[best]);
            if (results[best].Outcome == TrialOutcome.Won) return (true, aims, steps);
        }
        return (false, aims, steps);
    }

    private static bool Better(TrialResult a, TrialResult b)
    {
        bool aw = a.Outcome == TrialOutcome.Won, bw = b.Outcome == TrialOutcome.Won;
        if (aw != bw) return aw;
        if (aw) return a.Frames < b.Frames;
        return a.Remaining < b.Remaining - 1e-3f;
    }
}
