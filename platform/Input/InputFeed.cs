namespace Teezooka.Platform.Input;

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

    /// <summary>The frame time a replayed run at real frame times gave last (a "seconds" line), or null for the host's own.</summary>
    public float? ScriptedSeconds { get; private set; }

    public void Deliver(InputEvent e)
    {
        e = e with { Frame = Frame };
        if (e.Kind == InputEventKind.FrameTime) ScriptedSeconds = e.Vector.X;
        else InputEvents.Apply(Runtime, e);
        Recorder?.Write(e);
        Captured?.Add(e);
    }

    /// <summary>
    /// Runs the runtime's frame of <paramref name="seconds"/> (or of the replayed frame time, see
    /// <see cref="ScriptedSeconds"/>) and moves on to the next frame number.
    /// </summary>
    public void RunFrame(float seconds)
    {
        Runtime.Frame(ScriptedSeconds ?? seconds);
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
    /// The run loop, of the window, the headless runs, the forks, the verifier, the planner's shot routines, the
    /// check of a kept win and the headless host. Until <paramref name="until"/> says the run is over (asked before every frame): takes the
    /// frame's length from <paramref name="host"/>, polls <paramref name="source"/>, if any, for the frame's events
    /// (stopping there if the source ended the run), runs the frame and tells <paramref name="host"/> it ran.
    /// </summary>
    public void Run(IInputSource? source, Func<InputFeed, bool> until, IFrameHost host)
    {
        while (!until(this))
        {
            float seconds = host.FrameSeconds(this);
            if (source is not null)
            {
                source.Poll(this);
                if (source.EndsRun) break;
            }
            RunFrame(seconds);
            host.AfterFrame(this);
        }
    }

    /// <summary>The run loop with frames of <paramref name="seconds"/> each and nothing after them.</summary>
    public void Run(IInputSource? source, Func<InputFeed, bool> until, float seconds) =>
        Run(source, until, new FixedFrames(seconds));

    /// <summary>Ends the recording, if any, with an end line at the current frame.</summary>
    public void FinishRecording()
    {
        if (Recorder is null) return;
        Recorder.Write(InputEvent.EndOfRun(Frame));
        Recorder.Dispose();
        Recorder = null;
    }
}
