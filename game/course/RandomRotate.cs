using System.Numerics;
using Teezooka.Platform;

namespace Teezooka.Game;

/// <summary>
/// Jitters its entity every frame: a random turn about its own up axis, then another about its own right
/// axis, each within ±<see cref="range"/> degrees. Per frame, not scaled by the frame time, but only in frames in
/// which game time passes: while the game holds still (a time scale of 0: a hit-stop, a paused SDK) it holds still
/// too and draws no random number, so a held moment changes nothing that follows.
/// </summary>
public sealed class RandomRotate : Component, IUpdatable
{
    /// <summary>Largest jitter each way, degrees.</summary>
    public float range = 10f;

    public void OnUpdate()
    {
        if (Runtime.Clock.DeltaTime <= 0) return;
        var rng = Runtime.Random;
        float yaw = rng.Range(-range, range);
        float pitch = rng.Range(-range, range);
        // A turn of 0 leaves the rotation exactly as it was (no renormalising drift).
        if (yaw != 0) Transform.Rotate(new Vector3(0, yaw, 0));
        if (pitch != 0) Transform.Rotate(new Vector3(pitch, 0, 0));
    }
}
