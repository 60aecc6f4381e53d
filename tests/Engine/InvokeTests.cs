/*
 * Checks calling a component's method by name after a delay: when the call runs, what happens to a
 * name that cannot be called, and what becomes of waiting calls when the entity is destroyed.
 * Counter records the calls, and IsInvoking tells whether one is still pending.
 */
using Teezooka.Platform;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Engine;

public class InvokeTests
{
    private sealed class Counter : Component
    {
        public int Calls;
        /// <summary>
        /// Private, so the lookup by name has to find non-public methods.
        /// </summary>
        private void Count() => Calls++;
        public void Twice(int n) => Calls += n;
    }

    [Fact]
    public void A_call_by_name_runs_once_after_its_scaled_delay()
    {
        using var world = new TestWorld();
        var c = world.Entity("c").AddComponent<Counter>();
        world.Runtime.Clock.TimeScale = 0.5f;
        c.Invoke("Count", 1f);
        // At half speed 1.9 gives 0.95 of scaled time, just short of the delay of 1; the next 0.2
        // brings it to 1.05.
        world.Run(1.9f);
        Assert.Equal((0, true), (c.Calls, c.IsInvoking("Count")));
        world.Run(0.2f);
        Assert.Equal((1, false), (c.Calls, c.IsInvoking("Count")));
        world.Run(3f);
        Assert.Equal(1, c.Calls);
    }

    [Fact]
    public void A_name_without_a_method_of_no_arguments_is_reported_and_nothing_waits()
    {
        using var world = new TestWorld();
        var c = world.Entity("c").AddComponent<Counter>();
        c.Invoke("Twice", 0.1f);
        c.Invoke("Nothing", 0.1f);
        // Both errors are there before any time has run, so the name is checked in Invoke itself.
        Assert.Equal(2, world.Log.Errors.Count);
        Assert.Contains("Nothing()", world.Log.Errors[1], StringComparison.Ordinal);
        Assert.False(c.IsInvoking("Twice"));
    }

    [Fact]
    public void A_destroyed_entity_drops_its_waiting_calls()
    {
        using var world = new TestWorld();
        var c = world.Entity("c").AddComponent<Counter>();
        c.Invoke("Count", 0.5f);
        c.DestroyEntity();
        world.Run(1f);
        Assert.Equal(0, c.Calls);
        // A call made after the destruction must not be queued either.
        c.Invoke("Count", 0.1f);
        Assert.False(c.IsInvoking("Count"));
    }
}
