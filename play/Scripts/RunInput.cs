using Teezooka.Platform;
using Teezooka.Platform.Input;

namespace Teezooka.Play;

/// <summary>
/// The input of one run besides the window's own: a source that replaces it (a replayed script, the automatic
/// player) and the recording of everything delivered.
/// </summary>
public sealed class RunInput(IInputSource? source = null, InputRecorder? recorder = null) : IDisposable
{
    /// <summary>Where the run's input comes from instead of live input, or null for live input.</summary>
    public IInputSource? Source { get; } = source;
    public InputRecorder? Recorder { get; } = recorder;

    public ScriptInputSource? Replay => Source as ScriptInputSource;

    /// <summary>Reads the replayed script and creates the recording; throws <see cref="InputScriptException"/> with one line when either cannot be.</summary>
    public static RunInput Open(string? replay, string? record)
    {
        var source = replay is { } r ? new ScriptInputSource(InputScript.Load(r)) : null;
        // A kept replay of a win names its level and the level's start as it stood.
        var kept = replay is { } k ? WinReplay.ReadKept(k) : null;
        var recorder = record is { } w ? InputRecorder.Create(w) : null;
        return new RunInput(source, recorder) { Kept = kept };
    }

    /// <summary>The replayed script is a kept replay of a win: what it replays, or null.</summary>
    public WinReplay? Kept { get; private init; }

    /// <summary>
    /// For a kept replay, lays the level's start as it stood over <paramref name="runtime"/> as its level comes up, so the
    /// win plays exactly as it was played.
    /// </summary>
    public void LayLevelStartOver(Runtime runtime)
    {
        if (Kept is not { } kept) return;
        bool laid = false;
        runtime.Scenes.SceneActivated += scene =>
        {
            if (scene.BuildIndex != GameSetup.GameScene || laid) return;
            laid = true;
            kept.Start.ApplyTo(runtime);
        };
    }

    /// <summary>The screen's size as the replayed script was recorded, or null without one.</summary>
    public (int Width, int Height)? RecordedScreen =>
        Replay is { Events: [{ Kind: InputEventKind.Screen } screen, ..] } ? ((int)screen.Vector.X, (int)screen.Vector.Y) : null;

    /// <summary>The frame count at which the run ends: --frames, else the replayed script's end, else none.</summary>
    public long EndFrame(int? frames) => frames ?? Replay?.EndFrame ?? int.MaxValue;

    /// <summary>
    /// The run ends at <paramref name="frame"/> because its source has nothing more to give (the automatic player
    /// gave up or won) or its recording can no longer be written.
    /// </summary>
    public bool Done(int frame) => (Source is AutoPlayer player && player.Done(frame)) || Recorder?.Failure is not null;

    /// <summary>
    /// The one line for a recording that could not be written to its end (a disk that filled up during the run), or
    /// null when it was; the run then exits with 2, as for any output file that cannot be written.
    /// </summary>
    public string? RecordingProblem(long frame) => Recorder is { Failure: { } failure } r
        ? $"{OutputFile.Cannot(r.Path ?? "file", "recording", OutputFile.Reason(failure))}; the run stopped after {frame} frames"
        : null;

    /// <summary>The same input with the automatic player as its source.</summary>
    public RunInput WithSource(IInputSource source) => new(source, Recorder);

    /// <summary>Ends the recording and writes the state file, as the run ends.</summary>
    public void Finish(Runtime runtime, InputFeed feed, string? statePath)
    {
        feed.FinishRecording();
        if (statePath is { } state) RunState.Write(runtime, feed.Frame, state);
    }

    public void Dispose()
    {
        Recorder?.Dispose();
        (Source as IDisposable)?.Dispose();
    }
}
