/*
 * Pins down the runtime's contract: callback order, deferred and delayed destruction, application
 * events, hooks, routine waits, and the maths of rotations and transforms. The lifecycle tests
 * attach a Probe that writes each callback into a list, then compare that list with the expected
 * sequence. Attaching can run callbacks at once, while others need a Step or Run of the TestWorld.
 * The transform tests need no frames, since their results are read straight after each change.
 */
using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Maths;
using Teezooka.Platform.UI;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Engine;

public class RuntimeTests
{
    /// <summary>Writes every callback it gets into a shared journal.</summary>
    private sealed class Probe : Component, IUpdatable, ILateUpdatable, IApplicationHandler
    {
        /// <summary>
        /// Must be set before the probe is attached, because OnCreate can run during attachment and
        /// writes here.
        /// </summary>
        public List<string> Journal = null!;
        public string Tag = "";
        private void Note(string what) => Journal.Add($"{Tag}.{what}");
        protected override void OnCreate() => Note("create");
        protected override void OnEnable() => Note("enable");
        protected override void OnStart() => Note("start");
        public void OnUpdate() => Note("update");
        public void OnLateUpdate() => Note("late");
        protected override void OnDisable() => Note("disable");
        protected override void OnDestroyed() => Note("destroyed");
        public void OnFocusChanged(bool hasFocus) => Note(hasFocus ? "focus" : "blur");
        public void OnMinimisedChanged(bool minimised) => Note(minimised ? "pause" : "resume");
        public void OnQuit() => Note("quit");

        /// <summary>
        /// Never ends by itself, so it stops only when the runtime drops it. The number in each
        /// entry shows which resumption wrote it.
        /// </summary>
        public IEnumerator<Wait> Ticker()
        {
            for (int i = 0; ; i++)
            {
                Note($"tick{i}");
                yield return Wait.Frame;
            }
        }
    }

    /// <summary>
    /// Fills in the journal and tag first and attaches afterwards. On an active entity,
    /// AttachComponents calls OnCreate and OnEnable before it returns, and both use those fields.
    /// </summary>
    private static Probe AddProbe(TestWorld world, Entity e, List<string> journal, string tag)
    {
        var p = new Probe { Journal = journal, Tag = tag };
        e.Runtime.AttachComponents(e, [p]);
        return p;
    }

    [Fact]
    public void Callbacks_follow_the_documented_frame_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        using var world = new TestWorld();
        var journal = new List<string>();
        var e = world.Entity("a");
        var p = AddProbe(world, e, journal, "a");
        Assert.Equal(["a.create", "a.enable"], journal);

        // OnStart is held back until the first frame, where it comes just before the first update.
        world.Step();
        Assert.Equal(["a.create", "a.enable", "a.start", "a.update", "a.late"], journal);

        journal.Clear();
        p.StartRoutine(p.Ticker());
        world.Step();
        // Switching off and on calls disable and enable at once, with no frame between, and does
        // not bring a second start.
        e.SetActive(false);
        e.SetActive(true);
        // Once destruction is asked for, the entity gets no more frame callbacks; it still reads as alive
        // until the destruction is committed at the end of the frame.
        world.Runtime.Destroy(e);
        Assert.True(p.IsAlive());
        world.Step();
        // tick0 is written as the routine starts. In the next frame the routine resumes between
        // update and late, giving tick1. The last Step adds no update, tick or late, because
        // destruction had already been requested.
        Assert.Equal(["a.tick0", "a.update", "a.tick1", "a.late", "a.disable", "a.enable", "a.disable", "a.destroyed"], journal);
        Assert.False(p.IsAlive());
        // The Ticker is endless, so a count of zero shows that destroying the entity removed its
        // routine.
        Assert.Equal(0, world.Runtime.Routines.Count);
    }

    [Fact]
    public void Inactive_entities_are_created_on_first_activation_and_delayed_destruction_runs_in_game_time()
    {
        using var world = new TestWorld();
        var journal = new List<string>();
        var parent = world.Entity("parent");
        // The child is switched on itself, but an inactive parent is enough to hold back its
        // OnCreate.
        parent.SetActive(false);
        var child = world.Entity("child", parent: parent.Transform);
        AddProbe(world, child, journal, "c");
        Assert.Empty(journal);
        parent.SetActive(true);
        Assert.Equal(["c.create", "c.enable"], journal);

        world.Runtime.Clock.TimeScale = 0.5f;
        world.Runtime.Destroy(parent, 1f);
        // At half speed, 1 s of game time takes 2 s of running. After 1.9 s only 0.95 s has
        // passed, and the further 0.2 s brings it to 1.05 s.
        world.Run(1.9f);
        Assert.True(child.IsAlive());
        world.Run(0.2f);
        Assert.False(child.IsAlive());
        // Only the parent was given to Destroy, so this entry shows that children go with it.
        Assert.Equal("c.destroyed", journal[^1]);
    }

    [Fact]
    public void Application_events_reach_live_components_and_quit_runs_once()
    {
        using var world = new TestWorld();
        var journal = new List<string>();
        AddProbe(world, world.Entity("a"), journal, "a");
        world.Step();
        journal.Clear();
        world.Runtime.SetFocus(false);
        world.Runtime.SetMinimised(true);
        world.Runtime.SetMinimised(false);
        world.Runtime.SetFocus(true);
        world.Runtime.Quit();
        // The second request must leave the journal alone, hence a single quit entry below.
        world.Runtime.Quit();
        Assert.Equal(["a.blur", "a.pause", "a.resume", "a.focus", "a.quit"], journal);
    }

    [Fact]
    public void Hooks_call_file_bindings_then_runtime_listeners_in_order_and_skip_destroyed_targets()
    {
        using var world = new TestWorld();
        var calls = new List<string>();
        var a = world.Entity("a").AddComponent<UIPointerTrigger>();
        var hook = new EventHook();
        // The binding is tied to component a, which is what lets the hook drop the call once that
        // component is destroyed. Listeners passed to Add have no such target.
        hook.Bind(a, "first", () => calls.Add("bound"));
        void Two() => calls.Add("two");
        hook.Add(() => calls.Add("one"));
        hook.Add(Two);
        // Takes Two out while the hook is still calling its listeners. Two has already run in the
        // first call, so it appears once in the list and is absent from the second call.
        hook.Add(() => { calls.Add("three"); hook.Remove(Two); });
        hook.Invoke();
        hook.Invoke();
        Assert.Equal(["bound", "one", "two", "three", "bound", "one", "three"], calls);

        calls.Clear();
        world.Runtime.Destroy(a.Entity);
        world.Step();
        // The bound call is skipped as its target is gone, while the plain listeners still run.
        hook.Invoke();
        Assert.Equal(["one", "three"], calls);
    }

    [Fact]
    public void Waits_count_scaled_seconds_without_drift_and_routines_end_with_their_entity()
    {
        using var world = new TestWorld();
        var owner = world.Entity("owner").AddComponent<UIPointerTrigger>();
        long resumedAt = -1;
        IEnumerator<Wait> Half()
        {
            yield return Wait.ForSeconds(0.5f);
            resumedAt = world.Runtime.Clock.FrameCount;
            yield return Wait.ForSeconds(100f);
            resumedAt = -2;
        }
        long start = world.Runtime.Clock.FrameCount;
        var r = owner.StartRoutine(Half());
        // Half a second is 30 frames here. After 29 the routine must still be waiting, and the
        // next one resumes it, so an error of one frame either way fails.
        world.Step(29);
        Assert.Equal(-1, resumedAt);
        world.Step();
        Assert.Equal(start + 30, resumedAt);

        world.Runtime.Destroy(owner.Entity);
        world.Step();
        Assert.False(r.IsRunning);
        // Runs well past the 100 s wait. Had the routine outlived its entity, resumedAt would now
        // be -2.
        world.Run(200f);
        Assert.Equal(start + 30, resumedAt);
    }

    /// <summary>
    /// Each row gives the x, y and z angles in degrees, then where the forward axis (0, 0, 1) must
    /// end up. In the last row, 30 about x gives (0, -0.5, 0.866), and 45 about y then splits 0.866
    /// into 0.612 on both x and z. Turning about y first would give a different vector.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(-90, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, 90, 0, 0, 1)]
    [InlineData(30, 45, 0, 0.612372, -0.5, 0.612372)]
    public void Euler_angles_apply_about_z_then_x_then_y(float x, float y, float z, float fx, float fy, float fz)
    {
        var q = MathX.Euler(x, y, z);
        var forward = Vector3.Transform(MathX.Forward, q);
        Assert.Equal(fx, forward.X, 4);
        Assert.Equal(fy, forward.Y, 4);
        Assert.Equal(fz, forward.Z, 4);
        // Compares the rotations and not the angles, since different sets of Euler angles can
        // describe the same rotation.
        var back = MathX.ToEuler(q);
        Assert.True(MathX.Angle(q, MathX.Euler(back)) < 0.01f, $"{back} does not give the rotation back");
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_and_detaching_keeps_it_too()
    {
        using var world = new TestWorld();
        var parent = world.Entity("parent", new Vector3(10, 0, 0));
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = world.Entity("child", new Vector3(1, 2, 3));
        child.Transform.Rotation = MathX.Euler(0, 30, 0);

        // The parent is moved, turned and scaled by 2, so keeping the child's world placement
        // means its local values must change. Its local scale, for example, has to become 0.5.
        child.Transform.SetParent(parent.Transform);
        AssertClose(new Vector3(1, 2, 3), child.Transform.Position);
        Assert.True(MathX.Angle(MathX.Euler(0, 30, 0), child.Transform.Rotation) < 0.01f);
        AssertClose(Vector3.One, child.Transform.LossyScale);

        // Moving the parent by 5 lifts the child from y 2 to y 7, which proves that it is really
        // attached. Detaching must then keep the moved position, not the first one.
        parent.Transform.Position += new Vector3(0, 5, 0);
        AssertClose(new Vector3(1, 7, 3), child.Transform.Position);
        child.Transform.DetachFromParent();
        AssertClose(new Vector3(1, 7, 3), child.Transform.Position);
        Assert.Null(child.Transform.Parent);
        // A transform cannot be its own parent, as that would make a cycle in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
    }

    [Fact]
    public void Rotate_turns_about_local_axes()
    {
        using var world = new TestWorld();
        var e = world.Entity("e");
        e.Transform.Rotation = MathX.Euler(0, 90, 0);
        // The first turn points forward along world X. Pitching by -90 about the entity's own X
        // axis then lifts forward to +Y and tips up to -X, whereas a turn about world X would
        // leave forward where it was.
        e.Transform.Rotate(new Vector3(-90, 0, 0));
        AssertClose(new Vector3(0, 1, 0), e.Transform.Forward);
        AssertClose(new Vector3(-1, 0, 0), e.Transform.Up);
    }

    /// <summary>
    /// Allows a distance below 0.0001, because turning and scaling floats leaves small rounding
    /// errors.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
