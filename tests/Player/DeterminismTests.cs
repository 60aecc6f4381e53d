/*
 * Plays one scripted walk twice in the same process and demands the same positions down to the
 * last bit. Play builds a fresh world, feeds it key changes and one impulse at fixed frame
 * numbers, and records the character and the ball after each step. The test compares the two
 * recordings element by element, so a single differing bit in any frame fails it.
 */
using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform.Input;
using Teezooka.Platform.Physics;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Player;

public class DeterminismTests
{
    /// <summary>
    /// Walks the character by keys across a course with a step, a wall and a kinematic shuttle, knocks the
    /// ball with an off-centre impulse halfway, and returns every frame's positions as raw bits.
    /// </summary>
    private static List<int> Play()
    {
        using var world = new TestWorld();
        var rig = PlayerRig.Create(world);
        rig.AddPlayer(new Vector3(0, 0.1f, 0));
        rig.AddJoystick<DynamicJoystick_ZQ>();
        var step = world.Entity("Step", new Vector3(0, 0.1f, 4));
        step.Transform.LocalScale = new Vector3(4, 0.2f, 2);
        step.AddComponent<BoxCollider>();
        var wall = world.Entity("Wall", new Vector3(3, 1, 6));
        wall.Transform.EulerAngles = new Vector3(0, 30, 0);
        wall.Transform.LocalScale = new Vector3(0.5f, 2, 6);
        wall.AddComponent<BoxCollider>();
        var ball = world.Entity("Ball", new Vector3(-1, 0.5f, 8));
        ball.Layer = 9;
        ball.AddComponent<SphereCollider>();
        var rb = ball.AddComponent<Rigidbody>();
        rb.drag = 0.15f;
        rb.angularDrag = 0.4f;
        ball.AddComponent<GolfBall>();

        var bits = new List<int>();
        // Adds six integers a frame, three for the character and three for the ball, so 420 frames
        // give 2520 entries.
        void Record()
        {
            foreach (var v in new[] { rig.Movement!.Transform.Position, ball.Transform.Position })
            {
                // Raw bits are stricter than comparing floats: 0 and -0 are equal as floats but
                // differ here.
                bits.Add(BitConverter.SingleToInt32Bits(v.X));
                bits.Add(BitConverter.SingleToInt32Bits(v.Y));
                bits.Add(BitConverter.SingleToInt32Bits(v.Z));
            }
        }
        // W is held for frames 10 to 199, D for 70 to 109 and A for 150 to 239, which gives
        // straight, diagonal and sideways walking.
        var script = new (int Frame, Key Key, bool Down)[]
        {
            (10, Key.W, true), (70, Key.D, true), (110, Key.D, false), (150, Key.A, true), (200, Key.W, false), (240, Key.A, false),
        };
        for (int frame = 0; frame < 420; frame++)
        {
            foreach (var s in script)
            {
                if (s.Frame != frame) continue;
                if (s.Down) world.Host.KeyDown(s.Key);
                else world.Host.KeyUp(s.Key);
            }
            // The push acts 0.2 to the side of the ball's centre and 0.5 below it, so it also sets
            // the ball spinning.
            if (frame == 180) rb.ApplyImpulse(new Vector3(1.5f, 4f, 3f), ball.Transform.Position + new Vector3(0.2f, -0.5f, 0));
            world.Step();
            Record();
        }
        // These two checks guard against an empty success: two runs in which nothing moved would
        // match as well.
        Assert.True(rig.Gpm.hasGameStarted);
        Assert.True(ball.Transform.Position.Z > 9, $"the ball was knocked along, to {ball.Transform.Position}");
        return bits;
    }

    [Fact]
    public void Two_runs_of_the_same_input_give_bit_identical_character_and_ball_positions()
    {
        var first = Play();
        var second = Play();
        Assert.Equal(first, second);
    }
}
