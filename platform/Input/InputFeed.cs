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
