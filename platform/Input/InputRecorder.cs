namespace Teezooka.Platform.Input;

/// <summary>
/// Writes delivered events to a script file as they come, one line each, flushed after every frame that had any.
/// A write that fails (the disk filled up, the device went away) never throws: the recorder keeps the failure in
/// <see cref="Failure"/>, writes nothing more, and the host ends the run and reports it.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly TextWriter writer;
    private bool pending;
    private bool disposed;

    public InputRecorder(TextWriter writer, string? path = null)
    {
        this.writer = writer;
        Path = path;
    }

    /// <summary>The file written, as it was named, when the recorder writes a file.</summary>
    public string? Path { get; }

    /// <summary>Why the recording could not be written, or null while it can.</summary>
    public IOException? Failure { get; private set; }

    /// <summary>Creates (or replaces) the file; throws <see cref="InputScriptException"/> with one line when it cannot.</summary>
    public static InputRecorder Create(string path)
    {
        try
        {
            string full = System.IO.Path.GetFullPath(path);
            if (System.IO.Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            return new InputRecorder(new StreamWriter(full, append: false) { NewLine = "\n" }, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InputScriptException($"the input script '{path}' cannot be written: {ex.Message}");
        }
    }

    public void Write(in InputEvent e)
    {
        if (Failure is not null || disposed) return;
        try
        {
            writer.WriteLine(InputScript.Format(e));
            pending = true;
        }
        catch (IOException ex)
        {
            Failure = ex;
        }
    }

    public void Flush()
    {
        if (!pending) return;
        pending = false;
        WriteOut();
    }

    private void WriteOut()
    {
        if (Failure is not null) return;
        try
        {
            writer.Flush();
        }
        catch (IOException ex)
        {
            Failure = ex;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        WriteOut();
        disposed = true;
        try
        {
            writer.Dispose();
        }
        catch (IOException ex)
        {
            // What the failed flush left in the writer's buffers is tried again on closing, and fails again.
            Failure ??= ex;
        }
    }
}
