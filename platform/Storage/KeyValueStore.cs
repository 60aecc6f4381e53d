using System.Text;
using System.Text.Json;

namespace Teezooka.Platform;

/// <summary>A settings store of 32-bit integers by name. An absent key reads as 0.</summary>
public interface IKeyValueStore
{
    int GetInt(string key);
    void SetInt(string key, int value);
    bool HasKey(string key);
}

/// <summary>A store that lives only as long as the process.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    public int GetInt(string key) => values.GetValueOrDefault(key);
    public void SetInt(string key, int value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
}

/// <summary>The file operations the store needs; tests swap in one that fails part-way.</summary>
public interface IStoreFileSystem
{
    bool Exists(string path);
    byte[] ReadAll(string path);
    /// <summary>Writes the bytes to <paramref name="path"/> and flushes them to the disk before returning.</summary>
    void WriteDurably(string path, byte[] bytes);
    /// <summary>Replaces <paramref name="target"/> by <paramref name="source"/> in one step.</summary>
    void Replace(string source, string target);
    void Copy(string source, string target);
    void Delete(string path);
}

public sealed class RealStoreFileSystem : IStoreFileSystem
{
    public bool Exists(string path) => File.Exists(path);
    public byte[] ReadAll(string path) => File.ReadAllBytes(path);

    public void WriteDurably(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    public void Replace(string source, string target)
    {
        File.Move(source, target, overwrite: true);
        // The rename itself reaches the disk only with its folder; without this a power cut could bring back
        // the previous file (whole, never torn). Best effort: .NET cannot open a folder, so libc does it.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
            FlushFolder(Path.GetDirectoryName(Path.GetFullPath(target))!);
    }

    private static void FlushFolder(string dir)
    {
        try
        {
            int fd = NativeFile.open(dir, 0);
            if (fd < 0) return;
            NativeFile.fsync(fd);
            NativeFile.close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static class NativeFile
    {
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }

    public void Copy(string source, string target) => File.Copy(source, target, overwrite: true);
    public void Delete(string path) => File.Delete(path);
}

/// <summary>
/// The store kept in one JSON file of key names to integers (<c>{"currentLevel": 3}</c>). Every write
/// goes to a temporary file that is flushed to disk and then renamed over the old file, so a crash at any
/// moment leaves either the old or the new file whole. A file that cannot be read is reported once, kept
/// beside it as <c>.bad</c>, and the store starts empty.
/// </summary>
public sealed class FileKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly IStoreFileSystem fs;
    private readonly ILog log;

    public FileKeyValueStore(string path, ILog log, IStoreFileSystem? fileSystem = null)
    {
        Path = path;
        this.log = log;
        fs = fileSystem ?? new RealStoreFileSystem();
        Load();
    }

    public string Path { get; }

    public int GetInt(string key) => values.GetValueOrDefault(key);
    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out int old) && old == value) return;
        values[key] = value;
        try
        {
            Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not save the progress to {Path}: {ex.Message}. It stays in memory and is saved with the next change.");
        }
    }

    private void Save()
    {
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var sorted = values.OrderBy(static kv => kv.Key, StringComparer.Ordinal).ToDictionary(static kv => kv.Key, static kv => kv.Value);
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(sorted);
        string tmp = Path + ".tmp";
        fs.WriteDurably(tmp, bytes);
        fs.Replace(tmp, Path);
    }

    private void Load()
    {
        // A temporary file left by a crash holds a write that never completed; the main file is the truth.
        if (fs.Exists(Path + ".tmp"))
        {
            try { fs.Delete(Path + ".tmp"); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        if (!fs.Exists(Path)) return;
        byte[] bytes;
        try
        {
            bytes = fs.ReadAll(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not read the saved progress in {Path}: {ex.Message}. Starting from empty progress.");
            return;
        }
        string? problem = Parse(bytes);
        if (problem is null) return;
        string bad = Path + ".bad";
        try
        {
            fs.Copy(Path, bad);
            log.Error($"The saved progress in {Path} is unreadable ({problem}); it was kept as {bad}. Readable values were kept.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"The saved progress in {Path} is unreadable ({problem}) and could not be kept as {bad}: {ex.Message}.");
        }
    }

    /// <summary>Reads the integers it can; returns what was wrong, or null for a sound file.</summary>
    private string? Parse(byte[] bytes)
    {
        if (bytes.Length == 0) return "the file is empty";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException ex)
        {
            return "not valid JSON: " + ex.Message;
        }
        catch (ArgumentException ex)
        {
            return "not valid text: " + ex.Message;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "expected one JSON object of names to integers";
            var skipped = new StringBuilder();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)) values[p.Name] = v;
                else skipped.Append(skipped.Length == 0 ? "" : ", ").Append('"').Append(p.Name).Append('"');
            }
            return skipped.Length == 0 ? null : $"not 32-bit integers: {skipped}";
        }
    }
}
