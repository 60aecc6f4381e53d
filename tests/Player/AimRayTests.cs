using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Physics;
using Teezooka.Platform.Rendering;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Player;

/// <summary>The aim ray: what it reaches, what a miss leaves, and where the shot it aims goes.</summary>
public sealed class AimRayTests
{
    private static (PlayerShoot Shoot, Transform Marker, Entity Wall) Range(TestWorld world)
    {
        var cam = world.Entity("Main Camera", Vector3.Zero);
        world.Runtime.AttachComponents(cam, [new Camera { farClip = 2000 }]);
        var marker = world.Entity("AimTarget", new Vector3(0, 0, 6)).Transform;
        var attack = world.Entity("AttackPoint", new Vector3(0, 1, 0)).Transform;
        var wall = world.Entity("Wall", new Vector3(0, 0, 0));
        wall.Transform.LocalScale = new Vector3(50, 50, 1);
        wall.AddComponent<BoxCollider>();
        var shooter = world.Entity("Player", new Vector3(0, 0, -5));
        shooter.Layer = 8;
        var shoot = new PlayerShoot { aimColliderLayerMask = 1, debugTrasnform = marker, attackPoint = attack };
        world.Runtime.AttachComponents(shooter, [shoot]);
        world.Step();
        return (shoot, marker, wall);
    }

    [Theory]
    [InlineData(998.4f, true)]    // its near face at 997.9: in range
    [InlineData(1000f, false)]    // its near face at 999.5: out of the 999-unit range
    public void The_aim_ray_reaches_999_units_and_a_miss_keeps_the_last_target(float wallZ, bool hits)
    {
        using var world = new TestWorld();
        var (shoot, marker, wall) = Range(world);
        wall.Transform.Position = new Vector3(0, 0, 10.5f);    // a first hit, 10 units ahead
        world.Step();
        shoot.RaycastAim();
        Assert.Equal(new Vector3(0, 0, 10), marker.Position);
        var before = shoot.shotObject;
        Assert.Same(wall, before);

        wall.Transform.Position = new Vector3(0, 0, wallZ);
        world.Step();
        shoot.RaycastAim();
        if (hits) Assert.Equal(wallZ - 0.5f, marker.Position.Z, 2);
        else
        {
            Assert.Equal(new Vector3(0, 0, 10), marker.Position);   // the last target stays
            Assert.Same(before, shoot.shotObject);
            Assert.Equal(Vector3.UnitZ, shoot.foreceDirection);      // only the direction became the view's
        }
    }

    [Fact]
    public void The_projectile_ends_at_the_marker_and_the_splat_travels_from_the_attack_point_to_the_hit()
    {
        using var world = new TestWorld();
        GameScene.Open(world, levelPathNumber: 1);
        world.Step(30);
        var player = PlayerMovement.Instance!;
        var shoot = player.GetComponent<PlayerShoot>()!;
        world.Host.Drag(world.TopLeft(new Vector2(270, 700)), world.TopLeft(new Vector2(250, 560)), 25);   // aim down at the course, a little to the left
        world.Step(10);
        var marker = shoot.debugTrasnform!.Position;
        world.Host.PointerUp(world.TopLeft(new Vector2(250, 560)));
        world.Step();
        var bullet = world.Runtime.Entities.First(static e => e.ActiveInHierarchy && e.GetComponent<BulletMove>() is not null);
        var spawn = shoot.bulletSpawnPos!.Position;
        world.Step();
        Assert.True(Vector3.Distance(bullet.Transform.Position, marker) < Vector3.Distance(spawn, marker), "on its way to the marker");
        Vector3 last = bullet.Transform.Position;
        while (bullet.ActiveInHierarchy)
        {
            // Every step lies on the straight line from the launcher to the marker.
            var along = Vector3.Normalize(marker - spawn);
            var off = last - spawn - along * Vector3.Dot(last - spawn, along);
            Assert.True(off.Length() < 1e-3f, $"the projectile left the line by {off.Length()}");
            last = bullet.Transform.Position;
            world.Step();
        }
        Assert.True(Vector3.Distance(last, marker) < Vector3.Distance(spawn, marker) / 4, $"the projectile got to {last}, the marker is at {marker}");
        // The splat's direction: from the attack point to the hit, not the other way.
        var expected = Vector3.Normalize(marker - shoot.attackPoint!.Position);
        Assert.True(Vector3.Dot(shoot.foreceDirection, expected) > 0.9999f, $"{shoot.foreceDirection} vs {expected}");
        Assert.True(shoot.foreceDirection.Y < 0, "the splat goes down onto the course");
    }
}
