/*
 * Follows pop-up labels from spawning, through their fade, growth and rise, to the return to their
 * pool. The frame length is set to 0.01 s, so a time in the animation equals a whole number of
 * frames and can be checked to the exact frame. Labels come either from the game's pool manager or
 * from a pool built around a small template, and the pool's IsSpawned tells when a label's life is
 * over.
 */
using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Pools;
using Teezooka.Platform.UI;
using Teezooka.Tests.Pools;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Presentation;

public class PopUpTextTests
{
    /// <summary>
    /// Returns the first entity that belongs to the pool and is out of it, so the answer is
    /// unambiguous only while one label is out. It throws instead of returning null, which makes a
    /// failed spawn show up here.
    /// </summary>
    private static Entity SpawnedLabel(TestWorld world, ObjectPool pool)
    {
        foreach (var e in world.Runtime.Entities)
            if (world.Runtime.Pools.PoolOf(e) == pool && world.Runtime.Pools.IsSpawned(e)) return e;
        throw new InvalidOperationException("No label is out of its pool.");
    }

    [Fact]
    public void A_coins_plus_one_follows_its_timeline_frame_by_frame_and_a_reused_label_starts_over()
    {
        using var world = new TestWorld();
        world.Host.FrameSeconds = 0.01f; // every point of the timeline falls on a frame
        var pm = PoolScene.Game(world.Runtime);
        var pools = world.Runtime.Pools;
        pm.collectCoin(new Vector3(0.5f, 1, 3));
        var label = SpawnedLabel(world, pm.pointsText);
        var text = label.GetComponent<UIText>()!;
        var t = label.Transform;
        float y0 = t.Position.Y;
        Assert.Equal("+1", text.text);
        // Checked before any step: the small scale is in place as soon as the label is spawned, so
        // it is never drawn at full size first.
        Assert.Equal(new Vector3(0.1f), t.LocalScale);
        Assert.Equal(0f, text.Alpha); // the template's own starting alpha

        // Expected course: alpha climbs until frame 10, holds at 1 through 119, falls until 149
        // and stays at 0. Scale reaches 1 at frame 50, and the rise reaches 155 at frame 225.
        // Frame 230, at 2.30 s, returns the label, so alpha and rise are no longer checked there.
        for (int frame = 1; frame <= 230; frame++)
        {
            world.Step();
            float at = frame / 100f;
            if (frame < 10) Assert.True(text.Alpha is > 0 and < 1, $"alpha {text.Alpha} at {at} s");
            else if (frame <= 119) Assert.True(text.Alpha == 1f, $"not opaque at {at} s");
            else if (frame < 149) Assert.True(text.Alpha is > 0 and < 1, $"alpha {text.Alpha} at {at} s");
            else if (frame < 230) Assert.True(text.Alpha == 0f, $"not transparent at {at} s");

            if (frame < 50) Assert.True(t.LocalScale.X is > 0.1f and < 1f, $"scale {t.LocalScale.X} at {at} s");
            else Assert.Equal(Vector3.One, t.LocalScale);

            float rise = t.Position.Y - y0;
            if (frame < 225) Assert.True(rise is > 0 and < 155, $"risen {rise} at {at} s");
            else if (frame < 230) Assert.Equal(155f, rise, 3);

            // The comparison with 230 binds tighter than the equality, so this demands spawned
            // before frame 230 and not spawned on it.
            Assert.True(pools.IsSpawned(label) == frame < 230, $"spawned is {pools.IsSpawned(label)} at {at} s");
        }
        Assert.False(label.ActiveSelf);
        Assert.Same(pm.pointsText.Transform, t.Parent);

        pm.collectCoin(new Vector3(-0.5f, 1, 3));
        // The same instance must come back, otherwise the checks below would look at a fresh label
        // and prove nothing about resetting.
        Assert.Same(label, SpawnedLabel(world, pm.pointsText));
        Assert.Equal(new Vector3(0.1f), t.LocalScale); // it left the pool at full size
        Assert.Equal(0f, text.Alpha);
        world.Step();
        Assert.True(text.Alpha is > 0 and < 0.5f, $"a reused label faded in from {text.Alpha}, not from 0");
        Assert.True(t.LocalScale.X is > 0.1f and < 0.2f);
    }

    [Fact]
    public void The_timeline_follows_game_time()
    {
        using var world = new TestWorld();
        world.Host.FrameSeconds = 0.01f;
        var pm = PoolScene.Game(world.Runtime);
        world.Runtime.Clock.TimeScale = 0.5f;
        pm.spawnPointsFX(Vector3.Zero, 1);
        var label = SpawnedLabel(world, pm.pointsText);
        // At half speed a frame adds 0.005 s of game time. After 459 frames that is 2.295 s, just
        // short of the 2.30 s lifetime, and frame 460 completes it.
        world.Step(459);
        Assert.True(world.Runtime.Pools.IsSpawned(label));
        world.Step();
        Assert.False(world.Runtime.Pools.IsSpawned(label));
    }

    [Fact]
    public void The_perfect_label_rises_one_unit_and_returns_to_its_pool()
    {
        using var world = new TestWorld();
        world.Host.FrameSeconds = 0.01f;
        var template = PoolScene.TemplateOf(Vector3.One, typeof(UIText), typeof(UI_PerfectTextAnim));
        var pool = PoolScene.Pool(world.Runtime, template);
        var label = pool.Spawn(new Vector3(0, 2, 0), Quaternion.Identity);
        label.GetComponent<UI_PerfectTextAnim>()!.doMoveUp("PERFECT!");
        Assert.Equal("PERFECT!", label.GetComponent<UIText>()!.text);
        // The rise from y = 2 to y = 3 is over by 2.25 s. The label then rests until frame 230
        // (225 + 4 + 1), which returns it to the pool.
        world.Step(225);
        Assert.Equal(3f, label.Transform.Position.Y, 4);
        world.Step(4);
        Assert.True(world.Runtime.Pools.IsSpawned(label));
        world.Step();
        Assert.False(world.Runtime.Pools.IsSpawned(label));
    }
}
