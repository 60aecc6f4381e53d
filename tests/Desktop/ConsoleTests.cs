using Raylib_cs;
using Teezooka.Desktop;
using Teezooka.Platform;

namespace Teezooka.Tests.Desktop;

public class ConsoleTests
{
    [Fact]
    public void The_window_librarys_messages_are_said_once_each_and_a_held_batch_can_be_dropped()
    {
        var log = new RecordingLog();
        NativeLog.Target = log;
        try
        {
            NativeLog.Say(TraceLogLevel.Warning, "SHADER: uniform not found");
            NativeLog.Say(TraceLogLevel.Warning, "SHADER: uniform not found");
            NativeLog.Say(TraceLogLevel.Error, "TEXTURE: failed to load");

            NativeLog.Hold();
            NativeLog.Say(TraceLogLevel.Warning, "AUDIO: device not found");
            Assert.Equal(1, NativeLog.Release(say: false));
            NativeLog.Hold();
            NativeLog.Say(TraceLogLevel.Warning, "AUDIO: late warning");
            Assert.Equal(1, NativeLog.Release(say: true));

            Assert.Equal(["teezooka: window library: SHADER: uniform not found", "teezooka: window library: AUDIO: late warning"], log.Lines);
            Assert.Equal(["window library: TEXTURE: failed to load"], log.Errors);
        }
        finally
        {
            NativeLog.Target = null;
        }
    }

    [Theory]
    // an error as the game logs it → as it reads on the console, in the same style as the game's own lines
    [InlineData("The saved progress in /d/store.json is damaged.", "teezooka: the saved progress in /d/store.json is damaged.")]
    [InlineData("window library: TEXTURE: failed to load", "teezooka: window library: TEXTURE: failed to load")]
    [InlineData("JSON is expected", "teezooka: JSON is expected")]
    [InlineData("/d/store.json is a folder", "teezooka: /d/store.json is a folder")]
    [InlineData("teezooka: said already", "teezooka: said already")]
    public void Errors_on_the_console_read_like_the_games_own_lines(string logged, string printed) =>
        Assert.Equal(printed, ConsoleLog.ErrorLine("teezooka", logged));
}
