/*
 * Checks what PlayerShoot.Explode does to bodies and enemies around a point. Each test makes a
 * shooter with Shooter, places targets, steps the world once and calls Explode directly, so no
 * aiming or projectile is involved. Velocities and health are read straight after the call, while
 * destruction is checked one step later. The blast radius is 3 throughout, which decides which
 * targets count as near or far.
 */
using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Physics;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Player;

public sealed class ExplosionTests
{
    private const float Force = 4f;

    /// <summary>
    /// The shooter stands 20 units away from the origin, well outside the radius of the blasts set
    /// off there, and sits on layer 8 like the game's character.
    /// </summary>
    private static PlayerShoot Shooter(TestWorld world)
    {
        var e = world.Entity("Player", new Vector3(0, 0, -20));
        e.Layer = 8;
        var shoot = new PlayerShoot { explosionRadius = 3, explosionForce = Force, explosionDamage = 2, canExplodeLayerMask = -1 };
        world.Runtime.AttachComponents(e, [shoot]);
        return shoot;
    }

    /// <summary>
    /// Gravity is off, so any velocity comes from the blast alone. Extra spheres sit 0.2 apart on
    /// the same body, close enough for one blast to reach them together.
    /// </summary>
    private static Rigidbody Body(TestWorld world, Vector3 at, int colliders = 1, float mass = 1)
    {
        var e = world.Entity("Body", at);
        var parts = new List<Component>();
        for (int i = 0; i < colliders; i++) parts.Add(new SphereCollider { radius = 0.5f, center = new Vector3(0, i * 0.2f, 0) });
        var rb = new Rigidbody { mass = mass, useGravity = false };
        parts.Add(rb);
        world.Runtime.AttachComponents(e, parts);
        return rb;
    }

    /// <summary>
    /// The last three numbers are the impulse, not the velocity. It is Force along the direction
    /// from the blast to the body plus Force upward: straight below gives -4 + 4 = 0, straight
    /// above 4 + 4 = 8. At the centre there is no direction, which leaves only the upward 4.
    /// </summary>
    [Theory]
    [InlineData("straight below", 0f, -2f, 0f, 0f, 0f, 0f)]
    [InlineData("at the centre", 0f, 0f, 0f, 0f, Force, 0f)]
    [InlineData("straight above", 0f, 2f, 0f, 0f, 2 * Force, 0f)]
    [InlineData("level, to the side", 2f, 0f, 0f, Force, Force, 0f)]
    [InlineData("level, ahead", 0f, 0f, 2f, 0f, Force, Force)]
    public void The_impulse_pushes_away_plus_as_much_upward(string where, float x, float y, float z, float vx, float vy, float vz)
    {
        using var world = new TestWorld();
        var shoot = Shooter(world);
        var centre = new Vector3(5, 5, 5);
        var body = Body(world, centre + new Vector3(x, y, z), mass: 2);
        world.Step();
        shoot.Explode(centre);
        var v = body.Velocity;
        // The body has mass 2, so the expected impulse is halved: 8 straight above becomes a speed
        // of 4.
        Assert.True(Vector3.Distance(new Vector3(vx, vy, vz) / 2f, v) < 1e-3f, $"{where}: {v}");
    }

    [Fact]
    public void Two_colliders_on_one_body_give_it_the_impulse_twice()
    {
        using var world = new TestWorld();
        var shoot = Shooter(world);
        var one = Body(world, new Vector3(0, 0, 0));
        var two = Body(world, new Vector3(10, 0, 0), colliders: 2);
        world.Step();
        // The blasts are 10 apart with a radius of 3, so each reaches one body only.
        shoot.Explode(new Vector3(0, 0, 0));
        shoot.Explode(new Vector3(10, 0, 0));
        Assert.Equal(Force, one.Velocity.Y, 3);
        // The second sphere's centre is 0.2 above the blast, yet it adds 4 and not 8, so the push
        // is not measured from the sphere's own centre.
        Assert.Equal(2 * Force, two.Velocity.Y, 3);
    }

    [Fact]
    public void The_character_is_skipped_but_its_children_are_not()
    {
        using var world = new TestWorld();
        var shoot = Shooter(world);
        // The character gets a collider, a body and health of its own, so that being skipped shows
        // as unchanged values rather than as nothing to hit.
        world.Runtime.AttachComponents(shoot.Entity, [new SphereCollider { radius = 0.5f }, new Rigidbody { useGravity = false }, new BasicEnemy { health = 5 }]);
        var child = world.Entity("Backpack", parent: shoot.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        world.Runtime.AttachComponents(child, [new BoxCollider { isTrigger = true }, new BasicEnemy { health = 5 }]);
        world.Step();
        shoot.Explode(shoot.Transform.Position);
        Assert.Equal(Vector3.Zero, shoot.GetComponent<Rigidbody>()!.Velocity);
        Assert.Equal(5, shoot.GetComponent<BasicEnemy>()!.health);
        Assert.Equal(3, child.GetComponent<BasicEnemy>()!.health);
    }

    /// <summary>
    /// Health drops by damage times colliders and is not held at zero: 4 - 2 * 2 = 0, and 1 - 2 =
    /// -1. An enemy left at zero or below is destroyed, even when the blast did no damage, as in
    /// the third case.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 1, 3, false)]
    [InlineData(4, 2, 2, 0, true)]
    [InlineData(0, 0, 1, 0, true)]
    [InlineData(3, 0, 1, 3, false)]
    [InlineData(1, 2, 1, -1, true)]
    public void Enemies_in_reach_take_the_damage_once_per_collider(int health, int damage, int colliders, int left, bool destroyed)
    {
        using var world = new TestWorld();
        var shoot = Shooter(world);
        shoot.explosionDamage = damage;
        var e = world.Entity("Enemy", new Vector3(1, 0, 0));
        var parts = new List<Component>();
        for (int i = 0; i < colliders; i++) parts.Add(new BoxCollider { isTrigger = true, center = new Vector3(0, i * 0.1f, 0) });
        var enemy = new BasicEnemy { health = health };
        parts.Add(enemy);
        world.Runtime.AttachComponents(e, parts);
        // At 8 units this enemy is beyond the radius, and with a health of 1 a single stray hit
        // would show.
        var outside = world.Entity("Far", new Vector3(8, 0, 0));
        var farEnemy = new BasicEnemy { health = 1 };
        world.Runtime.AttachComponents(outside, [new BoxCollider { isTrigger = true }, farEnemy]);
        world.Step();
        shoot.Explode(Vector3.Zero);
        Assert.Equal(left, enemy.health);
        world.Step();
        Assert.Equal(destroyed, e.IsDestroyed);
        Assert.Equal(1, farEnemy.health);
    }

    [Fact]
    public void Layers_outside_the_mask_are_not_reached()
    {
        using var world = new TestWorld();
        var shoot = Shooter(world);
        // Only bit 9 is set. The crate is 1 unit away, well within the radius, so the mask is the
        // only thing that spares it.
        shoot.canExplodeLayerMask = 1 << 9;
        var ball = Body(world, Vector3.Zero);
        ball.Entity.Layer = 9;
        var crate = Body(world, new Vector3(1, 0, 0));
        world.Step();
        shoot.Explode(new Vector3(0, -0.1f, 0));
        Assert.True(ball.Velocity.Y > 0);
        Assert.Equal(Vector3.Zero, crate.Velocity);
    }
}
