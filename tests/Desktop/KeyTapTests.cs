using Teezooka.Desktop;
using Teezooka.Platform.Input;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Desktop;

/// <summary>Key taps shorter than a frame: they reach the game as a press, and a recording replays them alike.</summary>
public class KeyTapTests
{
    [Theory]
    // held at the last frame, pressed since, held now → the events the frame gets (d = down, u = up)
    [InlineData(false, false, false, "")]
    [InlineData(false, false, true, "d")]
    [InlineData(false, true, true, "d")]
    [InlineData(false, true, false, "du")]
    [InlineData(true, false, true, "")]
    [InlineData(true, false, false, "u")]
    [InlineData(true, true, false, "udu")]
    [InlineData(true, true, true, "ud")]
    public void A_press_already_over_by_the_frame_arrives_as_its_down_and_its_up(bool wasDown, bool pressed, bool isDown, string events) =>
        Assert.Equal(events, string.Concat(InputMapper.KeyChanges(wasDown, pressed, isDown).Select(static d => d ? "d" : "u")));

    [Fact]
    public void A_tap_inside_one_frame_toggles_the_sound_and_replays_from_its_recording_the_same()
    {
        var recorded = new StringWriter { NewLine = "\n" };
        bool liveSound = TapM(feed =>
        {
            feed.Recorder = new InputRecorder(recorded);
            feed.Deliver(InputEvent.ScreenSize(0, new System.Numerics.Vector2(540, 960)));
            feed.Deliver(InputEvent.KeyChange(0, Key.M, true));
            feed.Deliver(InputEvent.KeyChange(0, Key.M, false));
        }, out var finish);
        finish();

        var script = InputScript.Parse(recorded.ToString().Split('\n'), "tap.jsonl");
        Assert.Equal([InputEventKind.Screen, InputEventKind.Key, InputEventKind.Key, InputEventKind.End], script.Select(static e => e.Kind));
        Assert.All(script.Take(3), static e => Assert.Equal(0, e.Frame));
        bool replayedSound = TapM(feed => new ScriptInputSource(script).Poll(feed), out _);

        Assert.False(liveSound, "the tap switched the sound off");
        Assert.Equal(liveSound, replayedSound);
    }

    /// <summary>Runs the game scene with the pause panel's host, gives one frame the input of <paramref name="deliver"/>; returns the sound switch after it.</summary>
    private static bool TapM(Action<InputFeed> deliver, out Action finish)
    {
        var world = new TestWorld(tempData: true);
        var file = SettingsFile.In(world.DataDir!, world.Log);
        file.Load();
        var session = new DesktopSession(world.Runtime, file);
        GameScene.Open(world);
        var feed = new InputFeed(world.Runtime);
        deliver(feed);
        session.BeforeFrame(default);
        feed.RunFrame(1f / 60f);
        session.AfterFrame();
        bool sound = session.Menu.SoundOn;
        finish = () =>
        {
            feed.FinishRecording();
            world.Dispose();
        };
        if (feed.Recorder is null) world.Dispose();
        return sound;
    }
}
