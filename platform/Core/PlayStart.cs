namespace Teezooka.Platform;

/// <summary>
/// What a level's play depends on, besides its template and its input, as it stands when the level comes up: where
/// the fixed physics step falls within the frame, where the random sequence stands and how many camera shakes came
/// before (a shake's phase follows from it, and the camera aims the next shot). A level played after others in one
/// runtime plays exactly as the same level in a fresh runtime once these are laid over the fresh one as its level
/// comes up.
/// </summary>
public readonly record struct PlayStart(double PhysicsPhase, int RandomSeed, long RandomDraws, uint Shakes)
{
    /// <summary>Where <paramref name="runtime"/> stands now (between frames, or as a scene comes up).</summary>
    public static PlayStart Of(Runtime runtime)
    {
        var (seed, draws) = runtime.Random.Position;
        return new PlayStart(runtime.Physics.Accumulator, seed, draws, runtime.VirtualCameras.Impulses.Emitted);
    }

    /// <summary>Puts <paramref name="runtime"/> where this start stood.</summary>
    public void ApplyTo(Runtime runtime)
    {
        runtime.Physics.Accumulator = PhysicsPhase;
        runtime.Random.MoveTo(RandomSeed, RandomDraws);
        runtime.VirtualCameras.Impulses.Emitted = Shakes;
    }
}
