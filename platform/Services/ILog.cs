namespace Teezooka.Platform.Services;

/// <summary>The platform log: plain lines, errors marked as such by the log itself.</summary>
public interface ILog
{
    void Info(string line);
    void Error(string line);
}
