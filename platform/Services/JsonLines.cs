using System.Text.Json;

namespace Teezooka.Platform;

/// <summary>Appends one JSON object a line to a file, flushed after every line, so nothing is lost on a crash.</summary>
public sealed class JsonLinesFile(string path)
{
    public string Path { get; } = path;

    public void Append(string eventName, params (string Name, object? Value)[] args)
    {
        var obj = new Dictionary<string, object?> { ["event"] = eventName };
        foreach (var (n, v) in args) obj[n] = v;
        string line = JsonSerializer.Serialize(obj) + "\n";
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var fs = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
        var bytes = System.Text.Encoding.UTF8.GetBytes(line);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }
}
