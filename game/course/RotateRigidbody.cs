using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.Physics;

namespace Teezooka.Game;

/// <summary>
/// Spins its entity about its own up axis, once per frame. The character touching it freezes the spin;
/// the spin starts again when a contact with the character or the ball ends.
/// </summary>
public sealed class RotateRigidbody : Component, ICollisionHandler
{
    /// <summary>Degrees per second about the entity's own up axis.</summary>
    public float rotationSpeed = 10f;
    public Rigidbody? rb;
    [NotSerialized] public Routine? rotationCoroutine;
    public int playerlayer = Layers.Player;
    public int golfBallLayer = Layers.Ball;

    protected override void OnStart()
    {
        rb = GetComponent<Rigidbody>();
        rotationCoroutine = StartRoutine(spin());
    }

    // Turns at once on starting, then once every frame.
    private IEnumerator<Wait> spin()
    {
        while (true)
        {
            var t = rb is not null ? rb.Transform : Transform;
            t.Rotate(new System.Numerics.Vector3(0, rotationSpeed * Runtime.Clock.DeltaTime, 0));
            yield return Wait.Frame;
        }
    }

    /// <summary>Freezes the spin where it is, if it was started; a contact ending later restarts it.</summary>
    public void StopRotation() => rotationCoroutine?.Stop();

    public void OnCollisionBegin(Collision collision)
    {
        if (collision.BodyEntity.Layer == playerlayer && rotationCoroutine is not null) rotationCoroutine.Stop();
    }

    public void OnCollisionEnd(Collision collision)
    {
        int layer = collision.BodyEntity.Layer;
        if (layer != playerlayer && layer != golfBallLayer) return;
        rotationCoroutine?.Stop();
        rotationCoroutine = StartRoutine(spin());
    }
}
