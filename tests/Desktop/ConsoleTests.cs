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
}
