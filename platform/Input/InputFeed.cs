namespace Teezooka.Platform;

/// <summary>Where a host's input comes from for the coming frame: the window, a script, the automatic player.</summary>
public interface IInputSource
{
    /// <summary>Delivers the events that arrive before frame <see cref="InputFeed.Frame"/> through <paramref name="feed"/>.</summary>
    void Poll(InputFeed feed);
}

/// <summary>
/// The host's input boundary: every event a frame receives is delivered here, stamped with the frame number,
/// applied to the runtime and, when recording, written to the script. Frames are counted from 0; an event
/// stamped with frame n arrived before the runtime's frame n ran.
/// </summary>
public sealed class InputFeed(Runtime runtime)
{
    public Runtime Runtime { get; } = runtime;

    /// <summary>The frame about to run (the number of frames run so far).</summary>
    public int Frame { get; private set; }

    /// <summary>Receives every delivered event, when set.</summary>
    public InputRecorder? Recorder { get; set; }

    /// <summary>Collects every delivered event, when set (the automatic player keeps what it tried this way).</summary>
    public List<InputEvent>? Captured { get; set; }

    public void Deliver(InputEvent e)
    {
        e = e with { Frame = Frame };
        InputEvents.Apply(Runtime, e);
        Recorder?.Write(e);
        Captured?.Add(e);
    }

    /// <summary>Runs the runtime's frame of <paramref name="seconds"/> and moves on to the next frame number.</summary>
    public void RunFrame(float seconds)
    {
        Runtime.Frame(seconds);
        Frame++;
        Recorder?.Flush();
    }

    /// <summary>Polls <paramref name="source"/> for this frame's events, then runs the frame.</summary>
    public void RunFrame(IInputSource source, float seconds)
    {
        source.Poll(this);
        RunFrame(seconds);
    }

    /// <summary>
    /// The run loop of the headless runs, the forks, the verifier and the headless host: until
    /// <paramref name="over"/> says the run is over (asked before every frame), polls <paramref name="source"/>, if
    /// any, for the coming frame's events and runs the frame of <paramref name="seconds"/>.
    /// </summary>
    public void Run(IInputSource? source, Func<InputFeed, bool> over, float seconds)
    {
        while (!over(this))
        {
            source?.Poll(this);
            RunFrame(seconds);
        }
    }

    /// <summary>Ends the recording, if any, with an end line at the current frame.</summary>
    public void FinishRecording()
    {
        if (Recorder is null) return;
        Recorder.Write(InputEvent.EndOfRun(Frame));
        Recorder.Dispose();
        Recorder = null;
    }
}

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

/// <summary>Plays a loaded script back: each frame delivers the events stamped with that frame. End lines deliver nothing.</summary>
public sealed class ScriptInputSource(IReadOnlyList<InputEvent> events) : IInputSource
{
    private int next;

    public IReadOnlyList<InputEvent> Events { get; } = events;

    /// <summary>Where a run of this script ends unless told otherwise.</summary>
    public int EndFrame => InputScript.EndFrame(Events);

    public void Poll(InputFeed feed)
    {
        while (next < Events.Count && Events[next].Frame <= feed.Frame)
        {
            var e = Events[next++];
            if (e.Kind != InputEventKind.End) feed.Deliver(e);
        }
    }
}
