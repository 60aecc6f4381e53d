using Teezooka.Platform;

namespace Teezooka.Game;

/// <summary>A target with hit points, destroyed by the hit that brings them to 0 or below.</summary>
public sealed class BasicEnemy : Component
{
    public int health;

    public void TakeDamage(int damage)
    {
        health -= damage;
        if (health <= 0) DestroyEntity();
    }
}
