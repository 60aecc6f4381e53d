/*
 * Tests the file-backed integer store against real files in a temporary folder, covering restarts,
 * damage, crashes, full disks and other processes. A restart is played by opening a second
 * FileKeyValueStore on the same path, so what it reads must have come from disk. Faults come from
 * disk classes passed to the constructor, several of which override single steps of
 * PassThroughDisk. Most checks compare three things: the values in memory, the exact files left in
 * the folder and the number of errors in the log.
 */
using System.Diagnostics;
using Teezooka.Platform.Services;
using Teezooka.Platform.Storage;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Engine;

public class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own folder
    /// and cases cannot see each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "teezooka-store-" + Guid.NewGuid().ToString("N"));
    private string StorePath => Path.Combine(dir, "store.json");

    public KeyValueStoreTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// Deletes recursively because tests leave damaged copies, temporary files and even a folder in
    /// the store's place.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Values_survive_a_restart_and_absent_keys_read_zero()
    {
        var log = new RecordingLog();
        var store = new FileKeyValueStore(StorePath, log);
        store.SetInt("currentLevel", 3);
        store.SetInt("levelPathNumber", 4);

        // No save or close is called on the first store, so each SetInt must have reached the file
        // by itself. The file did not exist at first, and that is not reported as damage.
        var again = new FileKeyValueStore(StorePath, log);
        Assert.Equal(3, again.GetInt("currentLevel"));
        Assert.Equal(4, again.GetInt("levelPathNumber"));
        Assert.Equal(0, again.GetInt("missing"));
        Assert.Equal("""{"currentLevel":3,"levelPathNumber":4}""", File.ReadAllText(StorePath));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_damage_report_quotes_long_and_many_names_cut_short_in_one_line_that_fits_a_console()
    {
        // A name of a million characters, and ten thousand values that are not integers.
        var names = new[] { new string('x', 1_000_000) }.Concat(Enumerable.Range(0, 10_000).Select(i => $"k{i}"));
        // The one good value comes last, so it is kept only if reading goes on past all 10,001 bad
        // ones.
        File.WriteAllText(StorePath, "{" + string.Join(", ", names.Select(n => $"\"{n}\": \"a\"")) + ", \"currentLevel\": 3}");
        var log = new RecordingLog();

        var store = new FileKeyValueStore(StorePath, log);

        Assert.Equal(3, store.GetInt("currentLevel"));
        string error = Assert.Single(log.Errors);
        Assert.InRange(error.Length, 1, 600);
        // Five names are quoted, the long one cut to 80 characters, and the rest are counted:
        // 10,001 - 5 = 9,996.
        Assert.Contains($"not 32-bit integers: \"{new string('x', 80)}… (1000000 characters)\", \"k0\", \"k1\", \"k2\", \"k3\" and 9996 more", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(CrashPoint.HalfwayThroughTemporaryFile)]
    [InlineData(CrashPoint.BeforeRename)]
    public void A_crash_in_the_middle_of_a_write_keeps_what_was_stored_before(CrashPoint point)
    {
        var log = new RecordingLog();
        new FileKeyValueStore(StorePath, log).SetInt("currentLevel", 7);

        // This store loads the 7 first and then dies while saving the 8, so the old value is at
        // stake on disk and not just in memory.
        var crashing = new FileKeyValueStore(StorePath, log, new CrashingFileSystem(point));
        Assert.Throws<SimulatedCrash>(() => crashing.SetInt("currentLevel", 8));

        // The process died there; a fresh start reads the earlier value and ignores the half-written file.
        var restarted = new FileKeyValueStore(StorePath, log);
        Assert.Equal(7, restarted.GetInt("currentLevel"));
        // The crash left a temporary file, half or fully written; opening the store again must
        // have removed it without reporting it.
        Assert.Empty(DataFolderFiles.Temporary(dir));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Damage is judged value by value where the JSON can be parsed: 7.5 has a fraction and
    /// 99999999999 is above 2147483647, so those entries are dropped while sound neighbours stay.
    /// Text that breaks off is lost whole, even the pair before the break. An empty file counts as
    /// damage, unlike a missing one.
    /// </summary>
    [Theory]
    // file content → values kept ("" = none), what the report says
    [InlineData("", "", "nothing in it could be read")]
    [InlineData("{\"currentLevel\": 3, \"levelPa", "", "nothing in it could be read")]
    [InlineData("garbage{", "", "(it is not JSON: it breaks at line 1, character 1)")]
    [InlineData("\u0000\u0001garbage\u00ff", "", "nothing in it could be read")]
    [InlineData("[1, 2, 3]", "", "nothing in it could be read")]
    [InlineData("{\"currentLevel\": \"three\", \"levelPathNumber\": 4}", "levelPathNumber=4", "the readable values (\"levelPathNumber\") were kept")]
    [InlineData("{\"currentLevel\": 99999999999}", "", "nothing in it could be read")]
    [InlineData("{\"currentLevel\": 7.5, \"levelPathNumber\": -3}", "levelPathNumber=-3", "the readable values (\"levelPathNumber\") were kept")]
    [InlineData("{\"currentLevel\": 1, \"currentLevel\": 3}", "currentLevel=3", "given twice, the last value kept: \"currentLevel\"")]
    [InlineData("{\"\\ud800\": 1, \"currentLevel\": 3}", "currentLevel=3", "not 32-bit integers: a name that is not text); it was kept")]
    public void A_damaged_file_is_reported_once_kept_as_bad_and_rewritten_with_what_was_read(string content, string kept, string says)
    {
        File.WriteAllText(StorePath, content);
        var log = new RecordingLog();
        var store = new FileKeyValueStore(StorePath, log);

        Assert.Equal(kept, Describe(store));
        var error = Assert.Single(log.Errors);
        Assert.Contains("kept as " + StorePath + ".bad,", error, StringComparison.Ordinal);
        Assert.Contains(says, error, StringComparison.Ordinal);
        // Plain words, not the parser's own text.
        Assert.DoesNotContain("BytePositionInLine", error, StringComparison.Ordinal);
        Assert.DoesNotContain("invalid start", error, StringComparison.Ordinal);
        // The copy must hold the file as it was found, not the repaired values.
        Assert.Equal(content, File.ReadAllText(StorePath + ".bad"));

        // The next start finds a sound file and says nothing more; a win keeps the copy.
        var restarted = new FileKeyValueStore(StorePath, log);
        Assert.Equal(kept, Describe(restarted));
        restarted.SetInt("currentLevel", 1);
        Assert.Equal(1, new FileKeyValueStore(StorePath, log).GetInt("currentLevel"));
        Assert.Equal(content, File.ReadAllText(StorePath + ".bad"));
        // Still the single error from the first open, after three opens and a save.
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// A number counts as an integer by its value, not its spelling: 7.0 and 8e0 are accepted.
    /// -2147483648 is the lowest 32-bit integer and must not be taken for an overflow.
    /// </summary>
    [Theory]
    // sound files that are read whole and silently
    [InlineData("\uFEFF{\"currentLevel\": 7, \"levelPathNumber\": 8}", "currentLevel=7 levelPathNumber=8")]
    [InlineData("{\"currentLevel\": 7.0, \"levelPathNumber\": 8e0}", "currentLevel=7 levelPathNumber=8")]
    [InlineData("{\"currentLevel\": -2, \"levelPathNumber\": -2147483648}", "currentLevel=-2 levelPathNumber=-2147483648")]
    public void Integers_however_written_are_read_without_a_report(string content, string expected)
    {
        File.WriteAllText(StorePath, content, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        var log = new RecordingLog();
        Assert.Equal(expected, Describe(new FileKeyValueStore(StorePath, log)));
        Assert.Empty(log.Errors);
        Assert.False(File.Exists(StorePath + ".bad"));
    }

    [Fact]
    public void A_second_damage_is_kept_beside_the_first()
    {
        var log = new RecordingLog();
        File.WriteAllText(StorePath, "first damage");
        _ = new FileKeyValueStore(StorePath, log);
        // The open before this has already repaired the file, so writing to it again makes a new,
        // separate damage. The copies are then numbered .bad, .bad.2 and .bad.3, and none
        // overwrites an earlier one.
        File.WriteAllText(StorePath, "second damage");
        _ = new FileKeyValueStore(StorePath, log);
        File.WriteAllText(StorePath, "third damage");
        _ = new FileKeyValueStore(StorePath, log);

        Assert.Equal("first damage", File.ReadAllText(StorePath + ".bad"));
        Assert.Equal("second damage", File.ReadAllText(StorePath + ".bad.2"));
        Assert.Equal("third damage", File.ReadAllText(StorePath + ".bad.3"));
        Assert.Equal(3, log.Errors.Count);
    }

    [Fact]
    public void A_win_is_one_replacement_of_the_file()
    {
        var log = new RecordingLog();
        // Written through an ordinary disk, so that the counting one sees only the save under
        // test.
        new FileKeyValueStore(StorePath, log).SetInts(("currentLevel", 6), ("levelPathNumber", 7));
        var counting = new CrashingFileSystem(CrashPoint.None);
        var store = new FileKeyValueStore(StorePath, log, counting);
        store.SetInts(("currentLevel", 7), ("levelPathNumber", 8));
        // Two values, one rename: saving them one by one would count 2 and leave a moment when
        // just the first is new.
        Assert.Equal(1, counting.Replacements);

        // A crash before that one rename keeps both old numbers; there is no moment with only one of them new.
        Assert.Throws<SimulatedCrash>(() => new FileKeyValueStore(StorePath, log, new CrashingFileSystem(CrashPoint.BeforeRename))
            .SetInts(("currentLevel", 8), ("levelPathNumber", 9)));
        Assert.Equal("currentLevel=7 levelPathNumber=8", Describe(new FileKeyValueStore(StorePath, log)));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_folder_named_like_the_store_is_reported_and_left_alone()
    {
        Directory.CreateDirectory(StorePath);
        File.WriteAllText(Path.Combine(StorePath, "inside.txt"), "mine");
        var log = new RecordingLog();
        var store = new FileKeyValueStore(StorePath, log);

        Assert.Contains("is a folder", Assert.Single(log.Errors), StringComparison.Ordinal);
        // With a folder in the way there is nowhere to save, so the store works from memory and
        // later changes raise no further error.
        Assert.True(store.InMemoryOnly);
        store.SetInts(("currentLevel", 1), ("levelPathNumber", 2));
        Assert.Equal(1, store.GetInt("currentLevel"));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(StorePath, "inside.txt")));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void An_unreadable_store_is_moved_aside_and_never_replaced_by_the_next_win()
    {
        File.WriteAllText(StorePath, """{"currentLevel":7,"levelPathNumber":8}""");
        var log = new RecordingLog();
        // Reading is refused but renaming is allowed, so the store can put the file out of the way
        // and start empty at the same path.
        var store = new FileKeyValueStore(StorePath, log, new UnreadableFileSystem(StorePath, canMove: true));
        Assert.Contains("cannot be read", Assert.Single(log.Errors), StringComparison.Ordinal);
        Assert.Contains("moved aside to " + StorePath + ".bad", log.Errors[0], StringComparison.Ordinal);

        store.SetInts(("currentLevel", 1), ("levelPathNumber", 2));
        // The old progress survives in the moved file although its contents could not be read, and
        // the new values go to a fresh file.
        Assert.Equal("""{"currentLevel":7,"levelPathNumber":8}""", File.ReadAllText(StorePath + ".bad"));
        Assert.Equal("""{"currentLevel":1,"levelPathNumber":2}""", File.ReadAllText(StorePath));
    }

    [Fact]
    public void An_unreadable_store_that_cannot_be_moved_is_left_as_it_is()
    {
        File.WriteAllText(StorePath, """{"currentLevel":7,"levelPathNumber":8}""");
        var log = new RecordingLog();
        // With neither reading nor moving possible, saving would destroy values nobody has seen,
        // so the store must stay in memory.
        var store = new FileKeyValueStore(StorePath, log, new UnreadableFileSystem(StorePath, canMove: false));
        Assert.Contains("nor moved aside", Assert.Single(log.Errors), StringComparison.Ordinal);
        Assert.True(store.InMemoryOnly);

        store.SetInts(("currentLevel", 1), ("levelPathNumber", 2));
        Assert.Equal(1, store.GetInt("currentLevel"));
        Assert.Equal("""{"currentLevel":7,"levelPathNumber":8}""", File.ReadAllText(StorePath));
        Assert.False(File.Exists(StorePath + ".bad"));
    }

    [Fact]
    public void A_save_that_fails_stays_in_memory_and_goes_out_with_the_next_change()
    {
        var log = new RecordingLog();
        var disk = new FillingDisk { Full = false };
        var store = new FileKeyValueStore(StorePath, log, disk);
        // Saved while there is room, so the file holds a known value that the failed save must
        // leave untouched.
        store.SetInt("currentLevel", 1);

        disk.Full = true;
        store.SetInts(("currentLevel", 2), ("levelPathNumber", 3));
        Assert.Contains("stays in memory and is saved with the next change", Assert.Single(log.Errors), StringComparison.Ordinal);
        Assert.Equal("currentLevel=2 levelPathNumber=3", Describe(store));
        Assert.Equal("""{"currentLevel":1}""", File.ReadAllText(StorePath));
        // The failed save must also clear away its own temporary file.
        Assert.Empty(DataFolderFiles.Temporary(dir));

        disk.Full = false;
        // Only currentLevel is set here, yet levelPathNumber=3 must reach the file too: a save
        // writes all values in memory, including those left over from the failed one.
        store.SetInt("currentLevel", 4);
        Assert.Equal("currentLevel=4 levelPathNumber=3", Describe(new FileKeyValueStore(StorePath, log)));
        Assert.Single(log.Errors);
    }

    public static TheoryData<string> StoresLeftAsTheyAre => ["a pipe", "damaged, and no copy can be kept", "damaged, and every copy name taken"];

    /// <summary>A damaged store that cannot be copied aside is never written over; nor is a pipe replaced.</summary>
    [Theory]
    [MemberData(nameof(StoresLeftAsTheyAre))]
    public void A_store_that_cannot_be_kept_aside_is_left_as_it_is_and_play_goes_on_in_memory(string what)
    {
        const string damaged = """{"currentLevel": 7, "levelPathNumber": "eight"}""";
        File.WriteAllText(StorePath, damaged);
        // The labels must match those in StoresLeftAsTheyAre; one that matches neither named arm
        // falls to the last disk.
        IStoreFileSystem disk = what switch
        {
            "a pipe" => new SpecialFilesDisk(),
            "damaged, and no copy can be kept" => new NoCopiesDisk(),
            _ => new EveryDamagedNameTakenDisk(),
        };
        var log = new RecordingLog();

        var store = new FileKeyValueStore(StorePath, log, disk);
        Assert.True(store.InMemoryOnly);
        Assert.Contains("stay in memory", Assert.Single(log.Errors), StringComparison.Ordinal);
        // The readable 7 is still used when the file is damaged. For the pipe no value is expected
        // from the file, so there is nothing to compare.
        if (what != "a pipe") Assert.Equal("currentLevel=7", Describe(store));

        store.SetInts(("currentLevel", 8), ("levelPathNumber", 9));
        Assert.Equal("currentLevel=8 levelPathNumber=9", Describe(store));
        Assert.Equal(damaged, File.ReadAllText(StorePath));
        Assert.Empty(DataFolderFiles.Temporary(dir));
        // Holds in the third case as well, so the taken names exist only in what that disk
        // answers, not as files in the folder.
        Assert.DoesNotContain(Directory.GetFiles(dir), static f => f.Contains(".bad", StringComparison.Ordinal));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Each_process_writes_through_its_own_temporary_file_and_clears_away_only_its_own_and_dead_ones()
    {
        // With its input redirected and left open, cat waits for text and stays alive for the
        // whole test. The test therefore needs the Unix commands cat and true.
        using var live = Process.Start(new ProcessStartInfo("cat") { RedirectStandardInput = true, UseShellExecute = false })!;
        int dead;
        using (var gone = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!)
        {
            gone.WaitForExit();
            // The id is read after the process has ended but before the using block disposes of
            // it.
            dead = gone.Id;
        }
        try
        {
            string Of(int pid) => WholeFileWrites.TemporaryName(StorePath, pid);
            foreach (int pid in (int[])[live.Id, dead, Environment.ProcessId]) File.WriteAllText(Of(pid), "half a write");
            File.WriteAllText(StorePath + ".tmp", "an older version's half write");

            var store = new FileKeyValueStore(StorePath, new RecordingLog());
            // Of the four leftovers, opening the store removes those of the ended process and of
            // this one, and the one without a process id. The file of the running process may be a
            // save in progress and must stay.
            Assert.Equal([Path.GetFileName(Of(live.Id))], DataFolderFiles.Temporary(dir));

            // A save goes through this process's own file, never the live one's.
            var names = new NamesWritten();
            new FileKeyValueStore(StorePath, new RecordingLog(), names).SetInt("currentLevel", 5);
            Assert.Equal([Of(Environment.ProcessId)], names.Written);
            Assert.Equal("half a write", File.ReadAllText(Of(live.Id)));
        }
        finally
        {
            // Killed even when a check fails, since cat would otherwise go on waiting; the wait
            // makes sure it has ended before the test returns.
            live.Kill();
            live.WaitForExit();
        }
    }

    /// <summary>
    /// Lists the two keys in a fixed order and leaves out absent ones, because GetInt gives 0 for
    /// those and could not tell them from a stored 0. A store with neither key gives "".
    /// </summary>
    private static string Describe(FileKeyValueStore store) =>
        string.Join(" ", new[] { "currentLevel", "levelPathNumber" }.Where(store.HasKey).Select(k => $"{k}={store.GetInt(k)}"));

    /// <summary>
    /// None lets each save go through, for tests that only count replacements.
    /// </summary>
    public enum CrashPoint { None, HalfwayThroughTemporaryFile, BeforeRename }

    /// <summary>
    /// Not an IOException, so it does not look like an ordinary disk error. The tests need it to
    /// pass out of the store's save uncaught, as a killed process would never reach its error
    /// handling.
    /// </summary>
    private sealed class SimulatedCrash : Exception;

    /// <summary>Dies part-way through a save, the way a killed process would leave the disk.</summary>
    private sealed class CrashingFileSystem(CrashPoint point) : PassThroughDisk
    {
        public int Replacements { get; private set; }

        public override void WriteDurably(string path, byte[] bytes)
        {
            if (point == CrashPoint.HalfwayThroughTemporaryFile)
            {
                // Half the bytes, rounded down: {"currentLevel":8} has 18, so the file ends after
                // {"current. The throw then keeps the rename from being reached.
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                throw new SimulatedCrash();
            }
            base.WriteDurably(path, bytes);
        }

        public override void Replace(string source, string target)
        {
            if (point == CrashPoint.BeforeRename) throw new SimulatedCrash();
            // Counted after the crash check, so a replacement that dies beforehand is not
            // included.
            Replacements++;
            base.Replace(source, target);
        }
    }




    private sealed class NamesWritten : PassThroughDisk
    {
        public List<string> Written { get; } = [];
        public override void WriteDurably(string path, byte[] bytes)
        {
            // Keeps the paths in the order written, which shows the temporary name that a finished
            // save no longer leaves in the folder.
            Written.Add(path);
            base.WriteDurably(path, bytes);
        }
    }

    /// <summary>
    /// The store file as another user's file with no read permission looks to us: it is there, reading it is
    /// refused, and (with <paramref name="canMove"/>) it may still be renamed, which needs only the folder.
    /// </summary>
    private sealed class UnreadableFileSystem(string unreadable, bool canMove) : PassThroughDisk
    {
        /// <summary>
        /// Once the file has been moved, the same path belongs to a new file of our own, so reading
        /// and copying it must work again.
        /// </summary>
        private bool moved;
        public override byte[] ReadAll(string path) =>
            path == unreadable && !moved ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.") : base.ReadAll(path);
        public override void Copy(string source, string target) =>
            base.Copy(source == unreadable && !moved ? throw new UnauthorizedAccessException("denied") : source, target);
        public override void MoveAside(string source, string target)
        {
            if (!canMove) throw new UnauthorizedAccessException($"Access to the path '{source}' is denied.");
            base.MoveAside(source, target);
            // Set after the move has succeeded; if base.MoveAside throws, the file stays
            // unreadable.
            moved = true;
        }
    }
}
