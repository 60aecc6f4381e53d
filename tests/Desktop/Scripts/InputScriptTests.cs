/*
 * Checks input scripts, the JSON-lines files that hold a run's input, from recording through
 * parsing to replay. A scripted Person plays a headless run into a recorder, and replaying the
 * file must end in the same state text. Other tests go through App.Run or InputScript.Parse to pin
 * the refusals: malformed lines, unreadable or endless files and full disks give one line of error
 * and exit code 2. The last ones follow events through formatting and through the feed into the
 * game's input. Scripts and states live in a temporary folder per test instance.
 */
using System.Numerics;
using System.Text.Json;
using Teezooka.Desktop;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Input;
using Teezooka.Platform.Services;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Scripts;

[RunsLong(4)]
public class InputScriptTests : IDisposable
{
    /// <summary>
    /// The Guid gives each test case its own folder, so equal names such as walk.jsonl do not
    /// collide between cases.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "teezooka-scripts-" + Guid.NewGuid().ToString("N"));

    public InputScriptTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Builds the path without creating anything, so it also serves for files that must be missing.
    /// </summary>
    private string PathOf(string name) => Path.Combine(dir, name);

    /// <summary>A person at the window: walks with a drag on the lower screen, taps D, clicks the right button.</summary>
    private sealed class Person : IInputSource
    {
        /// <summary>
        /// Delivers by the feed's current frame. The 0 passed to each event is not the frame that
        /// gets recorded: the press delivered at frame 300 stands under 300 in the script.
        /// </summary>
        public void Poll(InputFeed feed)
        {
            int f = feed.Frame;
            // The screen size has to come first, since a script whose first line lacks it at frame
            // 0 is refused when read back.
            if (f == 0) feed.Deliver(InputEvent.ScreenSize(0, feed.Runtime.Screen.Size));
            if (f == 300) feed.Deliver(InputEvent.PointerAt(0, PointerEventKind.Down, new Vector2(270, 800)));
            // Twenty moves, each 1 pixel right and 5 up, as Y counts down from the top here. At
            // frame 320 the finger is at (290, 700), where it rests until it lifts at frame 400.
            if (f > 300 && f <= 320) feed.Deliver(InputEvent.PointerAt(0, PointerEventKind.Move, new Vector2(270 + (f - 300), 800 - 5 * (f - 300))));
            if (f == 400) feed.Deliver(InputEvent.PointerAt(0, PointerEventKind.Up, new Vector2(290, 700)));
            if (f == 410) feed.Deliver(InputEvent.KeyChange(0, Key.D, true));
            if (f == 440) feed.Deliver(InputEvent.KeyChange(0, Key.D, false));
            if (f == 450) feed.Deliver(InputEvent.ButtonChange(0, PointerButton.Right, true));
            if (f == 455) feed.Deliver(InputEvent.ButtonChange(0, PointerButton.Right, false));
            // The stick stays pushed for 30 frames until the zero at frame 490 lets it go.
            if (f == 460) feed.Deliver(InputEvent.StickAt(0, new Vector2(0.25f, 1)));
            if (f == 490) feed.Deliver(InputEvent.StickAt(0, Vector2.Zero));
        }
    }

    /// <summary>
    /// Runs the whole program in this process and returns its exit code and error text. Each call
    /// gets a new data folder, so progress saved by one run cannot change the next. The error loses
    /// its final newline, so callers can test for a single line by looking for any newline left.
    /// </summary>
    private (int Exit, string Error) RunApp(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = App.Run([.. args, "--data-dir", PathOf("data-" + Guid.NewGuid().ToString("N"))], output, error);
        return (exit, error.ToString().TrimEnd());
    }

    [Fact]
    public void A_recorded_run_replays_to_the_same_state_through_the_command_line()
    {
        string script = PathOf("walk.jsonl");
        // Parsing the real arguments gives the live run the same options as the command line
        // would, but the input is put together by hand below so that Person can stand in for the
        // window.
        var options = CommandLine.Parse(["--headless", "--frames", "600", "--record", script, "--data-dir", PathOf("live")], out _)!;
        var runtime = GameSetup.CreateRuntime(options.Play, options.ResolveDataDir(), new RecordingLog(), sharesProcess: true);
        string live;
        // Leaving the block disposes the input, which must happen before the script is read
        // further down.
        using (var input = new RunInput(new Person(), InputRecorder.Create(script)))
        {
            Assert.Equal(0, HeadlessRun.Run(runtime, options.Play, input));
            // Described before the shutdown, while the entities are still there, and with 600, the
            // frame the replay also has to reach.
            live = RunState.Describe(runtime, 600);
        }
        var player = runtime.FindFirst<PlayerMovement>()!;
        // Guards against an empty comparison: two runs in which nothing moved would also match.
        Assert.True(player.Entity.Transform.Position.Z > 1, "the drag walked the character up the course");
        Assert.True(Singleton.Get<GameManager>(runtime)!.gameStarted);
        runtime.Shutdown();

        string[] lines = File.ReadAllLines(script);
        // The exact text is pinned, spaces included, because scripts are files that other runs
        // read back.
        Assert.Equal("{\"frame\": 0, \"screen\": [540, 960]}", lines[0]);
        Assert.Contains("{\"frame\": 300, \"pointer\": \"down\", \"x\": 270, \"y\": 800}", lines);
        Assert.Contains("{\"frame\": 410, \"key\": \"D\", \"down\": true}", lines);
        Assert.Contains("{\"frame\": 450, \"button\": \"right\", \"down\": true}", lines);
        Assert.Contains("{\"frame\": 460, \"stick\": \"left\", \"x\": 0.25, \"y\": 1}", lines);
        // The end line carries the run's length, so the replay below needs no --frames to stop at
        // the same frame.
        Assert.Equal("{\"frame\": 600, \"end\": true}", lines[^1]);

        var (exit, error) = RunApp("--headless", "--replay", script, "--state", PathOf("replayed.json"));
        Assert.Equal((0, ""), (exit, error));
        // Compares the whole state text, so any drift in a position or a counter fails.
        Assert.Equal(live, File.ReadAllText(PathOf("replayed.json")));
    }

    [Fact]
    public void The_same_replay_in_two_runtimes_writes_byte_identical_state()
    {
        string script = PathOf("walk.jsonl");
        File.WriteAllLines(script,
        [
            "{\"frame\": 0, \"screen\": [540, 960]}",
            "{\"frame\": 260, \"pointer\": \"down\", \"x\": 250, \"y\": 820}",
            "{\"frame\": 270, \"pointer\": \"move\", \"x\": 330.5, \"y\": 700.25}",
            "{\"frame\": 380, \"pointer\": \"up\", \"x\": 330.5, \"y\": 700.25}",
        ]);
        // Each run gets a fresh data folder from RunApp, so the script is the one thing they
        // share.
        Assert.Equal(0, RunApp("--headless", "--replay", script, "--state", PathOf("a.json")).Exit);
        Assert.Equal(0, RunApp("--headless", "--replay", script, "--state", PathOf("b.json")).Exit);
        string a = File.ReadAllText(PathOf("a.json"));
        Assert.Equal(a, File.ReadAllText(PathOf("b.json")));

        var state = JsonDocument.Parse(a).RootElement;
        // The script has no end line, so the run goes on for a fixed stretch after the last event,
        // the lift at frame 380.
        Assert.Equal(380 + InputScript.FramesAfterLastEvent, state.GetProperty("frame").GetInt32());
        Assert.True(state.GetProperty("gameStarted").GetBoolean());
        Assert.Equal(1, state.GetProperty("template").GetInt32());
        Assert.Equal(4, state.GetProperty("paint").GetArrayLength());
        // Single also fails if the state lists two entities called Player.
        var player = state.GetProperty("entities").EnumerateArray().Single(static e => e.GetProperty("name").GetString() == "Player");
        Assert.Contains("PlayerMovement", player.GetProperty("components").EnumerateArray().Select(static c => c.GetString()));
    }

    [Fact]
    public void Frames_cut_a_replay_short_and_the_state_says_where_it_stopped()
    {
        string script = PathOf("long.jsonl");
        // The script would run to frame 5000; the smaller --frames must win.
        File.WriteAllLines(script, ["{\"frame\": 0, \"screen\": [600, 800]}", "{\"frame\": 5000, \"end\": true}"]);
        Assert.Equal(0, RunApp("--headless", "--replay", script, "--frames", "90", "--state", PathOf("s.json")).Exit);
        Assert.Equal(90, JsonDocument.Parse(File.ReadAllText(PathOf("s.json"))).RootElement.GetProperty("frame").GetInt32());
    }

    /// <summary>
    /// Each row gives the bad line, the line number the error must name and a part of its reason.
    /// The key "32" is there because .NET's enum parsing accepts numbers as text, which would let a
    /// raw code through as a key name.
    /// </summary>
    [Theory]
    [InlineData("{\"frame\": 3, \"pointer\": \"down\", \"x\": 1, \"y\": 2}", 1, "screen size at frame 0")]
    [InlineData("not json", 2, "not a JSON object")]
    [InlineData("[1, 2]", 2, "not a JSON object")]
    [InlineData("{\"pointer\": \"down\", \"x\": 1, \"y\": 2}", 2, "no \"frame\"")]
    [InlineData("{\"frame\": -1, \"pointer\": \"down\", \"x\": 1, \"y\": 2}", 2, "\"frame\" must be")]
    [InlineData("{\"frame\": 1.5, \"pointer\": \"down\", \"x\": 1, \"y\": 2}", 2, "\"frame\" must be")]
    [InlineData("{\"frame\": 4}", 2, "no event")]
    [InlineData("{\"frame\": 4, \"pointer\": \"tap\", \"x\": 1, \"y\": 2}", 2, "\"pointer\" must be")]
    [InlineData("{\"frame\": 4, \"pointer\": \"down\", \"x\": 1}", 2, "\"y\" must be")]
    [InlineData("{\"frame\": 4, \"pointer\": \"down\", \"x\": \"1\", \"y\": 2}", 2, "\"x\" must be")]
    [InlineData("{\"frame\": 4, \"key\": \"Spacebar\", \"down\": true}", 2, "unknown key")]
    [InlineData("{\"frame\": 4, \"key\": \"32\", \"down\": true}", 2, "unknown key")]
    [InlineData("{\"frame\": 4, \"key\": \"Space\"}", 2, "\"down\" must be")]
    [InlineData("{\"frame\": 4, \"button\": \"left\", \"down\": true}", 2, "\"button\" must be")]
    [InlineData("{\"frame\": 4, \"stick\": \"left\", \"x\": 2, \"y\": 0}", 2, "from -1 to 1")]
    [InlineData("{\"frame\": 4, \"focus\": 1}", 2, "true or false")]
    [InlineData("{\"frame\": 4, \"key\": \"A\", \"down\": true, \"x\": 3}", 2, "unknown field \"x\"")]
    [InlineData("{\"frame\": 4, \"key\": \"A\", \"down\": true, \"pointer\": \"up\"}", 2, "more than one event")]
    [InlineData("{\"frame\": 4, \"screen\": [0, 960]}", 2, "\"screen\" must be")]
    [InlineData("{\"frame\": 4, \"seconds\": 2}", 2, "\"seconds\" must be a frame time from 0 to 1")]
    [InlineData("{\"frame\": 4, \"seconds\": -0.01}", 2, "\"seconds\" must be a frame time from 0 to 1")]
    [InlineData("{\"frame\": 4, \"taken\": false}", 2, "\"taken\" must be true")]
    [InlineData("{\"frame\": 0, \"level\": 7}", 2, "\"level\" must be an object")]
    public void A_malformed_line_stops_the_run_with_one_line_naming_file_and_line(string line, int lineNumber, string why)
    {
        string script = PathOf("bad.jsonl");
        string[] lines = lineNumber == 1 ? [line] : ["{\"frame\": 0, \"screen\": [540, 960]}", line];
        File.WriteAllLines(script, lines);

        var (exit, error) = RunApp("--headless", "--replay", script);
        Assert.Equal(2, exit);
        // The final newline is already trimmed, so any newline here means a second line or a stack
        // trace.
        Assert.DoesNotContain('\n', error);
        Assert.Contains($"{script}:{lineNumber}:", error);
        Assert.Contains(why, error);
    }

    [Fact]
    public void Frames_that_go_back_and_lines_after_the_end_are_refused()
    {
        var back = Assert.Throws<InputScriptException>(() => InputScript.Parse(
            ["{\"frame\": 0, \"screen\": [540, 960]}", "{\"frame\": 9, \"key\": \"A\", \"down\": true}", "", "{\"frame\": 8, \"key\": \"A\", \"down\": false}"], "s"));
        Assert.StartsWith("s:4: frame 8 comes after frame 9", back.Message);
        // The extra line has the same frame as the end, so it is refused for its place and not for
        // going back in time.
        var after = Assert.Throws<InputScriptException>(() => InputScript.Parse(
            ["{\"frame\": 0, \"screen\": [540, 960]}", "{\"frame\": 9, \"end\": true}", "{\"frame\": 9, \"key\": \"A\", \"down\": true}"], "s"));
        Assert.StartsWith("s:3:", after.Message);
        // A script of blank lines counts as empty, and the message has no line number because
        // there is no line to blame.
        Assert.StartsWith("s: the input script is empty", Assert.Throws<InputScriptException>(() => InputScript.Parse([" "], "s")).Message);
    }

    [Theory]
    [InlineData("missing.jsonl")]
    [InlineData("")]
    public void A_missing_or_unreadable_script_is_one_line_and_exit_2(string name)
    {
        string script = name == "" ? dir : PathOf(name); // a folder cannot be read as a file
        var (exit, error) = RunApp("--headless", "--replay", script);
        Assert.Equal(2, exit);
        Assert.DoesNotContain('\n', error);
        Assert.Contains($"'{script}' cannot be read", error);
    }

    [Theory]
    // what stands at the script's path → what the one line says
    [InlineData("/dev/zero", "it is a device, not a file")]
    [InlineData("/dev/urandom", "it is a device, not a file")]
    [InlineData("fifo", "it is a pipe (FIFO), not a file")]
    [InlineData("long line", ":2: the line is longer than 1000 characters")]
    [InlineData("huge", "it is larger than 256 MiB")]
    public void A_script_that_would_block_or_never_end_is_refused_with_one_line_and_exit_2(string what, string why)
    {
        // Devices and FIFOs at these paths are a Linux matter; elsewhere the test returns and
        // passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // Names starting with a slash are used as they are; the others become files in the test's
        // folder.
        string script = what.StartsWith('/') ? what : PathOf(what);
        switch (what)
        {
            case "fifo":
                // Nothing ever writes to it: opening it to read would wait for ever.
                Support.Pipes.Make(script);
                break;
            case "long line":
                // The padding is legal JSON white space, so it is the length that gets the second
                // line refused. At over 2000 characters it is well past the limit of 1000.
                File.WriteAllText(script, "{\"frame\": 0, \"screen\": [540, 960]}\n{\"frame\": 1" + new string(' ', 2000) + "}\n");
                break;
            case "huge":
                // A sparse file: the size is there without the bytes being written.
                using (var f = File.Create(script)) f.SetLength(InputScript.MaxBytes + 1);
                break;
        }
        var (exit, error) = RunApp("--headless", "--replay", script);
        Assert.Equal(2, exit);
        Assert.DoesNotContain('\n', error);
        Assert.StartsWith("teezooka: ", error);
        Assert.Contains(script, error);
        Assert.Contains(why, error);
    }

    /// <summary>
    /// The later rows guard against overflow: 2147483468 is 179 below the largest int, and adding
    /// the run-on must stop at int.MaxValue instead of wrapping to a negative frame.
    /// </summary>
    [Theory]
    // the last event's frame, with no end line → where a run of the script ends
    [InlineData(100, 100 + InputScript.FramesAfterLastEvent)]
    [InlineData(int.MaxValue - InputScript.FramesAfterLastEvent, int.MaxValue)]
    [InlineData(2147483468, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void A_script_without_an_end_line_runs_on_after_its_last_event_up_to_the_last_frame_number(int last, int end)
    {
        var events = InputScript.Parse(["{\"frame\": 0, \"screen\": [540, 960]}", $"{{\"frame\": {last}, \"key\": \"A\", \"down\": true}}"], "s");
        // A null frame count means no limit from the command line, so the end comes from the
        // script alone.
        Assert.Equal(end, new RunInput(new ScriptInputSource(events)).EndFrame(frames: null));
    }

    [Fact]
    public void A_recording_that_cannot_be_created_is_one_line_and_exit_2()
    {
        // A plain file stands where the path needs a folder, so creating the recording fails
        // whatever rights the user has.
        File.WriteAllText(PathOf("file"), "");
        var (exit, error) = RunApp("--headless", "--frames", "1", "--record", Path.Combine(PathOf("file"), "under-a-file.jsonl"));
        Assert.Equal(2, exit);
        Assert.DoesNotContain('\n', error);
        Assert.Contains("cannot be written", error);
    }

    /// <summary>A disk with room for <paramref name="room"/> bytes: a write beyond it fails as a full disk does.</summary>
    private sealed class SmallDisk(int room) : MemoryStream
    {
        // Every other way of writing a stream comes here.
        public override void Write(byte[] buffer, int offset, int count)
        {
            // The check comes before the base call, so a write that does not fit leaves no part of
            // itself behind.
            if (Length + count > room) throw new IOException("No space left on device", 28);
            base.Write(buffer, offset, count);
        }
    }

    [Fact]
    public void A_disk_that_fills_during_a_recording_ends_the_run_there_with_its_state_and_exit_2()
    {
        // The state path is given so that the test can see that the state is written although the
        // run fails.
        var options = CommandLine.Parse(["--headless", "--frames", "600", "--state", PathOf("s.json"), "--data-dir", PathOf("data")], out _)!;
        var runtime = GameSetup.CreateRuntime(options.Play, options.ResolveDataDir(), new RecordingLog(), sharesProcess: true);
        // The screen line takes 35 bytes and the press 54 with their newlines, 89 together. The
        // next line needs another 54 and would reach 143.
        var disk = new SmallDisk(room: 100);
        // The screen line and the press at frame 300 fit; the first move of the drag, at frame 301, does not.
        using (var input = new RunInput(new Person(), new InputRecorder(new StreamWriter(disk) { NewLine = "\n" }, "full.jsonl")))
        {
            Assert.Equal(2, HeadlessRun.Run(runtime, options.Play, input));
            // Frames count from 0, so a failure during frame 301 means 302 frames have run.
            Assert.Equal("the recording full.jsonl cannot be written: the disk is full; the run stopped after 302 frames", input.RecordingProblem(runtime.Clock.FrameCount));
        }
        runtime.Shutdown();
        // ToArray still works on a MemoryStream that has been closed, so the content can be read
        // after the input is disposed.
        Assert.StartsWith("{\"frame\": 0, \"screen\": [540, 960]}\n{\"frame\": 300, \"pointer\": \"down\"", System.Text.Encoding.UTF8.GetString(disk.ToArray()));
        Assert.Equal(302, JsonDocument.Parse(File.ReadAllText(PathOf("s.json"))).RootElement.GetProperty("frame").GetInt32());
    }

    [Fact]
    public async Task Recording_onto_a_full_device_is_one_line_and_exit_2()
    {
        // Without this device the test returns early and passes unchecked.
        if (!File.Exists("/dev/full")) return;
        using var install = new Teezooka.Tests.Support.GameInstall();
        var (exit, _, error) = await install.RunAsync(["--headless", "--frames", "30", "--record", "/dev/full", "--data-dir", install.DataDir]);
        // The very first line, the screen at frame 0, already fails. A count of 1 and not 30 shows
        // that the error surfaces in the frame that wrote the line, not when the recording is
        // closed.
        Assert.Equal((2, "teezooka: the recording /dev/full cannot be written: the disk is full; the run stopped after 1 frames.\n"), (exit, error));
    }

    [Fact]
    public void Every_event_reads_back_from_its_line_to_the_same_bits()
    {
        // The numbers are picked to be hard on text: 0.1f and 333.33334f have no exact short
        // decimal, and 1e-7f is normally printed with an exponent. Frames never decrease, as the
        // parser demands.
        InputEvent[] events =
        [
            InputEvent.ScreenSize(0, new Vector2(1080, 1920)),
            InputEvent.PointerAt(1, PointerEventKind.Down, new Vector2(0.1f, 1919.999f)),
            InputEvent.PointerAt(1, PointerEventKind.Move, new Vector2(1e-7f, -3.4028235E+38f)),
            InputEvent.PointerAt(2, PointerEventKind.Up, new Vector2(333.33334f, 2)),
            InputEvent.KeyChange(3, Key.Space, true),
            InputEvent.KeyChange(3, Key.LeftShift, false),
            InputEvent.ButtonChange(4, PointerButton.Middle, true),
            InputEvent.StickAt(5, new Vector2(-1, 0.70710677f)),
            InputEvent.RightStickAt(5, new Vector2(0.5f, -1)),
            InputEvent.FocusChange(6, false),
            InputEvent.MinimisedChange(6, true),
            InputEvent.FrameSeconds(6, 0.016834197f),
            InputEvent.TakenByHost(6),
            InputEvent.EndOfRun(7),
        ];
        string[] lines = events.Select(static e => InputScript.Format(e)).ToArray();
        // A coordinate far outside any screen is refused; the rest read back exactly.
        Assert.Throws<InputScriptException>(() => InputScript.Parse(lines, "s"));
        // Line and expected event are replaced together, keeping the tiny X and giving Y a value
        // on the screen.
        lines[2] = InputScript.Format(events[2] with { Vector = new Vector2(1e-7f, 0.3f) });
        events[2] = events[2] with { Vector = new Vector2(1e-7f, 0.3f) };
        // One comparison covers kind, frame and values of the whole list, and its order.
        Assert.Equal(events, InputScript.Parse(lines, "s"));
    }

    [Fact]
    public void A_replayed_button_and_key_reach_the_game_as_held_and_pressed_this_frame()
    {
        using var world = new Support.TestWorld();
        var feed = new InputFeed(world.Runtime);
        // The last event is at frame 3, so four frames are enough to see before, press, hold and
        // release.
        var source = new ScriptInputSource(InputScript.Parse(
        [
            "{\"frame\": 0, \"screen\": [540, 960]}",
            "{\"frame\": 1, \"button\": \"right\", \"down\": true}",
            "{\"frame\": 1, \"key\": \"Space\", \"down\": true}",
            "{\"frame\": 1, \"pointer\": \"down\", \"x\": 10, \"y\": 900}",
            "{\"frame\": 3, \"button\": \"right\", \"down\": false}",
        ], "s"));
        var seen = new List<(bool Held, bool Pressed, bool Released, bool Space, bool SpaceDown, Vector2 Pointer)>();
        for (int i = 0; i < 4; i++)
        {
            // The order matters: poll delivers this frame's events, the input is read as game code
            // would see it, and then RunFrame moves on to the next frame. Reading after RunFrame
            // would miss the presses, which last one frame.
            source.Poll(feed);
            var input = world.Runtime.Input;
            seen.Add((input.GetButton(PointerButton.Right), input.GetButtonDown(PointerButton.Right), input.GetButtonUp(PointerButton.Right),
                input.GetKey(Key.Space), input.GetKeyDown(Key.Space), input.PointerPosition));
            feed.RunFrame(1f / 60f);
        }
        // Frame 0 brings just the screen size, so nothing is held yet.
        Assert.Equal((false, false, false, false, false), (seen[0].Held, seen[0].Pressed, seen[0].Released, seen[0].Space, seen[0].SpaceDown));
        Assert.Equal((true, true, false, true, true), (seen[1].Held, seen[1].Pressed, seen[1].Released, seen[1].Space, seen[1].SpaceDown));
        Assert.Equal(new Vector2(10, 60), seen[1].Pointer); // top-left 900 on a 960 screen is 60 from the bottom
        // One frame later both are still held, but the press itself is over.
        Assert.Equal((true, false, false, true, false), (seen[2].Held, seen[2].Pressed, seen[2].Released, seen[2].Space, seen[2].SpaceDown));
        // At frame 3 the button is let go: the release shows while held is already false. Space is
        // left out, as the script has no line that releases it.
        Assert.Equal((false, false, true), (seen[3].Held, seen[3].Pressed, seen[3].Released));
    }
}
