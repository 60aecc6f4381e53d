namespace Teezooka.Platform;

/// <summary>The platform log: plain lines, errors marked as such by the log itself.</summary>
public interface ILog
{
    void Info(string line);
    void Error(string line);
}

/// <summary>Writes lines to standard output and errors to standard error.</summary>
public sealed class ConsoleLog : ILog
{
    public void Info(string line) => Console.Out.WriteLine(line);
    public void Error(string line) => Console.Error.WriteLine("error: " + line);
}

/// <summary>Keeps every line, for tests.</summary>
public sealed class RecordingLog : ILog
{
    private readonly List<string> lines = [];
    private readonly List<string> errors = [];

    public IReadOnlyList<string> Lines => lines;
    public IReadOnlyList<string> Errors => errors;

    public void Info(string line) => lines.Add(line);
    public void Error(string line) => errors.Add(line);
}
