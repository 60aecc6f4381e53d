/*
 * Checks the finish line, the size gates and the coin by moving bodies into their triggers and
 * looking at what reacts, how often, and what is gone afterwards. Bodies first wait out of reach;
 * Place then teleports one in and takes the physics step in which the trigger can notice it.
 * Trigger builds the finish and gate boxes, and Gates lines up a row of gates with the ball and
 * managers around them. Every test builds and disposes its own world, so nothing carries over
 * between them.
 */
using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Particles;
using Teezooka.Platform.Physics;
using Teezooka.Tests.Physics;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Course;

public class FinishGateCoinTests
{
    /// <summary>
    /// The size is applied as the entity's scale while the collider keeps its own default size, so
    /// anything parented under this entity would be stretched too.
    /// </summary>
    private static Entity Trigger(TestWorld world, string name, Vector3 at, Vector3 size)
    {
        var e = world.Entity(name, at);
        e.Transform.LocalScale = size;
        e.With<BoxCollider>(c => c.isTrigger = true);
        return e;
    }

    // Puts a body somewhere and lets one physics step see it there.
    private static void Place(TestWorld world, Entity body, Vector3 at)
    {
        body.Transform.Position = at;
        world.Step();
    }

    /// <summary>
    /// 50 up and 30 along, far from the finish at z = 10 and the gates at z = 10 and 15, so a body
    /// waiting here touches none of them.
    /// </summary>
    private static readonly Vector3 Away = new(0, 50, 30);

    [Fact]
    public void The_finish_line_takes_the_ball_once_and_nothing_else()
    {
        using var world = new TestWorld();
        var gpm = world.Entity("GamePlayManager").With<GamePlayManager>();
        // Counts calls instead of setting a flag, so the final check for 1 catches both a missing
        // win and a repeated one.
        int won = 0;
        gpm.levelWonEvent.Add(() => won++);
        var label = world.Entity("Goal Label");
        var confetti = world.Entity("Confetti").With<ParticleEffect>(p => p.Stop());
        var finish = Trigger(world, "FinishLine", new Vector3(0, 1, 10), new Vector3(8, 2, 1))
            .With<FinishLine>(f => { f.gaolText = label; f.confettiFX = confetti; });
        var walker = PhysicsScene.Walker(world, Away);
        var stray = PhysicsScene.Ball(world, Away + new Vector3(5, 0, 0), layer: 0);
        // Made like the stray but on the helper's default layer, so the layer is what separates
        // the body that counts from the one that doesn't.
        var ball = PhysicsScene.Ball(world, Away + new Vector3(-5, 0, 0));
        // Without gravity the balls stay where they are put; otherwise they would fall during the
        // longer runs and enter or leave triggers on their own.
        foreach (var b in new[] { stray, ball }) b.GetComponent<Rigidbody>()!.useGravity = false;
        world.Step();

        // The character (layer 8) and a body on another layer pass through unnoticed.
        Place(world, walker.Entity, new Vector3(0, 0.2f, 10));
        Place(world, stray, new Vector3(1, 1, 10));
        Assert.False(finish.hasCrossedFinish);
        Assert.True(label.ActiveSelf);
        Assert.False(confetti.IsPlaying);

        // Taken just before the crossing, so the one extra routine can only come from the ball.
        // The same count after the second entry shows that no other was started.
        int routines = world.Runtime.Routines.Count;
        Place(world, ball, new Vector3(-1, 1, 10));
        Assert.True(finish.hasCrossedFinish);
        Assert.False(label.ActiveSelf);
        Assert.True(confetti.IsPlaying);
        Assert.Equal(routines + 1, world.Runtime.Routines.Count);

        // Out and in again: no second win, no second burst.
        Place(world, ball, Away);
        // Steps spent outside let the trigger see the ball leave, so the next Place is a real
        // second entry and not a continued overlap.
        world.Step(5);
        Place(world, ball, new Vector3(-1, 1, 10));
        Assert.Equal(routines + 1, world.Runtime.Routines.Count);
        // The win is raised by the delayed routine, so the world has to run on before the count is
        // read.
        world.Run(1.6f);
        Assert.Equal(1, won);
    }

    private sealed record GateRig(TestWorld World, Entity Ball, GateSizeTrigger[] Gates);

    /// <summary>
    /// Builds one gate per value, 5 apart from z = 10: changes of 0.5 and 0.5 give gates at z = 10
    /// and z = 15. The closing step lets the new components start before a test moves the ball.
    /// </summary>
    private static GateRig Gates(TestWorld world, params float[] changes)
    {
        world.Entity("GamePlayManager").With<GamePlayManager>();
        world.Entity("Player").With<PlayerMovement>();
        var ball = PhysicsScene.Ball(world, Away);
        ball.GetComponent<Rigidbody>()!.useGravity = false;
        ball.With<GolfBall>();
        var gates = new GateSizeTrigger[changes.Length];
        for (int i = 0; i < changes.Length; i++)
        {
            var root = world.Entity($"Gate {i}", new Vector3(0, 0, 10 + 5 * i));
            // The effect starts as a child of the gate's root, which gives the later check for a
            // null parent its meaning.
            var fx = world.Entity($"Gate {i} FX", root.Transform.Position + new Vector3(0, 1, 0), root.Transform)
                .With<ParticleEffect>(p => p.Stop());
            var trigger = Trigger(world, $"Gate {i} Trigger", root.Transform.Position + new Vector3(0, 1, 0), new Vector3(6, 2, 0.5f));
            trigger.Transform.SetParent(root.Transform);
            // A local of this pass for the lambda to capture; capturing i instead would tie the
            // value to the loop's moving counter.
            float change = changes[i];
            gates[i] = trigger.With<GateSizeTrigger>(g => { g.sizeChangeValue = change; g.gateFX = fx; g.parentG = root; });
        }
        world.Step();
        return new GateRig(world, ball, gates);
    }

    /// <summary>
    /// The change is added, not multiplied: 1 + 0.5 = 1.5, then 1.5 + 0.5 = 2, where a factor of
    /// 1.5 would end at 2.25. These values are exact in binary, so plain equality works.
    /// </summary>
    [Fact]
    public void Two_gates_of_half_a_unit_grow_a_ball_of_one_to_two_on_every_axis()
    {
        using var world = new TestWorld();
        var rig = Gates(world, 0.5f, 0.5f);
        Place(world, rig.Ball, new Vector3(0, 1, 10));
        Assert.Equal(new Vector3(1.5f), rig.Ball.Transform.LocalScale);
        Place(world, rig.Ball, new Vector3(0, 1, 15));
        Assert.Equal(new Vector3(2f), rig.Ball.Transform.LocalScale);
    }

    [Fact]
    public void A_gate_shrinks_once_sets_its_effect_free_and_is_gone_0_3_s_later()
    {
        using var world = new TestWorld();
        var rig = Gates(world, -0.25f);
        var gate = rig.Gates[0];
        var root = gate.parentG!;
        var fx = gate.gateFX!;

        // The character walking through changes nothing.
        var walker = PhysicsScene.Walker(world, new Vector3(0, 0.1f, 10));
        world.Step(2);
        Assert.False(gate.hasCrossedGate);

        Place(world, rig.Ball, new Vector3(0, 1, 10));
        // 1 - 0.25 = 0.75; a second change would show as 0.5.
        Assert.Equal(new Vector3(0.75f), rig.Ball.Transform.LocalScale);
        // Detached from the root, the effect outlives it, which the IsAlive check after the root's
        // destruction confirms.
        Assert.Null(fx.Transform.Parent);
        Assert.True(fx.IsPlaying);

        // Back in within the 0.3 s: no second change.
        Place(world, rig.Ball, Away);
        Place(world, rig.Ball, new Vector3(0, 1, 10));
        Assert.Equal(new Vector3(0.75f), rig.Ball.Transform.LocalScale);
        Assert.False(root.IsDestroyed);
        world.Run(0.3f);
        Assert.True(root.IsDestroyed);
        Assert.True(fx.Entity.IsAlive());
        Assert.Equal(new Vector3(0.75f), rig.Ball.Transform.LocalScale);
        _ = walker;
    }

    [Fact]
    public void A_coin_touched_again_in_its_last_0_1_s_is_collected_twice_then_gone()
    {
        using var world = new TestWorld();
        GameScene.Open(world);
        var pm = PoolManager.Instance!;
        var coin = world.Entity("Coin", new Vector3(0, 20, 0));
        coin.With<SphereCollider>(c => { c.isTrigger = true; c.radius = 0.45f; });
        var face = world.Entity("Face", new Vector3(0, 20, 0), coin.Transform);
        // The coin turns the separate face entity, not itself, so the rotation is read from the
        // face.
        var spin = coin.With<Coin>(c => { c.golfT = face.Transform; c.rot = new Vector3(0, 360, 0); });
        var first = PhysicsScene.Ball(world, new Vector3(10, 30, 0), layer: 0);
        var second = PhysicsScene.Ball(world, new Vector3(-10, 30, 0), layer: 8);
        foreach (var b in new[] { first, second }) b.GetComponent<Rigidbody>()!.useGravity = false;
        // 360° in 3 s is 120° per second, so 0.75 s gives 90°. The 5° allowed either way is about
        // 0.04 s of turning.
        world.Run(0.75f);

        // A quarter of the 3 s turn about the face's own up axis.
        Assert.InRange(MathX.Angle(Quaternion.Identity, face.Transform.LocalRotation), 85f, 95f);
        Place(world, first, new Vector3(0, 20, 0));
        // Kept after the first touch to show that the touch stops the spin and that the second one
        // doesn't restart it.
        var stopped = face.Transform.LocalRotation;
        Assert.Equal(1, pm.coinFX.SpawnedCount);
        Assert.Equal(1, pm.pointsText.SpawnedCount);

        // Short enough that the coin still exists when the second ball arrives. The two balls are
        // on layers 0 and 8, and both collect it.
        world.Step(2);
        Place(world, second, new Vector3(0, 20, 0));
        Assert.Equal(2, pm.coinFX.SpawnedCount);
        Assert.Equal(2, pm.pointsText.SpawnedCount);
        Assert.Equal(stopped, face.Transform.LocalRotation);
        Assert.False(coin.IsDestroyed);
        // The wait counts from the first touch: had the second restarted it, 0.05 s would not be
        // enough to remove the coin.
        world.Run(0.05f);
        Assert.True(coin.IsDestroyed);
        Assert.Equal(2, pm.coinFX.SpawnedCount);
        _ = spin;
    }
}
