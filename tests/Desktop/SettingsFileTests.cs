/*
 * Checks how the game's settings survive between runs: saving and loading, defaults, damaged
 * files, remembered window sizes, and writes that fail halfway. A test usually puts text at
 * PathOf, loads it through a new SettingsFile, then looks at the settings, the recorded log and
 * what is left in the folder. A second SettingsFile on the same folder stands for the next start
 * of the game, since it shares nothing with the first but the disk. Failures that a real disk will
 * not produce on demand come from a disk object passed to the SettingsFile constructor.
 */
using Teezooka.Desktop;
using Teezooka.Platform.Services;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Desktop;

public class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case, theory rows
    /// included, gets a folder and a log of its own, and Dispose removes the folder afterwards.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "teezooka-settings-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingLog log = new();

    public SettingsFileTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Must name the same file that SettingsFile.In(dir, log) opens, because tests write here
    /// directly and then load through In.
    /// </summary>
    private string PathOf => Path.Combine(dir, SettingsFile.FileName);

    [Fact]
    public void Settings_written_are_read_back_by_the_next_run()
    {
        // The negative WindowX is deliberate: a window partly off the left edge is a valid
        // position and has to come back as it was.
        var saved = new GameSettings
        {
            WindowWidth = 800, WindowHeight = 600, WindowX = -40, WindowY = 25,
            Fullscreen = true, Sound = false, Smoothing = false, SmoothingChosen = true, QualityStep = 2, Music = false, WalkHintDone = true, AimHintDone = false,
        };
        SettingsFile.In(dir, log).Save(saved);

        var read = SettingsFile.In(dir, log).Load();

        // Compares by value, so a property that is saved but not read back, or the reverse, fails
        // here once its value differs from the default.
        Assert.Equal(saved, read);
        Assert.Empty(DataFolderFiles.Temporary(dir));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Without_a_file_the_defaults_apply_and_nothing_is_reported()
    {
        var read = SettingsFile.In(dir, log).Load();

        Assert.Equal(GameSettings.Defaults, read);
        // The numbers are spelled out because comparing with GameSettings.Defaults alone would
        // still pass if the defaults themselves were changed by accident.
        Assert.Equal((540, 960, null, false, true, true, false, false),
            (read.WindowWidth, read.WindowHeight, read.WindowX, read.Fullscreen, read.Sound, read.Smoothing, read.WalkHintDone, read.AimHintDone));
        Assert.Empty(log.Errors);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Each row spoils the whole file: no text, JSON cut short, a list as the root, values of the
    /// wrong type, a key given twice, and a key whose escape is half of a surrogate pair. One
    /// wrongly typed value is enough to lose the rest, unlike a number that is merely out of range,
    /// which falls back alone.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"sound\": fal")]
    [InlineData("[1, 2]")]
    [InlineData("{\"sound\": \"yes\"}")]
    [InlineData("{\"windowWidth\": 12.5}")]
    [InlineData("{\"smoothing\": \"off\"}")]
    // Which of the two was meant cannot be told; the file once crashed every start.
    [InlineData("{\"windowWidth\": 540, \"windowWidth\": 600}")]
    [InlineData("{\"\\ud800\": 1, \"sound\": false}")]
    public void A_damaged_file_is_reported_once_kept_aside_and_the_defaults_used(string content)
    {
        File.WriteAllText(PathOf, content);

        var file = SettingsFile.In(dir, log);
        var read = file.Load();

        Assert.Equal(GameSettings.Defaults, read);
        // Single both demands exactly one error and returns it; the message has to tell the player
        // where the copy went.
        var error = Assert.Single(log.Errors);
        Assert.Contains(PathOf + ".bad", error);
        Assert.Equal(content, File.ReadAllText(PathOf + ".bad"));

        // The damaged file was written over with the defaults: the next start says nothing more.
        Assert.Equal(GameSettings.Defaults, SettingsFile.In(dir, log).Load());
        Assert.Single(log.Errors);
        // Saves through the instance that met the damage, to show that it still writes to disk
        // once the bad text has been set aside.
        file.Save(read with { Sound = false });
        Assert.False(SettingsFile.In(dir, log).Load().Sound);
        Assert.Single(log.Errors);
        Assert.Equal(content, File.ReadAllText(PathOf + ".bad"));

        // A later damage is kept beside the first copy, never over it.
        File.WriteAllText(PathOf, "{{{");
        // The first copy holds the name ending in .bad, so this one has to take .bad.2.
        SettingsFile.In(dir, log).Load();
        Assert.Equal(content, File.ReadAllText(PathOf + ".bad"));
        Assert.Equal("{{{", File.ReadAllText(PathOf + ".bad.2"));
    }

    [Fact]
    public void Values_out_of_range_fall_back_one_by_one_and_unknown_keys_are_ignored()
    {
        // Width 5 is too small and becomes 540, while height 700 is kept. windowX has no windowY
        // beside it, so both come back null. The sound value still counts, and the unknown key
        // causes no error.
        File.WriteAllText(PathOf, """{"windowWidth": 5, "windowHeight": 700, "windowX": 10, "sound": false, "future": [1]}""");

        var read = SettingsFile.In(dir, log).Load();

        // A position needs both corners; a size below the minimum is the default size.
        Assert.Equal((540, 700, null, null, false), (read.WindowWidth, read.WindowHeight, read.WindowX, read.WindowY, read.Sound));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Each side is judged alone. With a 1280 × 1024 screen, 800 × 1200 keeps its width, but 1200
    /// exceeds 1024, so the height becomes the default 960. A side equal to the screen's is kept,
    /// as the last row shows. With no screen known, 4096 is still accepted and 16384 is not.
    /// </summary>
    [Theory]
    // remembered width × height, screen (0 × 0: none known) → the window opened
    [InlineData(16384, 16384, 0, 0, 540, 960)]
    [InlineData(4096, 4096, 0, 0, 4096, 4096)]
    [InlineData(16384, 700, 1280, 1024, 540, 700)]
    [InlineData(800, 1200, 1280, 1024, 800, 960)]
    [InlineData(1280, 1024, 1280, 1024, 1280, 1024)]
    public void A_remembered_window_size_the_game_or_the_screen_cannot_show_falls_back_side_by_side(int width, int height, int screenWidth, int screenHeight, int openedWidth, int openedHeight)
    {
        // With two dollar signs only double braces insert a value, so the single braces stay as
        // JSON.
        File.WriteAllText(PathOf, $$"""{"windowWidth": {{width}}, "windowHeight": {{height}}, "sound": false}""");

        var read = SettingsFile.In(dir, log).Load();

        (int, int)? screen = screenWidth == 0 ? null : (screenWidth, screenHeight);
        Assert.Equal((openedWidth, openedHeight), read.WindowSizeFor(screen));
        Assert.False(read.Sound);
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

        // The properties not named here keep their initial values, so this also proves that the
        // missing smoothing key reads as true without marking SmoothingChosen.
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
        // Uses the constructor that takes a disk, so that the write fails at the moment the new
        // file would replace the old one.
        var crashing = new SettingsFile(PathOf, log, new CrashOnReplace());

        // The exception must reach the caller; if Save swallowed it, the test would no longer
        // stand for a process that died there.
        Assert.Throws<SimulatedCrash>(() => crashing.Save(GameSettings.Defaults with { Sound = true, Fullscreen = true }));

        var read = SettingsFile.In(dir, log).Load();
        Assert.Equal(GameSettings.Defaults with { Sound = false }, read);
        // Checked only after the next load, so it does not matter whether the failed save or the
        // following start clears the temporary file away.
        Assert.Empty(DataFolderFiles.Temporary(dir));
    }

    [Fact]
    public void A_byte_order_mark_before_the_settings_is_no_damage()
    {
        // The encoding is passed explicitly because WriteAllText without one writes UTF-8 with no
        // mark, and the test would then prove nothing.
        File.WriteAllText(PathOf, """{"windowWidth": 600, "sound": false}""", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        var read = SettingsFile.In(dir, log).Load();

        Assert.Equal((600, false), (read.WindowWidth, read.Sound));
        Assert.Empty(log.Errors);
        Assert.False(File.Exists(PathOf + ".bad"));
    }

    /// <summary>
    /// These texts select the branch in the test's switch, and the last one is handled by the
    /// default branch. A new entry needs a case of its own, or it will run as that last one.
    /// </summary>
    public static TheoryData<string> FilesLeftAsTheyAre => ["a folder", "a pipe", "damaged, and no copy can be kept", "damaged, and every copy name taken"];

    /// <summary>
    /// What is no settings file, or a damaged one that cannot be kept aside, is reported once and never written over
    /// (nor through): the run goes on with the settings in memory, and no temporary file is left.
    /// </summary>
    [Theory]
    [MemberData(nameof(FilesLeftAsTheyAre))]
    public void Settings_that_cannot_be_kept_aside_are_left_as_they_are_and_held_in_memory(string what)
    {
        var disk = new PassThroughDisk();
        switch (what)
        {
            case "a folder":
                Directory.CreateDirectory(PathOf);
                break;
            case "a pipe":
                // An ordinary file is written even for the pipe, so that its text can be compared
                // at the end; only the disk object makes this case different.
                File.WriteAllText(PathOf, "{{{");
                disk = new SpecialFilesDisk();
                break;
            case "damaged, and no copy can be kept":
                File.WriteAllText(PathOf, "{{{");
                disk = new NoCopiesDisk();
                break;
            default:
                File.WriteAllText(PathOf, "{{{");
                disk = new EveryDamagedNameTakenDisk();
                break;
        }
        var file = new SettingsFile(PathOf, log, disk);

        Assert.Equal(GameSettings.Defaults, file.Load());
        // Two saves follow the load, so the single error expected below covers all three calls,
        // and Current must hold the later save.
        file.Save(GameSettings.Defaults with { Sound = false });
        file.Save(GameSettings.Defaults with { Sound = true, Fullscreen = true });

        Assert.Contains(PathOf, Assert.Single(log.Errors), StringComparison.Ordinal);
        Assert.Contains("stay in memory", log.Errors[0], StringComparison.Ordinal);
        Assert.Equal(GameSettings.Defaults with { Sound = true, Fullscreen = true }, file.Current);
        // A folder has no text to read back; in the other cases the damaged text must still be
        // there, untouched.
        if (what != "a folder") Assert.Equal("{{{", File.ReadAllText(PathOf));
        Assert.Empty(DataFolderFiles.Temporary(dir));
        Assert.DoesNotContain(Directory.GetFiles(dir), static f => f.Contains(".bad", StringComparison.Ordinal));
    }

    [Fact]
    public void A_save_onto_a_full_disk_is_said_once_and_leaves_no_temporary_file()
    {
        var disk = new FillingDisk();
        var file = new SettingsFile(PathOf, log, disk);
        file.Load();
        // Both saves fail for lack of space, yet only the first may add an error to the log.
        file.Save(GameSettings.Defaults with { Sound = false });
        file.Save(GameSettings.Defaults with { Fullscreen = true });

        Assert.Contains("No space left on device", Assert.Single(log.Errors), StringComparison.Ordinal);
        Assert.False(File.Exists(PathOf));
        Assert.Empty(DataFolderFiles.Temporary(dir));
    }




    /// <summary>
    /// Derives straight from Exception, so a handler meant for input and output errors does not
    /// catch it.
    /// </summary>
    private sealed class SimulatedCrash : Exception;

    private sealed class CrashOnReplace : PassThroughDisk
    {
        public override void Replace(string source, string target) => throw new SimulatedCrash();
    }
}
