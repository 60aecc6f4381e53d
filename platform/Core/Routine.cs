namespace Teezooka.Platform;

/// <summary>A running timed routine. It ends when its steps run out, when stopped, or with its owner's entity.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Component Owner { get; }
    internal IEnumerator<Wait> Steps { get; }
    internal Wait Current;
    internal double ResumeAt;
    internal long ResumeFrame;

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}
