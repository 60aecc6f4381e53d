using Teezooka.Desktop;
using Teezooka.Platform;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Desktop;

public class SettingsFileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "teezooka-settings-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingLog log = new();

    public SettingsFileTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string PathOf => Path.Combine(dir, SettingsFile.FileName);

    [Fact]
    public void Settings_written_are_read_back_by_the_next_run()
    {
        var saved = new GameSettings
        {
            WindowWidth = 800, WindowHeight = 600, WindowX = -40, WindowY = 25,
            Fullscreen = true, Sound = false, Smoothing = false, SmoothingChosen = true, QualityStep = 2, WalkHintDone = true, AimHintDone = false,
        };
        SettingsFile.In(dir, log).Save(saved);

        var read = SettingsFile.In(dir, log).Load();

        Assert.Equal(saved, read);
        Assert.False(File.Exists(PathOf + ".tmp"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Without_a_file_the_defaults_apply_and_nothing_is_reported()
    {
        var read = SettingsFile.In(dir, log).Load();

        Assert.Equal(GameSettings.Defaults, read);
        Assert.Equal((540, 960, null, false, true, true, false, false),
            (read.WindowWidth, read.WindowHeight, read.WindowX, read.Fullscreen, read.Sound, read.Smoothing, read.WalkHintDone, read.AimHintDone));
        Assert.Empty(log.Errors);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"sound\": fal")]
    [InlineData("[1, 2]")]
    [InlineData("{\"sound\": \"yes\"}")]
    [InlineData("{\"windowWidth\": 12.5}")]
    [InlineData("{\"smoothing\": \"off\"}")]
    public void A_damaged_file_is_reported_once_kept_aside_and_the_defaults_used(string content)
    {
        File.WriteAllText(PathOf, content);

        var file = SettingsFile.In(dir, log);
        var read = file.Load();

        Assert.Equal(GameSettings.Defaults, read);
        var error = Assert.Single(log.Errors);
        Assert.Contains(PathOf + ".bad", error);
        Assert.Equal(content, File.ReadAllText(PathOf + ".bad"));

        // The damaged file was written over with the defaults: the next start says nothing more.
        Assert.Equal(GameSettings.Defaults, SettingsFile.In(dir, log).Load());
        Assert.Single(log.Errors);
        file.Save(read with { Sound = false });
        Assert.False(SettingsFile.In(dir, log).Load().Sound);
        Assert.Single(log.Errors);
        Assert.Equal(content, File.ReadAllText(PathOf + ".bad"));

        // A later damage is kept beside the first copy, never over it.
        File.WriteAllText(PathOf, "{{{");
        SettingsFile.In(dir, log).Load();
        Assert.Equal(content, File.ReadAllText(PathOf + ".bad"));
        Assert.Equal("{{{", File.ReadAllText(PathOf + ".bad.2"));
    }

    [Fact]
    public void Values_out_of_range_fall_back_one_by_one_and_unknown_keys_are_ignored()
    {
        File.WriteAllText(PathOf, """{"windowWidth": 5, "windowHeight": 700, "windowX": 10, "sound": false, "future": [1]}""");

        var read = SettingsFile.In(dir, log).Load();

        // A position needs both corners; a size below the minimum is the default size.
        Assert.Equal((540, 700, null, null, false), (read.WindowWidth, read.WindowHeight, read.WindowX, read.WindowY, read.Sound));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_file_from_before_the_smoothing_switch_keeps_its_values_and_smooths()
    {
        File.WriteAllText(PathOf, """
            {"windowWidth": 600, "windowHeight": 900, "windowX": 370, "windowY": 32, "fullscreen": false, "sound": false,
             "walkHintDone": true, "aimHintDone": false}
            """);

        var file = SettingsFile.In(dir, log);
        var read = file.Load();

        Assert.Equal(new GameSettings
        {
            WindowWidth = 600, WindowHeight = 900, WindowX = 370, WindowY = 32, Sound = false, Smoothing = true, WalkHintDone = true,
        }, read);
        Assert.Empty(log.Errors);

        // The next save writes the switch out; switched off, it stays off.
        file.Save(read with { Smoothing = false });
        Assert.Contains("\"smoothing\": false", File.ReadAllText(PathOf));
        Assert.Equal(read with { Smoothing = false }, SettingsFile.In(dir, log).Load());
    }

    [Fact]
    public void A_crash_during_a_write_keeps_the_settings_written_before()
    {
        SettingsFile.In(dir, log).Save(GameSettings.Defaults with { Sound = false });
        var crashing = new SettingsFile(PathOf, log, new CrashOnReplace());

        Assert.Throws<SimulatedCrash>(() => crashing.Save(GameSettings.Defaults with { Sound = true, Fullscreen = true }));

        var read = SettingsFile.In(dir, log).Load();
        Assert.Equal(GameSettings.Defaults with { Sound = false }, read);
        Assert.False(File.Exists(PathOf + ".tmp"));
    }

    private sealed class SimulatedCrash : Exception;

    private sealed class CrashOnReplace : PassThroughDisk
    {
        public override void Replace(string source, string target) => throw new SimulatedCrash();
    }
}
