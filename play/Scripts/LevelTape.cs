using Teezooka.Platform;
using Teezooka.Platform.Input;
using Teezooka.Platform.Storage;

namespace Teezooka.Play;

/// <summary>
/// Tapes the level being played in the window, from the moment it comes up: every event the game's frames saw, each
/// frame's real time, and where the level's start stood (<see cref="PlayStart"/>). Frames the player's pause held are
/// left out (they run nothing of the game); what arrived in them comes before the next frame that runs, taken, so
/// keys held across the pause stay held and no press is seen. When a level that was won ends (the next level comes
/// up, or the run ends), the tape is handed on as a <see cref="WinReplay"/>. Main thread only.
/// </summary>
public sealed class LevelTape
{
    private readonly Runtime runtime;
    private readonly List<InputEvent> incoming = [];
    private readonly List<InputEvent> held = [];
    private List<InputEvent>? level;
    private int frame;
    private float? seconds;
    private PlayStart start;
    private InputEvent screen;
    private (int Template, int Frame, LevelRecord Win)? won;
    private BallWay way;

    public LevelTape(Runtime runtime, InputFeed feed)
    {
        this.runtime = runtime;
        feed.Captured = incoming;
        runtime.Scenes.SceneActivated += scene =>
        {
            if (scene.BuildIndex != GameSetup.GameScene) return;
            Finish();
            level = [];
            frame = 0;
            seconds = null;
            held.Clear();
            incoming.Clear();
            start = PlayStart.Of(runtime);
            way = new BallWay();
            screen = InputEvent.ScreenSize(0, runtime.Screen.Size, runtime.Input.PointerIsMouse);
        };
        runtime.Records.Offered += (template, win) =>
        {
            if (level is not null && won is null) won = (template, frame - 1, win);
        };
    }

    /// <summary>A level that was won has ended: its tape, to be checked and kept (its <see cref="WinReplay.From"/> is not known yet).</summary>
    public event Action<WinReplay>? Ended;

    /// <summary>The level is being taped (it came up, and its tape is not over the most a replay holds).</summary>
    public bool Taping => level is not null;

    /// <summary>
    /// The frame's input is all in and the frame of <paramref name="frameSeconds"/> is about to run;
    /// <paramref name="taken"/>: the host's panel took the frame's input.
    /// </summary>
    public void BeforeRun(float frameSeconds, bool taken)
    {
        if (level is null)
        {
            incoming.Clear();
            return;
        }
        if (runtime.Pause.IsPaused)
        {
            held.AddRange(incoming);
            // However long the pause, one taken line after what arrived in it.
            if (held.Count == 0 || held[^1].Kind != InputEventKind.Taken) held.Add(InputEvent.TakenByHost(0));
            incoming.Clear();
            return;
        }
        foreach (var e in held) level.Add(e with { Frame = frame });
        held.Clear();
        foreach (var e in incoming) level.Add(e with { Frame = frame });
        incoming.Clear();
        if (taken) level.Add(InputEvent.TakenByHost(frame));
        if (won is null) way.Fold(runtime);
        if (seconds != frameSeconds)
        {
            level.Add(InputEvent.FrameSeconds(frame, frameSeconds));
            seconds = frameSeconds;
        }
        frame++;
        // A win that long keeps no replay.
        if (level.Count > WinReplay.MaxEvents) { level = null; won = null; }
    }

    /// <summary>Ends the level's tape; hands it on when the level was won.</summary>
    public void Finish()
    {
        if (level is not null && won is { } w && WinReplay.ContentHash(runtime.Content, w.Template) is { } hash)
            Ended?.Invoke(new WinReplay(w.Template, hash, w.Win.Shots, w.Win.Stars, 0, w.Frame, way.Value, start, screen, level, frame));
        level = null;
        won = null;
    }
}
