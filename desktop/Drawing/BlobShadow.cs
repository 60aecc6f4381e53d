using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Physics;

namespace Teezooka.Desktop;

/// <summary>
/// Finds the blob shadows of the moving bodies (rigid bodies and character controllers): a ray straight down
/// from the middle of the body through the physics world, ignoring triggers, lands on whatever is below.
/// The ray starts inside the body's own collider, which a ray never reports, so a body never shades itself.
/// Reads physics only; window-free, so tests check where shadows fall.
/// </summary>
public static class BlobShadow
{
    /// <summary>Above this gap between a body and the surface below, it casts no shadow.</summary>
    public const float FadeHeight = 8f;

    /// <summary>Darkness of a shadow right under a resting body.</summary>
    public const float MaxOpacity = 0.6f;

    /// <summary>The widest shadow; a long platform gets a blob this size rather than a huge disc.</summary>
    public const float MaxRadius = 2.5f;

    private const float RayLength = 60f;

    /// <summary>The shadow of the body that <paramref name="collider"/> shapes, or false when there is none to draw.</summary>
    public static bool Find(Runtime runtime, Collider collider, out ShadowSpot spot)
    {
        spot = default;
        var (min, max) = collider.Bounds;
        var size = max - min;
        float radius = MathF.Max(size.X, size.Z) * 0.5f;
        if (!(radius > 0.01f)) return false;
        var middle = (min + max) * 0.5f;
        if (!runtime.Physics.Raycast(middle, -Vector3.UnitY, RayLength, ~0, hitTriggers: false, out var hit)) return false;
        if (hit.Collider == collider) return false;
        float gap = MathF.Max(0, hit.Distance - size.Y * 0.5f);
        float fade = 1f - gap / FadeHeight;
        if (fade <= 0) return false;
        // The further down the surface, the wider and fainter the shadow, as under a soft sky.
        float r = MathF.Min(radius, MaxRadius) * (1.25f + 0.35f * gap / FadeHeight);
        spot = new ShadowSpot(hit.Point, hit.Normal, r, MaxOpacity * fade * fade);
        return true;
    }

    /// <summary>The collider that stands for a rigid body's size: its own, or the first of its children's.</summary>
    public static Collider? ShapeOf(Rigidbody body) =>
        body.GetComponent<Collider>() ?? body.Entity.GetComponentInChildren<Collider>();
}
