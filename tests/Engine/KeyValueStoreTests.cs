using Teezooka.Platform;

namespace Teezooka.Tests.Engine;

public class KeyValueStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "teezooka-store-" + Guid.NewGuid().ToString("N"));
    private string StorePath => Path.Combine(dir, "store.json");

    public KeyValueStoreTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Values_survive_a_restart_and_absent_keys_read_zero()
    {
        var log = new RecordingLog();
        var store = new FileKeyValueStore(StorePath, log);
        store.SetInt("currentLevel", 3);
        store.SetInt("levelPathNumber", 4);

        var again = new FileKeyValueStore(StorePath, log);
        Assert.Equal(3, again.GetInt("currentLevel"));
        Assert.Equal(4, again.GetInt("levelPathNumber"));
        Assert.Equal(0, again.GetInt("missing"));
        Assert.Equal("""{"currentLevel":3,"levelPathNumber":4}""", File.ReadAllText(StorePath));
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(CrashPoint.HalfwayThroughTemporaryFile)]
    [InlineData(CrashPoint.BeforeRename)]
    public void A_crash_in_the_middle_of_a_write_keeps_what_was_stored_before(CrashPoint point)
    {
        var log = new RecordingLog();
        new FileKeyValueStore(StorePath, log).SetInt("currentLevel", 7);

        var crashing = new FileKeyValueStore(StorePath, log, new CrashingFileSystem(point));
        Assert.Throws<SimulatedCrash>(() => crashing.SetInt("currentLevel", 8));

        // The process died there; a fresh start reads the earlier value and ignores the half-written file.
        var restarted = new FileKeyValueStore(StorePath, log);
        Assert.Equal(7, restarted.GetInt("currentLevel"));
        Assert.False(File.Exists(StorePath + ".tmp"));
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"currentLevel\": 3, \"levelPa")]
    [InlineData("\u0000\u0001garbage\u00ff")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"currentLevel\": \"three\", \"levelPathNumber\": 4}")]
    [InlineData("{\"currentLevel\": 99999999999}")]
    public void A_damaged_file_is_reported_once_kept_as_bad_and_never_crashes(string content)
    {
        File.WriteAllText(StorePath, content);
        var log = new RecordingLog();
        var store = new FileKeyValueStore(StorePath, log);

        Assert.Single(log.Errors);
        Assert.Contains("store.json.bad", log.Errors[0], StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(StorePath + ".bad"));
        Assert.Equal(content.Contains("\"levelPathNumber\": 4", StringComparison.Ordinal) ? 4 : 0, store.GetInt("levelPathNumber"));

        store.SetInt("currentLevel", 1);
        Assert.Equal(1, new FileKeyValueStore(StorePath, log).GetInt("currentLevel"));
        Assert.Equal(content, File.ReadAllText(StorePath + ".bad"));
        Assert.Single(log.Errors);
    }

    public enum CrashPoint { HalfwayThroughTemporaryFile, BeforeRename }

    private sealed class SimulatedCrash : Exception;

    /// <summary>Dies part-way through a save, the way a killed process would leave the disk.</summary>
    private sealed class CrashingFileSystem(CrashPoint point) : IStoreFileSystem
    {
        private readonly RealStoreFileSystem real = new();
        public bool Exists(string path) => real.Exists(path);
        public byte[] ReadAll(string path) => real.ReadAll(path);
        public void Copy(string source, string target) => real.Copy(source, target);
        public void Delete(string path) => real.Delete(path);

        public void WriteDurably(string path, byte[] bytes)
        {
            if (point == CrashPoint.HalfwayThroughTemporaryFile)
            {
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                throw new SimulatedCrash();
            }
            real.WriteDurably(path, bytes);
        }

        public void Replace(string source, string target) => throw new SimulatedCrash();
    }
}
