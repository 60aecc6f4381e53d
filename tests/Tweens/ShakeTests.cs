/*
 * Checks that position and rotation shakes stay inside their strength while they run and leave the
 * transform where it began. Each test builds its own headless world, notes the rest pose and
 * starts a shake on the runtime's tweens. Follow then steps frames until the handle goes inactive,
 * so that the offset can be measured after each one. A shake that never moved would pass the
 * bounds, so the tests of bounds also keep the largest offset and demand a minimum.
 */
using System.Numerics;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Tweens;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Tweens;

public class ShakeTests
{
    private const float Slack = 1e-4f;

    /// <summary>Steps until the shake ends, handing every frame's offset from the start to <paramref name="check"/>; returns the frames run.</summary>
    private static int Follow(TestWorld world, TweenHandle shake, Action<int> check)
    {
        int frames = 0;
        // The cap turns a shake that never ends into a returned 10,000 instead of a hung test run.
        while (shake.IsActive && frames < 10_000)
        {
            world.Step();
            frames++;
            // The check follows the step, so it also sees the frame in which the shake ends.
            check(frames);
        }
        return frames;
    }

    [Theory]
    [InlineData(ShakeRandomness.Full, true)]
    [InlineData(ShakeRandomness.Full, false)]
    [InlineData(ShakeRandomness.Harmonic, true)]
    public void A_camera_shake_stays_in_its_view_plane_within_its_strength_and_ends_at_rest(ShakeRandomness mode, bool fadeOut)
    {
        using var world = new TestWorld();
        var cam = world.Entity("cam", new Vector3(0, 9, -9));
        // The tilt keeps the view plane off the world axes, so a shake along world x and y would
        // show up in the dot product with forward.
        cam.Transform.LocalRotation = MathX.Euler(32, 20, 0);
        var rest = cam.Transform.LocalPosition;
        var forward = cam.Transform.Forward;
        float largest = 0;
        var shake = world.Runtime.Tweens.ShakePosition(cam.Transform, 0.5f, 0.3f, vibrato: 10, randomness: 90, fadeOut, mode, viewPlane: true);
        int frames = Follow(world, shake, _ =>
        {
            var offset = cam.Transform.LocalPosition - rest;
            largest = MathF.Max(largest, offset.Length());
            Assert.True(offset.Length() <= 0.3f + Slack, $"offset {offset.Length()} is beyond the strength");
            Assert.True(MathF.Abs(Vector3.Dot(offset, forward)) < Slack, "the camera moved along its view");
        });
        // 0.5 s at 60 frames a second is 30 steps, with or without the fade.
        Assert.Equal(30, frames);
        // Exact equality: the end must write the rest position back, not merely come within Slack
        // of it.
        Assert.Equal(rest, cam.Transform.LocalPosition);
        Assert.True(largest > 0.1f, $"the shake hardly moved ({largest})");
    }

    [Fact]
    public void A_per_axis_strength_bounds_each_axis_and_leaves_an_axis_of_zero_still()
    {
        using var world = new TestWorld();
        var e = world.Entity("box", new Vector3(1, 2, 3));
        var shake = world.Runtime.Tweens.ShakePosition(e.Transform, 1f, new Vector3(1f, 0f, 0.2f), vibrato: 20, randomness: 180);
        float maxX = 0, maxZ = 0;
        Follow(world, shake, _ =>
        {
            var o = e.Transform.LocalPosition - new Vector3(1, 2, 3);
            Assert.True(MathF.Abs(o.X) <= 1f + Slack && MathF.Abs(o.Z) <= 0.2f + Slack, $"offset {o} is beyond (1, 0, 0.2)");
            Assert.Equal(0f, o.Y, 5);
            maxX = MathF.Max(maxX, MathF.Abs(o.X));
            maxZ = MathF.Max(maxZ, MathF.Abs(o.Z));
        });
        Assert.Equal(new Vector3(1, 2, 3), e.Transform.LocalPosition);
        Assert.True(maxX > 0.3f && maxZ > 0.05f, $"too small a shake ({maxX}, {maxZ})");
    }

    [Fact]
    public void A_rotation_shake_wobbles_within_its_strength_about_the_start_and_ends_exactly_there()
    {
        using var world = new TestWorld();
        var stamp = world.Entity("stamp");
        var start = MathX.Euler(0, 0, 12);
        stamp.Transform.LocalRotation = start;
        var wobble = world.Runtime.Tweens.ShakeRotation(stamp.Transform, 1.5f, 90f, vibrato: 10, randomness: 90);
        var spin = world.Entity("spin");
        // Runs beside the wobble for the same 1.5 s. Follow watches only the wobble's handle, so
        // the durations must match for both to be over when it returns.
        var spinShake = world.Runtime.Tweens.ShakeRotation(spin.Transform, 1.5f, new Vector3(0, 0, 30));
        float largest = 0;
        int frames = Follow(world, wobble, _ =>
        {
            largest = MathF.Max(largest, MathX.Angle(start, stamp.Transform.LocalRotation));
            var e = MathX.ToEuler(spin.Transform.LocalRotation);
            // Brings a wrapped angle back to a signed one: 350 becomes -10, which is within the 30
            // degrees.
            float z = e.Z > 180 ? e.Z - 360 : e.Z;
            Assert.True(MathF.Abs(z) <= 30f + 0.01f, $"z turned {z} degrees");
            // Adding 180 before the wrap and taking it off after lets 359.995 count as -0.005, so
            // a tiny negative turn about x or y passes.
            Assert.True(MathF.Abs(MathX.Wrap360(e.X + 180) - 180) < 0.01f && MathF.Abs(MathX.Wrap360(e.Y + 180) - 180) < 0.01f);
        });
        Assert.Equal(90, frames);
        Assert.False(spinShake.IsActive);
        Assert.Equal(start, stamp.Transform.LocalRotation);
        Assert.Equal(Quaternion.Identity, spin.Transform.LocalRotation);
        Assert.True(largest > 20f, $"the stamp hardly wobbled ({largest} degrees)");
    }

    [Fact]
    public void The_same_seed_shakes_the_same_way_and_a_kill_with_completion_leaves_it_at_rest()
    {
        List<Vector3> Run(int seed)
        {
            using var world = new TestWorld();
            // The seed has to be set before the shake is created, so that whatever it draws comes
            // from the seeded sequence.
            world.Runtime.Random.Seed(seed);
            var e = world.Entity("e");
            var path = new List<Vector3>();
            var shake = world.Runtime.Tweens.ShakePosition(e.Transform, 0.5f, 1f);
            Follow(world, shake, _ => path.Add(e.Transform.LocalPosition));
            return path;
        }
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));

        using var w = new TestWorld();
        var cam = w.Entity("cam", new Vector3(0, 1, 0));
        // Endless, so that after 17 frames only the kill can bring the camera back to rest.
        var h = w.Runtime.Tweens.ShakePosition(cam.Transform, 2f, 0.5f).SetLoops(-1);
        w.Step(17);
        Assert.NotEqual(new Vector3(0, 1, 0), cam.Transform.LocalPosition);
        h.Kill(complete: true);
        Assert.Equal(new Vector3(0, 1, 0), cam.Transform.LocalPosition);
    }
}
