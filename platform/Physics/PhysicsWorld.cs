namespace Teezooka.Platform;

/// <summary>
/// Fixed-step physics. Each frame's scaled time is added to an accumulator and as many steps of
/// <see cref="Clock.FixedDeltaTime"/> as it covers are run: per step the physics-step callbacks, then the
/// world step, then trigger and collision callbacks.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Runtime runtime;
    private double accumulator;

    internal PhysicsWorld(Runtime runtime) => this.runtime = runtime;

    /// <summary>Steps run since the runtime started.</summary>
    public long StepCount { get; private set; }

    /// <summary>Most steps one frame may run; a longer frame drops the rest so a stall cannot snowball.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    internal void Simulate(float scaledSeconds)
    {
        float step = runtime.Clock.FixedDeltaTime;
        accumulator += scaledSeconds;
        int n = 0;
        while (accumulator + 1e-7 >= step)
        {
            accumulator -= step;
            if (n++ >= MaxStepsPerFrame) { accumulator = 0; break; }
            runtime.RunPhysicsSteps();
            StepWorld(step);
            StepCount++;
        }
        if (accumulator < 0) accumulator = 0;
    }

    partial void StepWorld(float dt);
}
