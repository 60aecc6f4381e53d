/*
 * Covers the life of pooled clones: placing, reuse, the capacity limit, delayed despawns and
 * clearing everything. Pools are built with PoolScene.Pool from a one-entity template carrying
 * Probe, whose counters tell a reused clone from a new one. Spawning goes through the pool itself,
 * while despawning goes through Runtime.Pools, which finds the owner of an entity. Delays run on
 * the world's clock, so those tests step frames to let them elapse.
 */
using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.Maths;
using Teezooka.Tests.Support;
using static Teezooka.Tests.Pools.PoolScene;

namespace Teezooka.Tests.Pools;

public class PoolTests
{
    /// <summary>Counts its lifecycle callbacks and notes where it was when enabled.</summary>
    private sealed class Probe : Component
    {
        public int Creates, Enables, Disables;
        /// <summary>
        /// Overwritten on each enable, so it shows whether the clone was already in place when its
        /// latest use began.
        /// </summary>
        public Vector3 EnabledAt;

        protected override void OnCreate() => Creates++;

        protected override void OnEnable()
        {
            Enables++;
            EnabledAt = Transform.Position;
        }

        protected override void OnDisable() => Disables++;
    }

    private static readonly EntityTemplate ProbeTemplate = TemplateOf(new Vector3(0.5f), typeof(Probe));

    /// <summary>
    /// The parent's turn and doubled scale are there to upset a careless placement: position and
    /// rotation are asked for in world space, while the local scale must stay the template's 0.5.
    /// </summary>
    [Fact]
    public void A_spawn_is_placed_in_the_world_under_its_parent_with_the_templates_own_scale_before_it_wakes()
    {
        using var world = new TestWorld();
        var pool = Pool(world.Runtime, ProbeTemplate, preload: 1);
        pool.Transform.LocalRotation = MathX.Euler(0, 30, 0);
        var parent = world.Entity("parent", new Vector3(10, 2, 0));
        parent.Transform.LocalRotation = MathX.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2);
        var rot = MathX.Euler(10, 45, 0);

        var child = pool.Spawn(new Vector3(1, 2, 3), rot, parent.Transform);
        Assert.True(child.ActiveInHierarchy);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), child.Transform.Position) < 1e-4f);
        Assert.True(MathX.Angle(rot, child.Transform.Rotation) < 0.01f);
        Assert.Equal(new Vector3(0.5f), child.Transform.LocalScale);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), child.GetComponent<Probe>()!.EnabledAt) < 1e-4f);

        // With neither rotation nor parent given, the clone takes the pool's own 30 degree turn
        // and stands at the scene's root, not under the pool.
        var root = pool.Spawn(new Vector3(-4, 0, 0));
        Assert.Null(root.Transform.Parent);
        Assert.Equal(new Vector3(-4, 0, 0), root.Transform.Position);
        Assert.True(MathX.Angle(MathX.Euler(0, 30, 0), root.Transform.Rotation) < 0.01f);
        Assert.True(world.Runtime.Pools.IsSpawned(root));
        Assert.Same(pool, world.Runtime.Pools.PoolOf(root));
    }

    [Fact]
    public void A_warm_pool_reuses_its_clones_which_wake_once_and_are_enabled_and_disabled_per_use()
    {
        using var world = new TestWorld();
        var pools = world.Runtime.Pools;
        var pool = Pool(world.Runtime, ProbeTemplate, preload: 2);
        Assert.Equal((2, 2), (pool.CreatedCount, pool.IdleCount));
        // Idle clones are kept as inactive children of the pool.
        Assert.All(pool.Transform.Children, c => Assert.False(c.Entity.ActiveSelf));

        // The third spawn finds the two preloaded clones in use, so the pool grows to three.
        var first = new[] { pool.Spawn(Vector3.Zero), pool.Spawn(Vector3.Zero), pool.Spawn(Vector3.Zero) };
        Assert.Equal(3, pool.CreatedCount);
        foreach (var e in first) pools.Despawn(e);
        Assert.All(first, e => Assert.Same(pool.Transform, e.Transform.Parent));
        Assert.All(first, e => Assert.False(e.ActiveSelf));
        var second = new[] { pool.Spawn(Vector3.One), pool.Spawn(Vector3.One), pool.Spawn(Vector3.One) };

        Assert.Equal(3, pool.CreatedCount);
        // Compared as sets, because the order in which idle clones are handed out is not part of
        // the rule.
        Assert.Equal(first.ToHashSet(), second.ToHashSet());
        Assert.All(second, e =>
        {
            var p = e.GetComponent<Probe>()!;
            // Created once, enabled for both uses and disabled between them; a preloaded clone's
            // wait in the pool counts as neither enable nor disable.
            Assert.Equal((1, 2, 1), (p.Creates, p.Enables, p.Disables));
        });
        pools.Despawn(second[0]);
        pools.Despawn(second[0]); // twice, or an entity of no pool, does nothing
        pools.Despawn(world.Entity("loose"));
        Assert.Equal((1, 2), (pool.IdleCount, pool.SpawnedCount));
    }

    [Fact]
    public void A_full_pool_takes_back_its_oldest_clone()
    {
        using var world = new TestWorld();
        // The capacity also caps the preload: five are asked for, two are made.
        var pool = Pool(world.Runtime, ProbeTemplate, preload: 5, capacity: 2);
        Assert.Equal(2, pool.CreatedCount);
        var a = pool.Spawn(Vector3.Zero);
        var b = pool.Spawn(Vector3.Zero);
        var c = pool.Spawn(new Vector3(0, 7, 0));
        Assert.Same(a, c);
        Assert.Equal(new Vector3(0, 7, 0), c.Transform.Position);
        Assert.Equal(2, pool.SpawnedCount);
        // The clone taken back is enabled anew, so its components start over as on an ordinary
        // spawn.
        Assert.Equal(2, c.GetComponent<Probe>()!.Enables);
        Assert.True(world.Runtime.Pools.IsSpawned(b));
    }

    [Fact]
    public void A_delayed_despawn_waits_in_game_time_and_never_reaches_a_later_use_of_the_clone()
    {
        using var world = new TestWorld();
        world.Host.FrameSeconds = 0.1f;
        var pools = world.Runtime.Pools;
        var pool = Pool(world.Runtime, ProbeTemplate);
        world.Runtime.Clock.TimeScale = 0.5f;

        var slow = pool.Spawn(Vector3.Zero);
        pools.Despawn(slow, 0.5f);
        // Nine frames of 0.1 s at half speed make 0.45 s of game time, just short of the 0.5 s
        // delay; the tenth completes it.
        world.Step(9);
        Assert.True(pools.IsSpawned(slow));
        world.Step();
        Assert.False(pools.IsSpawned(slow)); // 0.5 s of game time is 1 s of frames at half speed

        world.Runtime.Clock.TimeScale = 1f;
        var reused = pool.Spawn(Vector3.Zero);
        pools.Despawn(reused, 0.3f);
        // The immediate despawn must cancel the 0.3 s request. The lone clone is then spawned
        // again and has to outlast the full second that follows.
        pools.Despawn(reused);
        Assert.Same(reused, pool.Spawn(Vector3.Zero));
        world.Step(10);
        Assert.True(pools.IsSpawned(reused));

        pools.Despawn(reused, 1f);
        pools.Despawn(reused, 0.2f); // the earlier of two requests counts
        // Two frames make 0.2 s, when the shorter delay is due and the longer has 0.8 s to go.
        world.Step(2);
        Assert.False(pools.IsSpawned(reused));
    }

    [Fact]
    public void Despawning_everything_empties_every_pool_and_drops_waiting_delays()
    {
        using var world = new TestWorld();
        var pools = world.Runtime.Pools;
        var p1 = Pool(world.Runtime, ProbeTemplate);
        var p2 = Pool(world.Runtime, TemplateOf(Vector3.One, typeof(Probe)));
        var parent = world.Entity("parent");
        var spawned = new[] { p1.Spawn(Vector3.Zero), p1.Spawn(Vector3.Zero, Quaternion.Identity, parent.Transform), p2.Spawn(Vector3.Zero) };
        pools.Despawn(spawned[0], 0.5f);

        pools.DespawnAll();
        Assert.Equal((0, 2), (p1.SpawnedCount, p1.IdleCount));
        Assert.Equal((0, 1), (p2.SpawnedCount, p2.IdleCount));
        // Clones spawned under a foreign parent go back to their pool as well.
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.All(spawned, e => Assert.False(e.ActiveSelf));
        // This may be the very clone whose 0.5 s delay was waiting; it must still be out after a
        // full second.
        var again = p1.Spawn(Vector3.Zero);
        world.Run(1f);
        Assert.True(pools.IsSpawned(again));
    }
}
