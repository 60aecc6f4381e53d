/*
 * Runs components whose callbacks throw on purpose inside a small test world and checks that the
 * fault stays contained. In the main theory a case name is stored in the thrower, the loop or the
 * callback itself triggers the matching fault, and the witness's counters and the log are checked
 * after 30 frames. The thrower is attached and subscribed ahead of the witness, and that order
 * gives the counts their meaning. Two further tests apply the same rule to tween completions and
 * to trigger callbacks.
 */
using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Physics;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Engine;

/// <summary>
/// A callback that throws is logged once with its entity, component and phase, and the rest of the frame
/// goes on: the witness (an update, a routine, a tween and a hook listener of a healthy component) keeps
/// running every frame.
/// </summary>
public class FaultPolicyTests
{
    /// <summary>Throws from the callback named by <see cref="In"/>.</summary>
    private sealed class Thrower : Component, IUpdatable, ILateUpdatable, IPhysicsStep
    {
        /// <summary>
        /// Must be set before the component is attached, since creation is one of the callbacks
        /// that can be told to throw. The names "hook", "value hook" and "tween" match no Maybe
        /// call; for those the test passes Boom or BoomWith as the callback.
        /// </summary>
        public string In = "";
        public readonly EventHook Hook = new();
        public readonly EventHook<Vector2> Drag = new();
        private void Maybe(string what)
        {
            if (In == what) throw new InvalidOperationException("broken " + what);
        }
        protected override void OnCreate() => Maybe("create");
        protected override void OnStart() => Maybe("start");
        public void OnUpdate() => Maybe("update");
        public void OnLateUpdate() => Maybe("late");
        public void OnPhysicsStep() => Maybe("physics");
        protected override void OnDisable() => Maybe("disable");
        public IEnumerator<Wait> Routine()
        {
            // Yielding first puts the throw in the second resume of the routine, so it comes while
            // the routine is already under way and not on its first run.
            yield return Wait.Frame;
            Maybe("routine");
            yield return Wait.Frame;
        }
        /// <summary>
        /// An instance method, so a delegate made from it has this component as its target. The log
        /// line has to name the thrower in the hook and tween cases too.
        /// </summary>
        public void Boom() => throw new InvalidOperationException("broken " + In);
        public void BoomWith(Vector2 _) => Boom();
    }

    /// <summary>Counts its update, routine, tween and hook calls.</summary>
    private sealed class Witness : Component, IUpdatable, ILateUpdatable
    {
        public int Updates, Lates, Ticks, TweenSteps, HookCalls;
        public void OnUpdate() => Updates++;
        public void OnLateUpdate() => Lates++;
        public IEnumerator<Wait> Ticker()
        {
            while (true)
            {
                Ticks++;
                yield return Wait.Frame;
            }
        }
        public void Step(float _) => TweenSteps++;
        /// <summary>
        /// Shares one counter with HeardWith. That works because a case invokes either Hook or
        /// Drag, not both.
        /// </summary>
        public void Heard() => HookCalls++;
        public void HeardWith(Vector2 _) => HookCalls++;
    }

    /// <summary>
    /// The first value picks where the fault is raised, the second is the wording the log line must
    /// contain for it. A new name needs a matching Maybe call or a branch in the test, otherwise
    /// nothing throws and the FaultCount check fails.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "create", "its creation" },
        { "start", "its start" },
        { "update", "its update" },
        { "late", "its late update" },
        { "physics", "a physics step" },
        { "routine", "a routine" },
        { "hook", "an event hook" },
        { "value hook", "an event hook" },
        { "tween", "a tween callback" },
        { "disable", "being disabled" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_throwing_callback_is_logged_once_with_its_entity_component_and_phase_and_the_frame_goes_on(string where, string phase)
    {
        using var world = new TestWorld();
        var thrower = new Thrower { In = where };
        var witness = new Witness();
        // The thrower comes first, so that everything of the witness runs after it in each phase.
        var bad = world.Entity("Bad");
        world.Runtime.AttachComponents(bad, [thrower]);
        var good = world.Entity("Good");
        world.Runtime.AttachComponents(good, [witness]);
        // The throwing listener is added ahead of the healthy one on both hooks, so Heard and
        // HeardWith are reached only if Invoke carries on after an exception.
        thrower.Hook.Add(thrower.Boom);
        thrower.Hook.Add(witness.Heard);
        thrower.Drag.Add(thrower.BoomWith);
        thrower.Drag.Add(witness.HeardWith);
        witness.StartRoutine(witness.Ticker());
        if (where == "routine") thrower.StartRoutine(thrower.Routine());
        // Throwing delays and healthy tweens are added in turn, so each fault has a healthy tween
        // listed after it. The duration of 10 has to outlast the 30 frames, or the step count
        // below would fall short.
        for (int i = 0; i < 5; i++)
        {
            if (where == "tween") world.Runtime.Tweens.Delay(0, thrower.Boom);
            world.Runtime.Tweens.Float(0, 1, 10, witness.Step);
        }

        const int Frames = 30;
        for (int i = 0; i < Frames; i++)
        {
            if (where == "hook") thrower.Hook.Invoke();
            if (where == "value hook") thrower.Drag.Invoke(Vector2.One);
            // Even frames switch the entity off and odd ones on again, so OnDisable can throw 15
            // times in 30 frames, yet a single log line is expected.
            if (where == "disable" && i % 2 == 0) bad.SetActive(false);
            if (where == "disable" && i % 2 == 1) bad.SetActive(true);
            world.Step();
        }

        Assert.Equal(Frames, witness.Updates);
        Assert.Equal(Frames, witness.Lates);
        // Ticker counts before it yields, and the expected total is 31 for 30 steps: one run more
        // than one per frame.
        Assert.Equal(Frames + 1, witness.Ticks);
        // Allows each of the five tweens to miss one frame: 5 * 29 = 145 steps at least.
        Assert.True(witness.TweenSteps >= 5 * (Frames - 1), $"the healthy tweens stepped {witness.TweenSteps} times");
        if (where is "hook" or "value hook") Assert.Equal(Frames, witness.HookCalls);
        Assert.True(world.Runtime.FaultCount >= 1);
        // Faults may be counted many times, but a repeated one must not add lines: the hook cases
        // throw in each of the 30 frames and still leave one.
        var line = Assert.Single(world.Log.Errors);
        Assert.Contains("Thrower on 'Bad'", line);
        Assert.Contains(phase, line);
        Assert.Contains("InvalidOperationException: broken", line);
    }

    [Fact]
    public void A_completion_that_throws_leaves_the_tween_list_compacting()
    {
        using var world = new TestWorld();
        var tweens = world.Runtime.Tweens;
        tweens.Delay(0, () => throw new InvalidOperationException("broken completion"));
        world.Step(2);
        for (int i = 0; i < 100; i++) tweens.Delay(0, static () => { });
        world.Step(3);
        // Both counts matter: a throw that cut the clean-up short could leave finished tweens
        // listed although none is active.
        Assert.Equal(0, tweens.ActiveCount);
        Assert.Equal(0, tweens.ListedCount);
        Assert.Single(world.Log.Errors);

        // Killing with completion goes through the same rule: every completion runs, the throw is reported.
        int completed = 0;
        for (int i = 0; i < 3; i++) tweens.Float(0, 1, 5, static _ => { }).OnComplete(() => completed++);
        // Placed between two groups of three, so the last three completions show that KillAll goes
        // on past the throw. It returns 7 for all tweens killed, while completed reaches 6.
        tweens.Float(0, 1, 5, static _ => { }).OnComplete(() => throw new InvalidOperationException("broken kill"));
        for (int i = 0; i < 3; i++) tweens.Float(0, 1, 5, static _ => { }).OnComplete(() => completed++);
        Assert.Equal(7, tweens.KillAll(complete: true));
        Assert.Equal(6, completed);
        Assert.Equal(0, tweens.ListedCount);
        // One error from the delay at the start and one from this kill.
        Assert.Equal(2, world.Log.Errors.Count);
    }

    [Fact]
    public void A_throwing_trigger_callback_does_not_stop_the_others()
    {
        using var world = new TestWorld();
        var zone = world.Entity("Zone", Vector3.Zero);
        zone.AddComponent<BoxCollider>().isTrigger = true;
        var ball = world.Entity("Ball", new Vector3(0, 3, 0));
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        // Added before the counting component, on the same entity, so that the healthy handler is
        // the later of the two.
        var bad = ball.AddComponent<ThrowingTrigger>();
        var good = ball.AddComponent<CountingTrigger>();
        world.Run(2);
        Assert.Equal(1, good.Entered);
        Assert.Equal(1, bad.Entered);
        var line = Assert.Single(world.Log.Errors);
        Assert.Contains("ThrowingTrigger on 'Ball'", line);
        Assert.Contains("a trigger callback", line);
    }

    private sealed class ThrowingTrigger : Component, ITriggerHandler
    {
        public int Entered;
        public void OnTriggerEnter(Collider other)
        {
            // Counted before the throw, so the test can tell that the callback ran exactly once
            // and was not called again after failing.
            Entered++;
            throw new InvalidOperationException("broken trigger");
        }
    }

    private sealed class CountingTrigger : Component, ITriggerHandler
    {
        public int Entered;
        public void OnTriggerEnter(Collider other) => Entered++;
    }
}
