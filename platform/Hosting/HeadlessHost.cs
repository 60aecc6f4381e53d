using System.Numerics;

namespace Teezooka.Platform;

/// <summary>
/// Drives a runtime without a window at a fixed frame time, with pointer and key input given by the
/// caller. Tests, the level verifier and benchmarks run minutes of play in milliseconds this way, and the
/// same input always gives the same result.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Runtime runtime, float frameSeconds = 1f / 60f)
    {
        Runtime = runtime;
        FrameSeconds = frameSeconds;
    }

    public Runtime Runtime { get; }
    public float FrameSeconds { get; set; }

    /// <summary>Opens the first scene (build index 0 unless told otherwise) at once.</summary>
    public HeadlessHost Boot(int buildIndex = 0)
    {
        Runtime.Scenes.LoadNow(buildIndex);
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Frame(FrameSeconds);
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

    public void PointerDown(Vector2 screen) => Runtime.Input.PointerDown(screen);
    public void PointerMove(Vector2 screen) => Runtime.Input.PointerMove(screen);
    public void PointerUp(Vector2 screen) => Runtime.Input.PointerUp(screen);

    /// <summary>Presses at <paramref name="from"/>, drags to <paramref name="to"/> over <paramref name="frames"/> frames and holds there.</summary>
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

    public void KeyDown(Key key) => Runtime.Input.KeyDown(key);
    public void KeyUp(Key key) => Runtime.Input.KeyUp(key);

    public void SetScreenSize(Vector2 size) => Runtime.Screen.Size = size;
}
