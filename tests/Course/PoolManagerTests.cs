/*
 * Checks the pool manager's spawn calls: which pool each one draws from, where the clone is placed
 * and parented, and when it goes back. One test uses the real game scene to check its wiring; the
 * others use the smaller PoolScene with a chosen bullet travel time or its default. The spawn
 * calls are made without using a return value, so FindSpawned looks the clone up through the
 * runtime's pool records. Timing tests fix the frame length first, so that a travel time becomes
 * an exact number of steps.
 */
using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Particles;
using Teezooka.Platform.Pools;
using Teezooka.Platform.UI;
using Teezooka.Tests.Pools;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Course;

public class PoolManagerTests
{
    [Fact]
    public void The_game_scene_has_one_pool_manager_with_its_four_pools_its_ui_layer_and_the_main_camera()
    {
        using var world = new TestWorld();
        GameScene.Open(world);
        var pm = PoolManager.Instance!;
        Assert.NotNull(pm);
        Assert.Same(world.Runtime.MainCamera, pm.cam);
        Assert.NotNull(pm.Parent_UI.Entity.GetComponent<Canvas>());
        var pools = new[] { pm.bulletHitFX, pm.bullet, pm.coinFX, pm.pointsText };
        // Four different pools, so the counts below can't come from one pool seen under two names.
        Assert.Equal(4, pools.Distinct().Count());
        Assert.NotNull(pm.bullet.template);
        Assert.All(pools, p => Assert.True(p.IdleCount > 0));

        // Collecting a coin draws from two pools, the effect and the points text, so these three
        // calls leave one clone out in each of the four.
        pm.collectCoin(new Vector3(0, 1, 2));
        pm.spawnBullet(Vector3.Zero, new Vector3(0, 0, 5), Quaternion.Identity);
        pm.spawnBulletHit_FX(new Vector3(0, 0, 5));
        Assert.All(pools, p => Assert.Equal(1, p.SpawnedCount));
        world.Run(3f);
        Assert.All(pools, p => Assert.Equal(0, p.SpawnedCount));

        // A second manager in the same scene removes itself.
        var extra = world.Entity("extra");
        // The extra manager destroys its whole entity, not just the component, and Instance stays
        // with the first.
        extra.AddComponent<PoolManager>();
        world.Step();
        Assert.True(extra.IsDestroyed);
        Assert.Same(pm, PoolManager.Instance);
    }

    [Fact]
    public void A_projectile_flies_straight_at_constant_speed_and_returns_to_its_pool_on_arrival()
    {
        using var world = new TestWorld();
        // At 0.01 s a frame, 0.5 s is 50 steps: x is 5 after 25, the bullet is still out after 49,
        // and the 50th returns it.
        world.Host.FrameSeconds = 0.01f;
        var pm = PoolScene.Game(world.Runtime, bulletTravelTime: 0.5f);
        var rot = MathX.Euler(0, 90, 0);
        pm.spawnBullet(new Vector3(0, 1, 0), new Vector3(10, 1, 0), rot);
        var bullet = FindSpawned(world, pm.bullet);
        Assert.True(MathX.Angle(rot, bullet.Transform.Rotation) < 0.01f);
        Assert.Null(bullet.Transform.Parent);
        world.Step(25);
        Assert.Equal(new Vector3(5, 1, 0), bullet.Transform.Position, new Tweens.Vec3Comparer(1e-4f));
        world.Step(24);
        Assert.True(world.Runtime.Pools.IsSpawned(bullet));
        world.Step();
        Assert.False(world.Runtime.Pools.IsSpawned(bullet));
        // Going back to the pool doesn't move the bullet, so its end point can still be read here.
        Assert.Equal(new Vector3(10, 1, 0), bullet.Transform.Position, new Tweens.Vec3Comparer(1e-4f));
    }

    /// <summary>
    /// With no distance to cover, the flight still lasts its travel time: 0.4 s at 0.01 s a frame
    /// keeps the bullet out for frames 1 to 39 and returns it on the 40th.
    /// </summary>
    [Fact]
    public void A_projectile_aimed_at_its_own_spawn_point_stays_there_for_its_travel_time_then_returns()
    {
        using var world = new TestWorld();
        world.Host.FrameSeconds = 0.01f;
        var pm = PoolScene.Game(world.Runtime, bulletTravelTime: 0.4f);
        var at = new Vector3(2, 3, 4);
        pm.spawnBullet(at, at, Quaternion.Identity);
        var bullet = FindSpawned(world, pm.bullet);
        for (int frame = 1; frame < 40; frame++)
        {
            world.Step();
            Assert.Equal(at, bullet.Transform.Position);
            Assert.True(world.Runtime.Pools.IsSpawned(bullet), $"returned early, at frame {frame}");
        }
        world.Step();
        Assert.False(world.Runtime.Pools.IsSpawned(bullet));
    }

    /// <summary>
    /// The plus sign is put in front whatever the sign of the value, so -5 reads "+-5".
    /// </summary>
    [Theory]
    [InlineData(1, "+1")]
    [InlineData(25, "+25")]
    [InlineData(-5, "+-5")]
    public void A_points_text_shows_plus_the_value_over_the_screen_point_of_the_coin(int value, string shown)
    {
        using var world = new TestWorld();
        var pm = PoolScene.Game(world.Runtime);
        var coin = new Vector3(1, 0.5f, 3);
        pm.spawnPointsFX(coin, value);
        var label = FindSpawned(world, pm.pointsText);
        Assert.Equal(shown, label.GetComponent<UIText>()!.text);
        Assert.Same(pm.Parent_UI, label.Transform.Parent);
        var screen = pm.cam!.WorldToScreenPoint(coin);
        // Compared before any step is taken, because the text rises from this point once frames
        // run.
        Assert.Equal(screen, label.Transform.Position, new Tweens.Vec3Comparer(1e-3f));
    }

    [Fact]
    public void Two_coins_in_one_frame_and_two_hits_give_a_clone_each_and_stopped_effects_go_home()
    {
        using var world = new TestWorld();
        var pm = PoolScene.Game(world.Runtime);
        pm.collectCoin(new Vector3(-1, 0, 2));
        pm.collectCoin(new Vector3(1, 0, 2));
        pm.spawnBulletHit_FX(new Vector3(0, 0, 6));
        pm.spawnBulletHit_FX(new Vector3(0, 0, 6));
        Assert.Equal(2, pm.coinFX.SpawnedCount);
        Assert.Equal(2, pm.pointsText.SpawnedCount);
        Assert.Equal(2, pm.bulletHitFX.SpawnedCount);
        var coinFx = FindSpawned(world, pm.coinFX);
        // Coin effects stay under the manager, while the points text goes under the UI layer and
        // bullets have no parent.
        Assert.Same(pm.Transform, coinFx.Transform.Parent);

        var effects = new List<ParticleEffect>();
        // Collected while the clones are out, so the same four, two coin bursts and two hits, can
        // be checked once they are back.
        world.Runtime.FindAll(effects);
        effects.RemoveAll(static fx => fx.GetComponent<ParticleDespawn>() is null); // an effect's own parts (the blast's flash)
        Assert.Equal(4, effects.Count);
        Assert.True(world.Host.StepUntil(() => pm.coinFX.SpawnedCount == 0 && pm.bulletHitFX.SpawnedCount == 0, 120));
        Assert.All(effects, fx => Assert.False(fx.IsPlaying));
        Assert.Equal(2, pm.pointsText.SpawnedCount); // still rising
    }

    /// <summary>
    /// Returns the first clone of the pool that is currently out, skipping idle ones; with several
    /// out, the runtime's entity order decides which. Finding none throws, so the test fails here
    /// with the pool's name instead of later on a null.
    /// </summary>
    private static Entity FindSpawned(TestWorld world, ObjectPool pool)
    {
        foreach (var e in world.Runtime.Entities)
            if (world.Runtime.Pools.PoolOf(e) == pool && world.Runtime.Pools.IsSpawned(e)) return e;
        throw new InvalidOperationException($"Nothing is spawned from {pool.Entity.Name}.");
    }
}
