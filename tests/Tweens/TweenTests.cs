/*
 * Pins down how the tween system handles easing, delays, loops, clocks, callbacks and kills, down
 * to the exact frame. Each test that runs tweens sets a coarse frame length through World, starts
 * tweens on that world's runtime and steps a counted number of frames, so that the expected values
 * can be worked out by hand. Float tweens write into a Box that remembers each value, while others
 * are read back from transforms and labels. Completion counters and journals show how often, and
 * in which order, callbacks ran.
 */
using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Tweens;
using Teezooka.Platform.UI;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Tweens;

public class TweenTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// Replaces the 1/60 s frame before anything is stepped; with 0.25 s frames, four steps cover a
    /// one-second tween.
    /// </summary>
    private static TestWorld World(float frameSeconds)
    {
        var world = new TestWorld();
        world.Host.FrameSeconds = frameSeconds;
        return world;
    }

    private sealed class Box
    {
        public float Value;
        /// <summary>
        /// Holds the values in the order written, so an empty list proves that the setter was not
        /// called at all, which Value alone could not show.
        /// </summary>
        public readonly List<float> Seen = [];
        public void Set(float v) { Value = v; Seen.Add(v); }
    }

    /// <summary>
    /// Compared to five decimals. InOutQuad at 0.25 gives 2 × 0.25² = 0.125, and its mirror at 0.75
    /// gives 1 - 0.125 = 0.875. OutBack passes 1 on its way, so results may not be assumed to stay
    /// between 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    public void Easing_curves_give_their_textbook_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void Every_curve_starts_at_0_and_ends_at_1_and_the_default_is_out_quad()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // No tolerance here: a curve that ended at 0.99999 would leave tweens short of their
            // end value.
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        }
        using var world = World(0.25f);
        var box = new Box();
        // No ease is set, so the default applies: two frames reach t = 0.5, where out-quad gives 1
        // - 0.5² = 0.75 and linear would give 0.5.
        world.Runtime.Tweens.Float(0, 1, 1, box.Set);
        world.Step(2);
        Assert.Equal(0.75f, box.Value, 5);
    }

    [Fact]
    public void A_delay_that_ends_inside_a_frame_hands_the_rest_of_that_frame_to_the_tween()
    {
        using var world = World(0.02f);
        var box = new Box();
        var h = world.Runtime.Tweens.Float(0, 1, 0.1f, box.Set).SetEase(Ease.Linear).SetDelay(0.05f);
        // Frames end at 0.02, 0.04, 0.06 ...: the delay runs out 0.01 s into the third frame.
        world.Step(2);
        Assert.Empty(box.Seen);
        // Frame 3 ends at 0.06 s, 0.01 s past the delay, so the value is 0.1; frame 7 gives 0.9.
        for (int frame = 3; frame <= 7; frame++)
        {
            world.Step();
            Assert.Equal((frame * 0.02f - 0.05f) / 0.1f, box.Value, 4);
            Assert.True(h.IsActive);
        }
        // Frame 8 ends at 0.16 s, past the end, and the value must stop at exactly 1.
        world.Step();
        Assert.Equal(1f, box.Value);
        Assert.False(h.IsActive); // 0.15 s = delay + duration, to the frame
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_ends()
    {
        using var world = World(0.1f);
        var label = world.Entity("label").AddComponent<UIText>();
        label.Alpha = 0.2f;
        world.Runtime.Tweens.Alpha(label, 0f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        world.Step(3);
        label.Alpha = 1f; // changed during the delay
        // Five frames use up the delay exactly, leaving the tween at progress 0.
        world.Step(2);
        Assert.Equal(1f, label.Alpha, 4);
        world.Step(5);
        // Half way from 1 to 0. A start value read at creation would give 0.1 instead.
        Assert.Equal(0.5f, label.Alpha, 4);
    }

    [Fact]
    public void A_tween_created_during_a_frame_first_advances_in_the_next_one()
    {
        using var world = World(0.1f);
        var box = new Box();
        var starter = world.Entity("starter").AddComponent<Starter>();
        // The tween is born inside the component update of the first frame, which must not count
        // towards its time.
        starter.Start = () => world.Runtime.Tweens.Float(0, 1, 1, box.Set).SetEase(Ease.Linear);
        world.Step();
        Assert.Empty(box.Seen);
        world.Step();
        // One frame's worth, not two: the time of the frame that created it is not made up later.
        Assert.Equal([0.1f], box.Seen);
    }

    private sealed class Starter : Component, IUpdatable
    {
        public Action? Start;

        public void OnUpdate()
        {
            Start?.Invoke();
            // Cleared after the call, so that later frames don't start a second tween.
            Start = null;
        }
    }

    [Fact]
    public void Restart_loops_begin_each_round_at_the_start_and_carry_the_leftover_time()
    {
        using var world = World(0.3f);
        var box = new Box();
        int completions = 0;
        var h = world.Runtime.Tweens.Float(0, 10, 1, box.Set).SetEase(Ease.Linear).SetLoops(3).OnComplete(() => completions++);
        // The value never shows 10 at a round's end: 0.9 s gives 9, then 1.2 s is 0.2 s into round
        // two and gives 2. Likewise 1.8 s gives 8 and 2.1 s gives 1.
        world.Step(9);
        // Rounds end at 1 and 2 s; the frame that crosses a round end continues into the next round.
        Assert.Equal([3f, 6f, 9f, 2f, 5f, 8f, 1f, 4f, 7f], box.Seen.Select(v => MathF.Round(v, 3)));
        world.Step();
        Assert.Equal(10f, box.Value);
        // The completion belongs to the whole run of three rounds, not to each round.
        Assert.Equal(1, completions);
        Assert.False(h.IsActive);
    }

    [Fact]
    public void Yoyo_loops_play_every_other_round_backwards_and_an_even_count_ends_at_the_start()
    {
        using var world = World(0.3f);
        var box = new Box();
        var h = world.Runtime.Tweens.Float(0, 10, 1, box.Set).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        // At 1.2 s the second round has run 0.2 s backwards from 10, giving 8. The seventh frame
        // passes 2 s and lands on 0, the start.
        world.Step(7);
        Assert.Equal([3f, 6f, 9f, 8f, 5f, 2f, 0f], box.Seen.Select(v => MathF.Round(v, 3)));
        Assert.False(h.IsActive);
    }

    [Fact]
    public void Endless_loops_keep_running_and_a_rotation_restarts_from_its_first_orientation()
    {
        using var world = World(0.25f);
        var e = world.Entity("coin");
        var start = MathX.Euler(30, 0, 0);
        e.Transform.LocalRotation = start;
        var h = world.Runtime.Tweens.Rotate(e.Transform, new Vector3(0, 360, 0), 1f).SetEase(Ease.Linear).SetLoops(-1);
        world.Step();
        // A quarter turn about the entity's own up axis, added to where it started.
        Assert.True(MathX.Angle(start * MathX.Euler(0, 90, 0), e.Transform.LocalRotation) < 0.01f);
        world.Step(3);
        Assert.True(MathX.Angle(start, e.Transform.LocalRotation) < 0.01f);
        // 45 frames in all make 11.25 s, so the twelfth round stands at a quarter turn. Error
        // built up from round to round would show here.
        world.Step(41);
        Assert.True(MathX.Angle(start * MathX.Euler(0, 90, 0), e.Transform.LocalRotation) < 0.01f);
        Assert.True(h.IsActive);
    }

    [Fact]
    public void Each_kind_starts_from_the_current_value_and_lands_on_its_end_value()
    {
        using var world = World(0.05f);
        var tweens = world.Runtime.Tweens;
        var parent = world.Entity("parent", new Vector3(0, 10, 0));
        // The parent's offset and scale make world and local positions differ. A Move that wrote
        // its end value as a local position would land at (8, 18, 8).
        parent.Transform.LocalScale = new Vector3(2);
        var mover = world.Entity("mover", new Vector3(1, 2, 3), parent.Transform);
        var riser = world.Entity("riser", new Vector3(5, 0, 5));
        var grower = world.Entity("grower");
        var label = world.Entity("label").AddComponent<UIText>();
        tweens.Move(mover.Transform, new Vector3(4, 4, 4), 1f).SetEase(Ease.Linear);
        tweens.MoveY(riser.Transform, 8f, 1f).SetEase(Ease.Linear);
        tweens.Scale(grower.Transform, new Vector3(1, 2, 3), 1f);
        tweens.Alpha(label, 0f, 1f);
        // Half of the one second: x goes from 1 to 2.5, y from 2 to 3 and z from 3 to 3.5.
        world.Step(10);
        Assert.Equal(new Vector3(2.5f, 3f, 3.5f), mover.Transform.Position, new Vec3Comparer(Eps));
        Assert.Equal(4f, riser.Transform.Position.Y, 4);
        riser.Transform.Position = riser.Transform.Position with { X = -7 }; // MoveY leaves x and z alone
        world.Step(10);
        Assert.Equal(new Vector3(4, 4, 4), mover.Transform.Position, new Vec3Comparer(Eps));
        Assert.Equal(new Vector3(-7, 8, 5), riser.Transform.Position);
        Assert.Equal(new Vector3(1, 2, 3), grower.Transform.LocalScale);
        Assert.Equal(0f, label.Alpha);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void Game_time_is_the_default_clock_and_unscaled_tweens_ignore_the_time_scale()
    {
        using var world = World(0.1f);
        var scaled = new Box();
        var real = new Box();
        world.Runtime.Tweens.Float(0, 1, 1, scaled.Set).SetEase(Ease.Linear);
        world.Runtime.Tweens.Float(0, 1, 1, real.Set).SetEase(Ease.Linear).SetUnscaled();
        // Set after both tweens exist, so the scale must be applied as frames run: 4 × 0.1 × 0.5 =
        // 0.2 against 0.4.
        world.Runtime.Clock.TimeScale = 0.5f;
        world.Step(4);
        Assert.Equal(0.2f, scaled.Value, 4);
        Assert.Equal(0.4f, real.Value, 4);
    }

    [Fact]
    public void Per_step_callbacks_run_after_every_step_and_the_completion_once()
    {
        using var world = World(0.25f);
        var journal = new List<string>();
        var box = new Box();
        world.Runtime.Tweens.Float(0, 1, 1, box.Set).SetEase(Ease.Linear)
            .OnUpdate(() => journal.Add($"step {box.Value}"))
            .OnComplete(() => journal.Add("done"));
        // Four frames finish the tween; the two extra ones prove that neither callback runs again.
        world.Step(6);
        Assert.Equal(["step 0.25", "step 0.5", "step 0.75", "step 1", "done"], journal);
    }

    [Fact]
    public void Killing_stops_where_it_is_or_with_completion_jumps_to_the_end_and_completes_once()
    {
        using var world = World(0.25f);
        var tweens = world.Runtime.Tweens;
        var a = world.Entity("a");
        var b = world.Entity("b");
        int doneA = 0, doneB = 0;
        var ha = tweens.Move(a.Transform, new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => doneA++);
        var hb = tweens.Move(b.Transform, new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => doneB++);
        world.Step();
        ha.Kill();
        hb.Kill(complete: true);
        Assert.Equal(1f, a.Transform.Position.X, 4);
        Assert.Equal(4f, b.Transform.Position.X);
        Assert.False(ha.IsActive);
        Assert.False(hb.IsActive);
        // The tween is already over, so this must not raise doneB to 2.
        hb.Kill(complete: true);
        // Two seconds, longer than the tween had left, show that the killed one stays at 1.
        world.Step(8);
        Assert.Equal((0, 1), (doneA, doneB));
        Assert.Equal(1f, a.Transform.Position.X, 4);

        // A handle to a finished tween never reaches the tween that reuses its object.
        var box = new Box();
        var fresh = tweens.Float(0, 1, 1, box.Set);
        ha.Kill(complete: true);
        Assert.True(fresh.IsActive);
        Assert.False(default(TweenHandle).IsActive);
    }

    [Fact]
    public void Killing_a_target_ends_only_its_own_tweens_and_a_destroyed_target_ends_them_quietly()
    {
        using var world = World(0.1f);
        var tweens = world.Runtime.Tweens;
        var a = world.Entity("a");
        var b = world.Entity("b");
        var label = b.AddComponent<UIText>();
        int completions = 0;
        tweens.Move(a.Transform, Vector3.One, 1f).OnComplete(() => completions++);
        tweens.Scale(a.Transform, 3f, 1f).OnComplete(() => completions++);
        // A timer moves nothing, so the link is what makes KillTarget on a count it: move, scale
        // and timer give 3.
        var timer = tweens.Delay(1f, () => completions++).SetLink(a.Transform);
        var onB = tweens.Move(b.Transform, Vector3.One, 1f);
        // Targets the label component, not the transform, yet must end with the same entity.
        var fade = tweens.Alpha(label, 0f, 1f).OnComplete(() => completions++);
        world.Step();

        Assert.Equal(3, tweens.KillTarget(a.Transform));
        Assert.False(timer.IsActive);
        Assert.True(onB.IsActive);
        Assert.True(tweens.IsTweening(b.Transform));

        world.Runtime.Destroy(b);
        world.Step();
        Assert.False(onB.IsActive);
        Assert.False(fade.IsActive);
        // Runs well past the one-second durations, so a completion merely postponed by the kill or
        // the destroy would be counted.
        world.Step(20);
        Assert.Equal(0, completions);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void Kill_all_completes_each_in_order_even_when_a_completion_kills_all_again_or_starts_a_tween()
    {
        using var world = World(0.1f);
        var tweens = world.Runtime.Tweens;
        var journal = new List<string>();
        var mover = world.Entity("mover");
        var late = new Box();
        TweenHandle started = default;
        tweens.Move(mover.Transform, new Vector3(9, 0, 0), 1f).OnComplete(() => journal.Add($"move {mover.Transform.Position.X}"));
        tweens.Delay(5f, () =>
        {
            journal.Add("timer");
            // The inner kill runs while this string is being built, so "loop" and "last" enter the
            // journal before "inner 2".
            journal.Add($"inner {tweens.KillAll(complete: true)}");
            // Created during the outer sweep, which must neither complete nor count it.
            started = tweens.Float(0, 1, 1, late.Set).SetEase(Ease.Linear);
        });
        // An endless loop has no natural end, yet a kill with completion still calls its callback.
        tweens.Float(0, 3, 2f, _ => { }).SetLoops(-1, LoopType.Yoyo).OnComplete(() => journal.Add("loop"));
        tweens.Delay(1f, () => journal.Add("last")).SetDelay(3f);
        world.Step();

        // The inner sweep finished the two that were still running; the outer one then skipped them, so
        // each call counts only what it killed itself.
        Assert.Equal(2, tweens.KillAll(complete: true));
        Assert.Equal(["move 9", "timer", "loop", "last", "inner 2"], journal);
        Assert.True(started.IsActive);
        Assert.Equal(1, tweens.ActiveCount);
        world.Step();
        Assert.Equal([0.1f], late.Seen);
    }

    [Fact]
    public void Kill_all_from_a_completion_inside_the_frame_update_is_safe()
    {
        using var world = World(0.1f);
        var tweens = world.Runtime.Tweens;
        var journal = new List<string>();
        // Completes the other two from inside the frame's own pass over the tweens, which must
        // then cope with entries that ended under it.
        tweens.Delay(0.1f, () => { journal.Add("first"); tweens.KillAll(complete: true); });
        tweens.Delay(0.5f, () => journal.Add("second"));
        tweens.Delay(0.1f, () => journal.Add("third"));
        world.Step();
        // The third was due in the same frame, but the kill-all completed it first (once).
        Assert.Equal(["first", "second", "third"], journal);
        // Passes the second timer's own 0.5 s, where a stale entry would add a fourth line.
        world.Step(10);
        Assert.Equal(3, journal.Count);
    }
}

/// <summary>
/// Treats two vectors as equal when the distance between them is at most eps, for positions that
/// pass through a parent's transform and pick up rounding.
/// </summary>
internal sealed class Vec3Comparer(float eps) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
    /// <summary>
    /// Vectors that differ slightly can count as equal and must then share a hash code, which a
    /// constant guarantees.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
