/*
 * Checks what the runtime does when callbacks act at awkward moments: creating entities during
 * teardown, waiting on a routine that is over, reading the main camera while a scene is being
 * created, and reusing a pooled clone before its last animation ended. Each test builds its own
 * TestWorld, moves it on by frames or seconds, and then reads the state that is left.
 */
using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Rendering;
using Teezooka.Platform.UI;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Engine;

/// <summary>Callbacks that create, wait or look things up at awkward moments.</summary>
public class LifecycleEdgeTests
{
    private sealed class LeavesSomethingBehind : Component
    {
        /// <summary>
        /// Runs while the old scene is being torn down, so this entity comes into being after the
        /// teardown has begun.
        /// </summary>
        protected override void OnDestroyed() => Runtime.CreateEntity("Left behind");
    }

    [Fact]
    public void A_scene_load_also_destroys_what_the_old_scene_creates_while_it_is_torn_down()
    {
        using var world = new TestWorld();
        world.Runtime.Scenes.LoadNow(GameScene.BootIndex);
        world.Entity("Messy").AddComponent<LeavesSomethingBehind>();
        world.Runtime.Scenes.LoadNow(GameScene.BootIndex);
        Assert.DoesNotContain(world.Runtime.Entities, e => e.Name is "Left behind" or "Messy");
    }

    [Fact]
    public void Waiting_for_a_routine_that_has_ended_still_waits_one_frame()
    {
        using var world = new TestWorld();
        var owner = world.Entity("owner").AddComponent<UIPointerTrigger>();
        // Ends without yielding once, so the routine handed to Waiter has nothing left to wait
        // for.
        static IEnumerator<Wait> Nothing() { yield break; }
        long resumed = -1;
        IEnumerator<Wait> Waiter(Routine other)
        {
            yield return Wait.For(other);
            resumed = world.Runtime.Clock.FrameCount;
        }
        var done = owner.StartRoutine(Nothing());
        long start = world.Runtime.Clock.FrameCount;
        owner.StartRoutine(Waiter(done));
        Assert.Equal(-1, resumed);
        world.Step();
        Assert.Equal(start + 1, resumed);
    }

    [Fact]
    public void The_main_camera_is_known_to_every_OnCreate_of_its_scene_whatever_the_file_order()
    {
        using var world = new TestWorld();
        Camera? seen = null;
        // Reads the camera from inside the SceneCreating event, so a camera registered only by a
        // later callback would be seen as null.
        world.Runtime.Scenes.SceneCreating += (_, _) => seen = world.Runtime.MainCamera;
        GameScene.Open(world);
        Assert.NotNull(seen);
        Assert.Same(seen, PoolManager.Instance!.cam);
    }

    [Fact]
    public void A_recycled_clone_is_not_driven_by_what_its_last_use_started()
    {
        using var world = new TestWorld();
        GameScene.Open(world);
        var pm = PoolManager.Instance!;
        world.Step(30);

        // Sent back early (as a pool at capacity does with its oldest clone) and spawned again at once.
        pm.spawnPointsFX(new Vector3(0, 0, 4), 1);
        var first = pm.pointsText.Spawned[^1];
        world.Run(1f);
        world.Runtime.Pools.Despawn(first);
        pm.spawnPointsFX(new Vector3(2, 0, 8), 1);
        var second = pm.pointsText.Spawned[^1];
        // Unless the pool hands back the same clone, the checks below would not exercise reuse at
        // all.
        Assert.Same(first, second);
        float y0 = second.Transform.Position.Y;

        // The first use's rise would have ended (and sent the label back) 2.25 s after it began.
        world.Run(1.5f);
        Assert.True(world.Runtime.Pools.IsSpawned(second), "the old completion sent the new pop-up back early");
        Assert.InRange(second.Transform.Position.Y - y0, 60f, 154f);
        // 1.5 s + 0.85 s is 2.35 s since the second spawn, past its own 2.25 s, so now its own
        // completion has sent it back.
        world.Run(0.85f);
        Assert.False(world.Runtime.Pools.IsSpawned(second));
    }
}
