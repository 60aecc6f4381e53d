using System.Numerics;
using Teezooka.Platform.Input;

namespace Teezooka.Platform.Hosting;

/// <summary>
/// Drives a runtime without a window at a fixed frame time, with pointer and key input given by the caller. Tests
/// and benchmarks run minutes of play in milliseconds this way, and the same input always gives the same result.
/// The input goes in as the window's does: as input events (pointer positions in window pixels from the top left;
/// <see cref="InputEvents.ToTopLeft"/> turns a point of the runtime's screen into one) through an
/// <see cref="InputFeed"/>, frame by frame through its run loop.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Runtime runtime, float frameSeconds = 1f / 60f)
    {
        Runtime = runtime;
        Feed = new InputFeed(runtime);
        frameTimes = new FixedFrames(frameSeconds);
        stepOver = f => f.Frame >= stepEnd;
    }

    private readonly FixedFrames frameTimes;
    private readonly Func<InputFeed, bool> stepOver;
    private int stepEnd;

    public Runtime Runtime { get; }

    public float FrameSeconds
    {
        get => frameTimes.Seconds;
        set => frameTimes.Seconds = value;
    }

    /// <summary>The feed the host's input and frames go through.</summary>
    public InputFeed Feed { get; }

    /// <summary>Opens the first scene (build index 0 unless told otherwise) at once.</summary>
    public HeadlessHost Boot(int buildIndex = 0)
    {
        Runtime.Scenes.LoadNow(buildIndex);
        return this;
    }

    public void Step(int frames = 1)
    {
        stepEnd = Feed.Frame + frames;
        Feed.Run(null, stepOver, frameTimes);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(float seconds) => Step((int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f));

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>A press at <paramref name="at"/>, in window pixels from the top left, as the window reports one.</summary>
    public void PointerDown(Vector2 at) => Pointer(PointerEventKind.Down, at);
    public void PointerMove(Vector2 at) => Pointer(PointerEventKind.Move, at);
    public void PointerUp(Vector2 at) => Pointer(PointerEventKind.Up, at);

    private void Pointer(PointerEventKind kind, Vector2 at) => Feed.Deliver(InputEvent.PointerAt(0, kind, at));

    /// <summary>Presses at <paramref name="from"/> (window pixels from the top left), drags to <paramref name="to"/> over <paramref name="frames"/> frames and holds there.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames)
    {
        PointerDown(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
    }

    public void KeyDown(Key key) => Feed.Deliver(InputEvent.KeyChange(0, key, down: true));
    public void KeyUp(Key key) => Feed.Deliver(InputEvent.KeyChange(0, key, down: false));

    /// <summary>The screen changes size, as a window's resize tells it (the pointer stays the kind it was).</summary>
    public void SetScreenSize(Vector2 size) => Feed.Deliver(InputEvent.ScreenSize(0, size, Runtime.Input.PointerIsMouse));
}
