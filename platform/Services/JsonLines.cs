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
        byte[] line = Line(eventName, args);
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

    /// <summary>
    /// The event as one JSON object, <c>event</c> first, a name given twice keeping its first place and its last
    /// value. The usual values are written by hand, as the serializer would write them: the serializer's first
    /// use of a general object builds its converters at run time, which held up the game's start.
    /// </summary>
    internal static byte[] Line(string eventName, (string Name, object? Value)[] args)
    {
        var fields = new List<(string Name, object? Value)>(args.Length + 1) { ("event", eventName) };
        foreach (var (n, v) in args)
        {
            int at = fields.FindIndex(f => f.Name == n);
            if (at >= 0) fields[at] = (n, v);
            else fields.Add((n, v));
        }
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (n, v) in fields)
            {
                w.WritePropertyName(n);
                switch (v)
                {
                    case null: w.WriteNullValue(); break;
                    case string t: w.WriteStringValue(t); break;
                    case bool b: w.WriteBooleanValue(b); break;
                    case int i: w.WriteNumberValue(i); break;
                    case long l: w.WriteNumberValue(l); break;
                    case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
                    case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
                    default: JsonSerializer.Serialize(w, v, v.GetType()); break;
                }
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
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
