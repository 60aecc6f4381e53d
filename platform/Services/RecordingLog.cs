/*
 * Collects info and error lines in two separate lists, so the order between an info line and an
 * error is not kept.
 */
namespace Teezooka.Platform.Services;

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
