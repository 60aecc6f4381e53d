using System.Numerics;

namespace Teezooka.Platform.Physics;

/// <summary>
/// 2D ray casts. The game has no 2D colliders, so a cast always misses; it is here for debugging aids that ask
/// for one, and counts the casts made.
/// </summary>
public sealed class Physics2D
{
    public int Casts { get; private set; }

    /// <summary>Casts from <paramref name="origin"/> along <paramref name="direction"/> without a length limit, against every layer.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction)
    {
        Casts++;
        return default;
    }
}
