using System.Text.Json;

namespace Teezooka.Platform.Services;

/// <summary>
/// Appends one JSON object a line to a file, flushed after every line, so nothing is lost on a crash.
/// </summary>
/// <remarks>
/// The file is a record of what the game told an outside service, never something the game needs to run: when
/// it cannot be written (a read-only folder or file, a full disk), the first failure is reported to the log, the
/// line is dropped and the game goes on; later lines are tried again as they come, so the record resumes once
/// the file can be written. A failed write is cut back off the file, so no torn line is left behind.
/// </remarks>
public sealed class JsonLinesFile(string path, ILog? log = null)
{
    private readonly ILog log = log ?? new ConsoleLog();
    private bool reported;

    public string Path { get; } = path;

    /// <summary>Lines that could not be written since the start.</summary>
    public int DroppedLines { get; private set; }

    public void Append(string eventName, params (string Name, object? Value)[] args)
    {
        var obj = new Dictionary<string, object?> { ["event"] = eventName };
        foreach (var (n, v) in args) obj[n] = v;
        byte[] line = JsonSerializer.SerializeToUtf8Bytes(obj);
        try
        {
            Write(line);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DroppedLines++;
            if (reported) return;
            reported = true;
            log.Error($"Could not write to {Path} ({ex.Message}); the game goes on without keeping these events.");
        }
    }

    private void Write(byte[] line)
    {
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Unbuffered, so a failure shows at the write itself and nothing is left to flush when the stream closes.
        using var fs = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
        long start = fs.CanSeek ? fs.Length : -1;
        try
        {
            fs.Write(line);
            fs.WriteByte((byte)'\n');
            fs.Flush(flushToDisk: true);
        }
        catch (IOException) when (start >= 0)
        {
            try { fs.SetLength(start); }
            catch (IOException) { }
            throw;
        }
    }
}
