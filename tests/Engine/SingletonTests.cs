/*
 * Checks that singletons belong to a runtime and not to the process. The static Instance
 * properties answer for the runtime currently entered, while Singleton.Get asks a named one. The
 * tests put several runtimes side by side on one thread, then on two threads, and finally shut one
 * down. Creating a TestWorld enters its runtime, so the order in which worlds are made decides
 * what Instance returns.
 */
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Services;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Engine;

public class SingletonTests
{
    [Fact]
    public void Each_runtime_keeps_its_own_instances_and_Instance_answers_for_the_runtime_entered()
    {
        using var first = new TestWorld();
        var gm1 = GameScene.Open(first);
        var ball1 = GolfBall.Instance;
        Assert.NotNull(ball1);

        using var second = new TestWorld();
        // A freshly entered runtime sees none of the first one's instances.
        Assert.Same(second.Runtime, Runtime.Current);
        Assert.Null(GameManager.Instance);
        Assert.Null(GolfBall.Instance);
        Assert.Null(PlayerMovement.Instance);

        var gm2 = GameScene.Open(second);
        Assert.NotSame(gm1, gm2);
        Assert.Same(gm2, GameManager.Instance);
        // Get is given the runtime, so it can still reach the first world's manager while the
        // second is entered.
        Assert.Same(gm2, Singleton.Get<GameManager>(second.Runtime));
        Assert.Same(gm1, Singleton.Get<GameManager>(first.Runtime));

        // Stepping, loading or creating another runtime leaves the entered one alone; its components saw their own.
        first.Step();
        // The reload replaces the first world's scene, which is why gm1 is fetched again before it
        // is used below.
        first.Runtime.Scenes.LoadNow(first.Runtime.Scenes.ActiveScene!.BuildIndex);
        first.Step();
        // A bare Runtime is not entered by being constructed, unlike one made through TestWorld.
        var trial = new Runtime(new RuntimeOptions { Log = new RecordingLog() });
        Assert.Same(gm2, GameManager.Instance);
        trial.Shutdown();
        gm1 = Singleton.Get<GameManager>(first.Runtime)!;
        Assert.Same(first.Runtime, gm1.Runtime);

        // Entering the first is a scope: it answers inside, and the one entered before is back after.
        using (first.Runtime.Enter())
        {
            Assert.Same(gm1, GameManager.Instance);
            // Scopes nest: leaving the inner one goes back to the first runtime, not to whatever
            // was in use before both.
            using (second.Runtime.Enter()) Assert.Same(gm2, GameManager.Instance);
            Assert.Same(gm1, GameManager.Instance);

            // A second game manager in the same runtime still removes itself, and a destroyed holder lets go.
            var extra = first.Entity("Extra").AddComponent<GameManager>();
            // The destruction takes effect within the frame, so a Step must come before the check.
            first.Step();
            Assert.True(extra.IsDestroyed);
            Assert.Same(gm1, GameManager.Instance);
            gm1.DestroyEntity();
            first.Step();
            Assert.Null(GameManager.Instance);
        }
        Assert.Same(gm2, GameManager.Instance);
    }

    [Fact]
    public void Runtimes_on_two_threads_at_once_each_see_their_own_instance()
    {
        var seen = new GameManager?[2];
        // Each thread writes only its own slot in these arrays, and the slots are read after Join,
        // so no lock is needed.
        var mine = new GameManager?[2];
        var errors = new Exception?[2];
        var threads = new Thread[2];
        using var barrier = new Barrier(2);
        for (int t = 0; t < 2; t++)
        {
            // The lambda captures variables, not values. Using t directly would let a thread see
            // the index after the loop had moved on.
            int k = t;
            threads[t] = new Thread(() =>
            {
                // An exception leaving a thread would bring down the test process, so it is kept
                // and checked after both threads have ended.
                try
                {
                    using var world = new TestWorld();
                    mine[k] = GameScene.Open(world);
                    // Both scenes must be open before either world steps. The second barrier keeps
                    // both worlds alive until both have read Instance. The time limit lets a
                    // thread go on if the other one failed.
                    barrier.SignalAndWait(TimeSpan.FromSeconds(30));
                    world.Step(10);
                    seen[k] = GameManager.Instance;
                    barrier.SignalAndWait(TimeSpan.FromSeconds(30));
                }
                catch (Exception e) { errors[k] = e; }
            });
            threads[t].Start();
        }
        foreach (var th in threads) th.Join();
        Assert.Equal([null, null], errors);
        Assert.NotSame(mine[0], mine[1]);
        Assert.Same(mine[0], seen[0]);
        Assert.Same(mine[1], seen[1]);
    }

    [Fact]
    public void A_shut_down_runtime_is_no_longer_the_one_in_use()
    {
        // Has no using, since disposing the world is the step under test.
        var world = new TestWorld();
        GameScene.Open(world);
        Assert.Same(world.Runtime, Runtime.Current);
        world.Dispose();
        Assert.Null(Runtime.Current);
        Assert.Null(GameManager.Instance);
    }
}
