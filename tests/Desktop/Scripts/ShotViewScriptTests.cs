using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Teezooka.Desktop;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Cameras;
using Teezooka.Platform.Input;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Services;
using Teezooka.Platform.Storage;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Scripts;

/// <summary>
/// What the player sees of a shot, read from outside as a check would read it: the state's main camera
/// (position, forward, up, vertical field of view) and screen, frame by frame through a replay of level 1.
/// </summary>
public sealed class ShotViewScriptTests
{
    internal static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "Scripts", name);

    private static TrialRuntimes Level(int n)
    {
        var options = new PlayOptions { Level = n, Headless = true };
        return new(() => GameSetup.CreateRuntime(options, null, new RecordingLog(), store: new MemoryKeyValueStore(), content: TestWorld.GameContent, sharesProcess: true));
    }

    private static IReadOnlyList<InputEvent> Events(params string[] lines) => InputScript.Parse(lines, "test");

    /// <summary>Replays <paramref name="events"/> and hands the state to <paramref name="look"/> before each frame in <paramref name="at"/>.</summary>
    internal static void Watch(IReadOnlyList<InputEvent> events, IEnumerable<int> at, Action<int, JsonElement, Runtime> look, int level = 1)
    {
        var frames = at.Order().ToList();
        using var fork = Fork.Start(Level(level), events, frames[0]);
        var source = After(events, frames[0]);
        foreach (int f in frames)
        {
            while (fork.Feed.Frame < f) fork.Feed.RunFrame(source, HeadlessRun.FrameSeconds);
            using var doc = JsonDocument.Parse(RunState.Describe(fork.Runtime, f));
            look(f, doc.RootElement, fork.Runtime);
        }
    }

    /// <summary>The rest of a script once a fork has been fed its events up to and including <paramref name="frame"/>.</summary>
    private static ScriptInputSource After(IReadOnlyList<InputEvent> events, int frame) => new([.. events.Where(e => e.Frame > frame)]);

    private static Vector3 Vec(JsonElement a) => new(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());

    private static Vector3 PositionOf(JsonElement state, string name) =>
        Vec(state.GetProperty("entities").EnumerateArray().Last(x => x.GetProperty("name").GetString() == name).GetProperty("position"));

    /// <summary>Whether a world point lies inside the view the state's camera and screen describe.</summary>
    public static bool InView(JsonElement state, Vector3 point)
    {
        var cam = state.GetProperty("camera");
        Assert.False(cam.GetProperty("orthographic").GetBoolean());
        var eye = Vec(cam.GetProperty("position"));
        var forward = Vector3.Normalize(Vec(cam.GetProperty("forward")));
        var up = Vector3.Normalize(Vec(cam.GetProperty("up")));
        var right = Vector3.Cross(up, forward);
        var screen = state.GetProperty("screen");
        float aspect = screen[0].GetSingle() / screen[1].GetSingle();
        float tanHalf = MathF.Tan(cam.GetProperty("fov").GetSingle() * 0.5f * MathX.Deg2Rad);
        var d = point - eye;
        float z = Vector3.Dot(d, forward);
        return z > 0 && MathF.Abs(Vector3.Dot(d, up)) <= z * tanHalf && MathF.Abs(Vector3.Dot(d, right)) <= z * tanHalf * aspect;
    }

    private static int ReleaseFrame(IReadOnlyList<InputEvent> events) =>
        events.Last(static e => e.Kind == InputEventKind.Pointer && e.Pointer == PointerEventKind.Up).Frame;

    [Fact]
    public void The_state_names_the_main_camera_and_the_screen()
    {
        var events = InputScript.Parse(File.ReadAllLines(Script("shot-level-1.jsonl")), "shot-level-1.jsonl");
        Watch(events, [90], (_, state, rt) =>
        {
            var cam = rt.MainCamera!;
            Assert.Equal(cam.Transform.Position, Vec(state.GetProperty("camera").GetProperty("position")));
            Assert.Equal(cam.Transform.Forward, Vec(state.GetProperty("camera").GetProperty("forward")));
            Assert.Equal(cam.Transform.Up, Vec(state.GetProperty("camera").GetProperty("up")));
            Assert.Equal(cam.fieldOfView, state.GetProperty("camera").GetProperty("fov").GetSingle());
            Assert.Equal([540f, 960f], state.GetProperty("screen").EnumerateArray().Select(static v => v.GetSingle()));
            Assert.True(InView(state, PositionOf(state, "Ball")), "the walking view shows the ball");
        });
    }

    [Fact]
    public void The_committed_shot_keeps_the_ball_in_view_from_the_release_to_two_seconds_after()
    {
        var events = InputScript.Parse(File.ReadAllLines(Script("shot-level-1.jsonl")), "shot-level-1.jsonl");
        int release = ReleaseFrame(events);
        var rest = Vector3.Zero;
        var seen = new List<int>();
        Watch(events, Enumerable.Range(0, 13).Select(i => release + 10 * i), (f, state, rt) =>
        {
            var ball = PositionOf(state, "Ball");
            if (f == release) rest = ball;
            Assert.True(InView(state, ball), $"frame {f}: the ball at {ball} is out of view of {state.GetProperty("camera")} ({rt.FindFirst<CameraBrain>()!.ActiveCamera?.Entity.Name})");
            seen.Add(f);
        });
        Assert.Equal(13, seen.Count);
        // And it is a real shot: the ball flew.
        Watch(events, [release + 120], (_, state, _) => Assert.True(Vector3.Distance(PositionOf(state, "Ball"), rest) > 2));
    }

    [Fact]
    public void Aiming_steeply_upward_keeps_the_aim_view_above_the_floor_it_stands_on()
    {
        // A press on the upper screen dragged 300 px further up over 12 frames: the view tilts up as far as it goes.
        var lines = new List<string> { "{\"frame\": 0, \"screen\": [540, 960]}", "{\"frame\": 60, \"pointer\": \"down\", \"x\": 270, \"y\": 400}" };
        for (int i = 1; i <= 12; i++)
            lines.Add($"{{\"frame\": {60 + i}, \"pointer\": \"move\", \"x\": 270, \"y\": {400 - 25 * i}}}");
        lines.Add("{\"frame\": 200, \"end\": true}");
        float floorTop = float.NaN;
        float pitch = 0;
        Watch(Events([.. lines]), Enumerable.Range(6, 14).Select(static i => i * 10), (f, state, rt) =>
        {
            if (float.IsNaN(floorTop))
            {
                var feet = PositionOf(state, "Player");
                Assert.True(rt.Physics.Raycast(feet + Vector3.UnitY, -Vector3.UnitY, 5, 1, out var floor));
                floorTop = floor.Point.Y;
            }
            float y = Vec(state.GetProperty("camera").GetProperty("position")).Y;
            Assert.True(y > floorTop, $"frame {f}: the camera at y {y} is below the floor's top {floorTop}");
            pitch = MathF.Min(pitch, rt.FindFirst<LeanPitchYaw_ZQ>()!.currentPitch);
        });
        Assert.True(pitch < -20, $"the drag tilted the view up (pitch {pitch})");
    }

    [Fact]
    public void A_quick_flick_explodes_at_the_point_under_the_crosshair_on_the_release_frame()
    {
        // Down at (270, 200), three quick 100 px moves downward, up on the next frame: the view is still turning.
        var events = Events(
            "{\"frame\": 0, \"screen\": [540, 960]}",
            "{\"frame\": 100, \"pointer\": \"down\", \"x\": 270, \"y\": 200}",
            "{\"frame\": 101, \"pointer\": \"move\", \"x\": 270, \"y\": 300}",
            "{\"frame\": 102, \"pointer\": \"move\", \"x\": 270, \"y\": 400}",
            "{\"frame\": 103, \"pointer\": \"move\", \"x\": 270, \"y\": 500}",
            "{\"frame\": 104, \"pointer\": \"up\", \"x\": 270, \"y\": 500}",
            "{\"frame\": 300, \"end\": true}");
        using var fork = Fork.Start(Level(1), events, 104);
        var rt = fork.Runtime;
        // What the crosshair covers as the finger lifts: the view drawn last, straight ahead.
        var cam = rt.MainCamera!.Transform;
        Assert.True(rt.Physics.Raycast(cam.Position, cam.Forward, 999, 513, out var aimed));
        var source = After(events, 104);
        Entity? blast = null;
        for (int i = 0; i < 40 && blast is null; i++)
        {
            fork.Feed.RunFrame(source, HeadlessRun.FrameSeconds);
            blast = rt.Entities.FirstOrDefault(static e => e.ActiveInHierarchy && e.GetComponent<ParticleDespawn>() is not null && e.Name.StartsWith("BulletHitFX", StringComparison.Ordinal));
        }
        Assert.NotNull(blast);
        var at = blast!.Transform.Position;
        Assert.True(Vector3.Distance(at, aimed.Point) < 0.5f, $"aimed at {aimed.Point}, exploded at {at}");
        Assert.Equal(1, RunState.ShotsFired(rt));
    }
}

/// <summary>
/// Levels played by hand in the window, replayed headless from their recordings and read from outside as
/// <see cref="ShotViewScriptTests"/> reads them.
/// </summary>
/// <remarks>The rows are dealt over the classes below, which run side by side: the longest session has one of its own.</remarks>
[RunsLong(3)]
public abstract class HandPlayedScriptTests
{
    [Theory]
    // A first try with the mouse, live in the window: the aim turned round the ball until the arrow pointed at the
    // raised goal, a shot from where the press put the crosshair (it stops on the ramp by its left edge), a short walk
    // up to the ball, a small turn, a second shot over the line.
    [ShardData(1, 2, "hand-level-2.jsonl", 2)]
    // A first try: a press and a release, nothing dragged: the blast just behind the ball sends it over the gap onto
    // the line.
    [ShardData(2, 3, "hand-level-3.jsonl", 1)]
    // A longer session by hand (4,797 frames): a walk off the side and a shot turned off the side, the level started
    // again after each, then the level won in two shots.
    [ShardData(1, 2, "long-level-2.jsonl", 2)]
    // Level 5 by hand (17,377 frames), three tries: the first lost (a soft shot from too far back, then the ball
    // pushed over the left rail as the sliding block came back), the second lost over the left rail, the third won in
    // four shots (one of them blasted the block as it crossed the view).
    [ShardData(0, 5, "hand-level-5.jsonl", 4)]
    // Level 10 by hand, a first try: a shot that stops just over the gap, one from across the gap to short of the
    // line, and one dragged a little further up, over it.
    [ShardData(2, 10, "hand-level-10.jsonl", 3)]
    public void A_level_played_by_hand_in_the_window_is_won_again_by_its_recording(int level, string script, int shots)
    {
        var events = InputScript.Parse(File.ReadAllLines(ShotViewScriptTests.Script(script)), script);
        Assert.True(events[0].Down, "recorded from the window's mouse");
        int end = InputScript.EndFrame(events);
        bool won = false;
        int fired = 0;
        ShotViewScriptTests.Watch(events, Enumerable.Range(1, end / 10).Select(static i => i * 10), (_, state, rt) =>
        {
            fired = Math.Max(fired, state.GetProperty("shots").GetInt32());
            won |= state.GetProperty("gameWin").GetBoolean();
        }, level);
        Assert.True(won, $"{script} no longer wins level {level}");
        Assert.Equal(shots, fired);
    }
}

[LevelShard(0)]
public sealed class HandPlayedShard0 : HandPlayedScriptTests;

[LevelShard(1)]
public sealed class HandPlayedShard1 : HandPlayedScriptTests;

[LevelShard(2)]
public sealed class HandPlayedShard2 : HandPlayedScriptTests;
