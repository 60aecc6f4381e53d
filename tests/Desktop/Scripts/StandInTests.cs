using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Input;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Services;
using Teezooka.Platform.Storage;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Scripts;

/// <summary>
/// The automatic player ranks its candidate shots on stand-ins: runtimes brought only to where the level came up,
/// with a snapshot of the true run laid over them. A stand-in must stay close to the run it copies, and taking
/// the snapshot must leave that run exactly as it was (the planned shots are replayed in it bit for bit).
/// </summary>
[RunsLong(4)]
public class StandInTests
{
    private const int LevelUp = 60;

    private static TrialRuntimes Maker(int level)
    {
        var options = new PlayOptions { Level = level, Headless = true };
        return new(() => GameSetup.CreateRuntime(options, null, new RecordingLog(), store: new MemoryKeyValueStore(), content: TestWorld.GameContent, sharesProcess: true));
    }

    private static IReadOnlyList<InputEvent> Script(string? name) =>
        name is null ? [InputEvent.ScreenSize(0, new Vector2(540, 960))] : InputScript.Load(Path.Combine(AppContext.BaseDirectory, "Scripts", name));

    /// <summary>Every live entity's place, by the order the runtime made them in.</summary>
    private static Dictionary<long, (string Name, Vector3 Position, bool Active)> Places(Runtime rt) =>
        rt.Entities.Where(static e => !e.IsDestroyed).ToDictionary(static e => e.Serial, static e => (e.Name, e.Transform.Position, e.ActiveInHierarchy));

    private static void Run(Fork fork, int frames)
    {
        for (int i = 0; i < frames; i++) fork.Feed.RunFrame(HeadlessRun.FrameSeconds);
    }

    [Theory]
    // A shot that moves the ball and paints the course, its input recorded; the snapshot once the ball is at rest
    // (over the line: the win is on its way).
    [InlineData(1, "shot-level-1.jsonl", 280)]
    // A gate that grows the ball and is removed, taken by the winning shot.
    [InlineData(1, "win-level-1.jsonl", 280)]
    // A sliding block and a turnstile in motion, random-jittering flags, no input at all.
    [InlineData(36, null, 700)]
    [InlineData(33, null, 900)]
    public void A_stand_in_stays_with_the_run_it_copies_and_the_copy_leaves_the_run_untouched(int level, string? script, int at)
    {
        var create = Maker(level);
        var events = Script(script);
        using var run = Fork.Start(create, events, at);
        var snapshot = RuntimeSnapshot.Capture(run.Runtime);
        using var standIn = Fork.StandInFor(new LevelStart(create, events, LevelUp), snapshot);
        using var untouched = Fork.Start(create, events, at);

        // Laid over, the stand-in has every entity of the run where the run has it, on or off as there.
        var want = Places(run.Runtime);
        foreach (var (serial, got) in Places(standIn.Runtime))
        {
            if (!want.TryGetValue(serial, out var w)) { Assert.False(got.Active, $"{got.Name} is gone in the run but active in the stand-in"); continue; }
            Assert.Equal(w.Name, got.Name);
            Assert.Equal(w.Active, got.Active);
            Assert.True(Vector3.Distance(w.Position, got.Position) < 1e-4f, $"{got.Name}: {got.Position} in the stand-in, {w.Position} in the run");
        }
        Assert.Equal(run.Runtime.Clock.Time, standIn.Runtime.Clock.Time);

        // Two seconds on, what moves by itself (obstacles, the ball settling) is still where the run has it.
        Run(run, 120);
        Run(standIn, 120);
        Run(untouched, 120);
        var later = Places(run.Runtime);
        foreach (var (serial, got) in Places(standIn.Runtime))
            // (The goal label's bob is a tween, which a snapshot does not carry: it only shows.)
            if (later.TryGetValue(serial, out var w) && w.Active && got.Active && w.Name != "Goal Label")
                Assert.True(Vector3.Distance(w.Position, got.Position) < 0.05f, $"{got.Name}: {got.Position} in the stand-in, {w.Position} in the run");

        // The run that was copied goes on exactly as one that was not.
        var clean = Places(untouched.Runtime);
        foreach (var (serial, w) in later)
        {
            Assert.True(clean.TryGetValue(serial, out var c), $"{w.Name} exists only in the copied run");
            Assert.Equal(c.Position, w.Position);
            Assert.Equal(c.Active, w.Active);
        }
        Assert.Equal(untouched.Runtime.Random.Value, run.Runtime.Random.Value);
    }

    /// <summary>Every live entity of the open scene by the order it was made in since the scene opened, with its place.</summary>
    private static Dictionary<long, (string Name, Vector3 Position, bool Active)> ScenePlaces(Runtime rt)
    {
        var scene = rt.Scenes.ActiveScene!;
        return rt.Entities.Where(e => !e.IsDestroyed && e.Scene == scene)
            .ToDictionary(e => e.Serial - scene.SerialBase, static e => (e.Name, e.Transform.Position, e.ActiveInHierarchy));
    }

    [Fact]
    public void A_stand_in_that_starts_at_the_level_stays_with_a_run_that_played_another_level_before_it()
    {
        // Progress kept in the store: the win of level 1 reloads the game scene with level 2.
        var options = new PlayOptions { Headless = true };
        var maker = new TrialRuntimes(store => GameSetup.CreateRuntime(options, null, new RecordingLog(), store: AutoPlay.Progress(store), content: TestWorld.GameContent, sharesProcess: true), AutoPlay.Progress, new MemoryKeyValueStore());
        var events = Script("win-level-1.jsonl");
        using var run = Fork.Start(maker, events, 1500);
        Assert.Equal(2, Singleton.Get<GameManager>(run.Runtime)!.levelPathNumber);

        var levelUp = ShotPlanner.FreshLevel(maker.From(run.Runtime.Store), events);
        using var standIn = Fork.StandInFor(levelUp, RuntimeSnapshot.Capture(run.Runtime));
        Assert.Equal(2, Singleton.Get<GameManager>(standIn.Runtime)!.levelPathNumber);
        // The two made different numbers of entities before the level: the level's own are matched all the same.
        Assert.NotEqual(run.Runtime.Scenes.ActiveScene!.SerialBase, standIn.Runtime.Scenes.ActiveScene!.SerialBase);
        for (int step = 0; step < 2; step++)
        {
            var want = ScenePlaces(run.Runtime);
            int matched = 0;
            foreach (var (place, got) in ScenePlaces(standIn.Runtime))
            {
                if (!want.TryGetValue(place, out var w) || !w.Active || !got.Active || w.Name == "Goal Label") continue;
                Assert.Equal(w.Name, got.Name);
                float within = step == 0 ? 1e-4f : 0.05f;
                Assert.True(Vector3.Distance(w.Position, got.Position) < within, $"{got.Name}: {got.Position} in the stand-in, {w.Position} in the run");
                matched++;
            }
            Assert.True(matched > 50, $"only {matched} entities matched");
            Run(run, 120);
            Run(standIn, 120);
        }
    }

    [Fact]
    public void A_stand_in_whose_ball_crossed_the_finish_stands_in_again_without_the_win_coming_later()
    {
        var create = Maker(1);
        var events = Script("win-level-1.jsonl");
        using var standIn = Fork.Start(create, events, LevelUp);
        var snapshot = RuntimeSnapshot.Capture(standIn.Runtime);
        var ballAt = Singleton.Get<GolfBall>(standIn.Runtime)!.Entity.Transform.Position;
        var source = new ScriptInputSource(events);
        standIn.Feed.Run(source, f => f.Frame > 2000 || Singleton.Get<GamePlayManager>(standIn.Runtime) is { hasCrossedFinish: true }, HeadlessRun.FrameSeconds);
        var gpm = Singleton.Get<GamePlayManager>(standIn.Runtime)!;
        Assert.True(gpm.hasCrossedFinish && !gpm.hasWonLevel, "the recorded win never crossed the finish");

        double crossed = standIn.Runtime.Clock.Time;

        Assert.True(StandIns.ReadyAgain(standIn.Runtime));
        snapshot.ApplyTo(standIn.Runtime);
        // Well past the moment the win's delay would end (the clock went back with the snapshot), the level is still in
        // play, the ball where the snapshot put it, the scene the same.
        while (standIn.Runtime.Clock.Time < crossed + 2.5) Run(standIn, 1);
        var gm = Singleton.Get<GameManager>(standIn.Runtime)!;
        Assert.Same(gpm, Singleton.Get<GamePlayManager>(standIn.Runtime));
        Assert.True(ShotRoutine.LevelInPlay(gm, gpm) && !gpm.hasCrossedFinish, "the called-off win came all the same");
        Assert.True(Vector3.Distance(ballAt, Singleton.Get<GolfBall>(standIn.Runtime)!.Entity.Transform.Position) < 0.01f);
    }

    [Fact]
    public void A_stand_in_used_for_a_trial_turns_its_spinning_bar_with_the_run_once_laid_over_again()
    {
        // Level 7's bar turns a step every frame in a routine of its own.
        var create = Maker(7);
        var events = Script(null);
        using var run = Fork.Start(create, events, 300);
        var snapshot = RuntimeSnapshot.Capture(run.Runtime);
        using var standIn = Fork.StandInFor(new LevelStart(create, events, LevelUp), snapshot);
        // A trial's worth of frames on, the same snapshot is laid over it again: its clock goes back.
        Run(standIn, 200);
        snapshot.ApplyTo(standIn.Runtime);
        Run(run, 60);
        Run(standIn, 60);
        var want = run.Runtime.FindFirst<RotateRigidbody>()!.Transform.Rotation;
        var got = standIn.Runtime.FindFirst<RotateRigidbody>()!.Transform.Rotation;
        Assert.True(MathF.Abs(Quaternion.Dot(want, got)) > 0.99999f, $"the bar is at {got} in the stand-in, {want} in the run");
    }

    [Fact]
    public void A_blast_still_on_its_way_when_a_trial_ends_does_not_go_off_in_the_next()
    {
        var create = Maker(1);
        using var standIn = Fork.Start(create, Script(null), LevelUp);
        var ball = Singleton.Get<GolfBall>(standIn.Runtime)!;
        var at = ball.Entity.Transform.Position;
        // The last shot went a step behind the ball, where this one goes too; the trial ends before its blast.
        var shoot = standIn.Runtime.FindFirst<PlayerShoot>()!;
        shoot.shotPoint = shoot.debugTrasnform!.Position = at with { Y = 0, Z = at.Z - 0.8f };
        var snapshot = RuntimeSnapshot.Capture(standIn.Runtime);
        shoot.delayShot();
        Run(standIn, 2);
        Assert.True(StandIns.ReadyAgain(standIn.Runtime));
        snapshot.ApplyTo(standIn.Runtime);
        Run(standIn, 60);
        Assert.True(Vector3.Distance(at, ball.Entity.Transform.Position) < 0.01f, $"the ball went from {at} to {ball.Entity.Transform.Position}");
    }

    [Fact]
    public void A_random_sequence_moved_to_where_another_stands_draws_what_that_one_draws_next()
    {
        var a = new GameRandom();
        a.Seed(12345);
        for (int i = 0; i < 1000; i++) _ = i % 3 == 0 ? a.Range(0, 7) : a.Range(-10f, 10f);
        var b = new GameRandom();
        b.Range(0f, 1f);
        b.MoveTo(a.Position.Seed, a.Position.Draws);
        for (int i = 0; i < 20; i++) Assert.Equal(a.Range(-1f, 1f), b.Range(-1f, 1f));
        // An empty range draws nothing, on either side.
        Assert.Equal(3, a.Range(3, 3));
        Assert.Equal(a.Position, b.Position);
    }
}
