/*
 * Checks what reaches the console from three sources: the window library's messages, the game's
 * own errors and text quoted from files. The first tests point the static NativeLog at a recording
 * log, send messages and compare the lines, with Hold and Release deciding whether a batch is said
 * or dropped. The last one starts the installed game on prepared files and searches its whole
 * output for control characters and forged lines.
 */
using Raylib_cs;
using Teezooka.Desktop;
using Teezooka.Platform.Services;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Desktop;

[RunsLong(1.5)]
public class ConsoleTests
{
    [Fact]
    public void The_window_librarys_messages_are_said_once_each_and_a_held_batch_can_be_dropped()
    {
        var log = new RecordingLog();
        // The target is static, so it is cleared in the finally block. Otherwise later messages
        // would still go to this test's log.
        NativeLog.Target = log;
        try
        {
            NativeLog.Say(TraceLogLevel.Warning, "SHADER: uniform not found");
            NativeLog.Say(TraceLogLevel.Warning, "SHADER: uniform not found");
            NativeLog.Say(TraceLogLevel.Error, "TEXTURE: failed to load");

            NativeLog.Hold();
            NativeLog.Say(TraceLogLevel.Warning, "AUDIO: device not found");
            // Release returns how many messages were held, also when it drops them.
            Assert.Equal(1, NativeLog.Release(say: false));
            NativeLog.Hold();
            NativeLog.Say(TraceLogLevel.Warning, "AUDIO: late warning");
            Assert.Equal(1, NativeLog.Release(say: true));

            // The repeated warning appears once and the dropped one not at all. Warnings carry the
            // program's name already, while errors are logged without it.
            Assert.Equal(["teezooka: window library: SHADER: uniform not found", "teezooka: window library: AUDIO: late warning"], log.Lines);
            Assert.Equal(["window library: TEXTURE: failed to load"], log.Errors);
        }
        finally
        {
            NativeLog.Target = null;
        }
    }

    [Fact]
    public void A_hold_keeps_back_only_the_messages_of_the_thread_that_holds()
    {
        // The sound device opens on another thread while the window opens: a missing device's messages are dropped,
        // the window's own are not.
        var log = new RecordingLog();
        NativeLog.Target = log;
        try
        {
            NativeLog.Hold();
            var window = new Thread(() => NativeLog.Say(TraceLogLevel.Warning, "GLFW: no monitor found"));
            window.Start();
            // Waiting for the thread makes sure its message has been said before the log is read.
            window.Join();
            NativeLog.Say(TraceLogLevel.Warning, "AUDIO: device not found");
            Assert.Equal(["teezooka: window library: GLFW: no monitor found"], log.Lines);
            // The count is 1, not 2: the other thread's message went straight through and was
            // never part of the batch.
            Assert.Equal(1, NativeLog.Release(say: false));
            Assert.Equal(["teezooka: window library: GLFW: no monitor found"], log.Lines);
        }
        finally
        {
            NativeLog.Target = null;
        }
    }

    /// <summary>
    /// A capitalised first word is lowered ('The' to 'the') but an acronym such as 'JSON' is kept,
    /// and a line that already has the program's name gets no second one.
    /// </summary>
    [Theory]
    // an error as the game logs it → as it reads on the console, in the same style as the game's own lines
    [InlineData("The saved progress in /d/store.json is damaged.", "teezooka: the saved progress in /d/store.json is damaged.")]
    [InlineData("window library: TEXTURE: failed to load", "teezooka: window library: TEXTURE: failed to load")]
    [InlineData("JSON is expected", "teezooka: JSON is expected")]
    [InlineData("/d/store.json is a folder", "teezooka: /d/store.json is a folder")]
    [InlineData("teezooka: said already", "teezooka: said already")]
    public void Errors_on_the_console_read_like_the_games_own_lines(string logged, string printed) =>
        Assert.Equal(printed, ConsoleLog.ErrorLine("teezooka", logged));

    /// <summary>
    /// Files of the player's that quote a terminal's control sequences (retitle, clear the screen, bell) and a line
    /// break that would start a forged line of the program's own, and what each run is expected to exit with.
    /// </summary>
    [Theory]
    [InlineData("reminder and progress", 0)]
    [InlineData("input script", 2)]
    public async Task Text_quoted_from_files_reaches_the_console_escaped_one_line_each(string files, int expectedExit)
    {
        using var install = new GameInstall();
        List<string> args = ["--headless", "--data-dir", install.DataDir];
        if (files == "input script")
        {
            string script = Path.Combine(install.Root, "hostile.jsonl");
            // The doubled backslashes put JSON escapes into the file, so the real escape character
            // and line break appear only when the game parses it. They sit in a property name,
            // which the error message then quotes.
            File.WriteAllText(script, "{\"frame\": 0, \"screen\": [540, 960], \"\\u001b[2Jx\\nteezooka: forged line\": 1}\n");
            args.AddRange(["--replay", script]);
        }
        else
        {
            // The reminder's due time is long past, so the game prints it during the run.
            File.WriteAllText(Path.Combine(install.DataDir, "notifications.json"), """
                {"pending": [{"id": 1, "title": "T\u001b]0;X\u0007", "text": "x\nteezooka: forged line\u001b[2J",
                  "scheduledAt": "2020-01-01T00:00:00+00:00", "dueAt": "2020-01-02T00:00:00+00:00"}]}
                """);
            File.WriteAllText(Path.Combine(install.DataDir, "store.json"), """{"\u001b[2Jk": "x", "currentLevel": 1}""");
            // One frame is enough for both files to be read, and it makes the run end by itself.
            args.AddRange(["--frames", "1"]);
        }

        var (exit, output, error) = await install.RunAsync(args);

        Assert.Equal(expectedExit, exit);
        string all = output + error;
        // The line break is the one control character allowed, as it ends the program's own lines.
        Assert.DoesNotContain(all, static c => char.IsControl(c) && c != '\n');
        // The forged words may appear inside a line as quoted text. What must not happen is that a
        // line begins with them.
        Assert.DoesNotContain(all.Split('\n'), static l => l.StartsWith("teezooka: forged", StringComparison.Ordinal));
        // Looks for the escape spelled out as visible characters, which shows that the text was
        // printed escaped and not just left out.
        Assert.Contains("\\u001b[2J", all, StringComparison.Ordinal);
        if (files != "input script")
        {
            // The reminder is expected on standard output and the complaint about the unknown key
            // on the error stream, so each is checked in its own text.
            Assert.Contains("notification \"T\\u001b]0;X\\u0007\": x\\nteezooka: forged line\\u001b[2J", output, StringComparison.Ordinal);
            Assert.Contains("\"\\u001b[2Jk\"", error, StringComparison.Ordinal);
        }
    }
}
