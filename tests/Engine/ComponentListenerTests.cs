/*
 * Checks the order in which a component listener and the component itself hear of attachment,
 * creation and destruction. The listener and the probes write to one shared list, so the order of
 * its lines is the order of the calls across both.
 */
using Teezooka.Platform;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Engine;

/// <summary>What a subsystem hears of the components through its listener, and when.</summary>
public class ComponentListenerTests
{
    private sealed class Journal : IComponentListener
    {
        public readonly List<string> Lines = [];
        public void OnAttached(Component component) => Lines.Add($"attached {component.Entity.Name}");
        public void OnCreated(Component component) => Lines.Add($"created {component.Entity.Name}");
        public void OnDetached(Component component) => Lines.Add($"detached {component.Entity.Name}");
    }

    private sealed class Probe : Component
    {
        /// <summary>
        /// Must be given the journal's own list when the probe is made; OnCreate writes to it
        /// during AttachComponents if the entity is active.
        /// </summary>
        public List<string> Lines = null!;
        protected override void OnCreate() => Lines.Add($"{Entity.Name}.OnCreate");
        protected override void OnDestroyed() => Lines.Add($"{Entity.Name}.OnDestroyed");
    }

    [Fact]
    public void A_listener_hears_of_attachment_at_once_of_creation_when_the_entity_first_wakes_and_of_destruction_before_the_component_does()
    {
        using var world = new TestWorld();
        var journal = new Journal();
        world.Runtime.AddComponentListener(journal);

        var awake = world.Entity("awake");
        world.Runtime.AttachComponents(awake, [new Probe { Lines = journal.Lines }]);
        var asleep = world.Entity("asleep");
        // Put to sleep before the probe is attached, so attaching gives only the "attached" line
        // and no creation.
        asleep.SetActive(false);
        world.Runtime.AttachComponents(asleep, [new Probe { Lines = journal.Lines }]);
        Assert.Equal(["attached awake", "created awake", "awake.OnCreate", "attached asleep"], journal.Lines);

        journal.Lines.Clear();
        // Waking twice must create once: the second SetActive(true) adds no line to the expected
        // list.
        asleep.SetActive(true);
        asleep.SetActive(false);
        asleep.SetActive(true);
        world.Runtime.Destroy(awake);
        world.Runtime.Destroy(asleep);
        // The lines are compared after a full step, by which time both destructions must have been
        // carried out.
        world.Step();
        Assert.Equal(["created asleep", "asleep.OnCreate", "detached awake", "awake.OnDestroyed", "detached asleep", "asleep.OnDestroyed"], journal.Lines);
    }
}
