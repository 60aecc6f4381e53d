/*
 * Checks that a camera impulse moves the output camera by the right amount, for the right time,
 * and only where a listener can receive it. Build sets up a camera with its brain, a virtual
 * camera with a listener, and a source, then runs one frame so the camera sits at rest. Most tests
 * note that rest position, fire the source, step a whole number of frames and measure the offset
 * from rest. The frame counts follow from the source's timings, so changing one means changing the
 * other.
 */
using System.Numerics;
using Teezooka.Platform.Cameras;
using Teezooka.Platform.Rendering;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Cameras;

public sealed class CameraImpulseTests
{
    private sealed record Rig(Camera Camera, VirtualCamera View, CameraImpulseListener Listener, CameraImpulseSource Source);

    private static Rig Build(TestWorld world, int listenerMask = -1, Vector3? sourceAt = null)
    {
        var camEntity = world.Entity("Main Camera");
        var cam = new Camera();
        world.Runtime.AttachComponents(camEntity, [cam, new CameraBrain()]);
        var viewEntity = world.Entity("View", new Vector3(0, 5, -5));
        var view = new VirtualCamera();
        var listener = new CameraImpulseListener { channelMask = listenerMask };
        world.Runtime.AttachComponents(viewEntity, [view, listener]);
        var sourceEntity = world.Entity("Shaker", sourceAt ?? Vector3.Zero);
        // An impulse lives 0.1 + 0.2 + 0.3 = 0.6 s, holds full strength from 0.1 to 0.3 s, and
        // peaks at 0.5 with a gain of 1; the limits in the tests come from these numbers.
        var source = new CameraImpulseSource
        {
            amplitudeGain = 1, attackTime = 0.1f, sustainTime = 0.2f, decayTime = 0.3f,
            frequency = 10, defaultVelocity = new Vector3(0, 0.5f, 0),
        };
        world.Runtime.AttachComponents(sourceEntity, [source]);
        // Without this frame the camera would not yet stand at the view, and the rest position
        // read by the tests would be wrong.
        world.Step();
        return new Rig(cam, view, listener, source);
    }

    [Fact]
    public void An_impulse_shakes_a_listening_camera_and_it_comes_to_rest_exactly()
    {
        using var world = new TestWorld();
        var rig = Build(world);
        var rest = rig.Camera.Transform.Position;
        rig.Source.GenerateImpulse();
        float largest = 0;
        for (int i = 0; i < 36; i++)                        // 0.6 s: attack, sustain and decay
        {
            world.Step();
            largest = MathF.Max(largest, Vector3.Distance(rest, rig.Camera.Transform.Position));
            Assert.True(Vector3.Distance(rest, rig.Camera.Transform.Position) <= 0.5f + 1e-5f);
        }
        // The upper limit alone would also pass for a camera that never moved.
        Assert.True(largest > 0.2f, $"the camera barely moved ({largest})");
        world.Step(2);
        Assert.Equal(rest, rig.Camera.Transform.Position);
        Assert.Equal(0, world.Runtime.VirtualCameras.Impulses.ActiveCount);
        Assert.Equal(rest, rig.View.Transform.Position);     // the view itself never moved
    }

    [Fact]
    public void The_gain_scales_the_shake_along_the_velocity()
    {
        using var world = new TestWorld();
        var rig = Build(world);
        var rest = rig.Camera.Transform.Position;
        rig.Source.amplitudeGain = 2;
        rig.Source.GenerateImpulse();
        world.Step(12);                                      // in the sustain
        var offset = rig.Camera.Transform.Position - rest;
        Assert.Equal(0f, offset.X);
        Assert.Equal(0f, offset.Z);
        // Gain 2 times velocity 0.5 gives the limit of 1; the lower limit rules out no shake at
        // all.
        Assert.InRange(MathF.Abs(offset.Y), 1e-4f, 1f);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    public void The_shake_at_a_moment_does_not_depend_on_the_frame_rate(int fps)
    {
        using var world = new TestWorld();
        var rig = Build(world);
        var rest = rig.Camera.Transform.Position;
        world.Host.FrameSeconds = 1f / fps;
        rig.Source.GenerateImpulse();
        // The division must be exact to land on 0.2 s: 6, 12 or 24 frames for the three rates.
        world.Host.Step(fps / 5);                            // 0.2 s after the impulse
        float expected = ExpectedAtFifth(world);
        Assert.Equal(expected, (rig.Camera.Transform.Position - rest).Y, 4);
    }

    // The same impulse sampled directly: 0.2 s in, inside the sustain.
    private static float ExpectedAtFifth(TestWorld world) =>
        world.Runtime.VirtualCameras.Impulses.SignalAt(new Vector3(0, 5, -5), -1).Y;

    [Fact]
    public void Listeners_on_other_channels_or_out_of_reach_hear_nothing()
    {
        using var world = new TestWorld();
        var rig = Build(world, listenerMask: 2);
        var rest = rig.Camera.Transform.Position;
        rig.Source.GenerateImpulse();
        world.Step(12);
        Assert.Equal(rest, rig.Camera.Transform.Position);

        // Opening the mask lets the listener hear the first impulse too, which will be 0.4 s old
        // at the next check and still decaying.
        rig.Listener.channelMask = -1;
        rig.Source.impactRadius = 1;
        rig.Source.dissipationDistance = 2;                   // the view is 7 m away: beyond reach
        rig.Source.GenerateImpulse();
        world.Step(12);
        Assert.NotEqual(rest, rig.Camera.Transform.Position); // the first impulse (full reach) is still on
        // Drops the first impulse, so that only short-reach ones could still move the camera.
        world.Runtime.VirtualCameras.Impulses.Clear();
        rig.Source.GenerateImpulse();
        world.Step(12);
        Assert.Equal(rest, rig.Camera.Transform.Position);
    }

    /// <summary>
    /// At 0.45 s, half of the 0.3 s decay that began at 0.3 s has passed, hence 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.3f, 1f)]
    [InlineData(0.45f, 0.5f)]
    [InlineData(0.6f, 0f)]
    [InlineData(0.7f, 0f)]
    public void The_envelope_rises_holds_and_falls(float age, float expected) =>
        Assert.Equal(expected, CameraImpulses.Envelope(age, 0.1f, 0.2f, 0.3f), 4);

    [Fact]
    public void Emitting_and_shaking_allocate_nothing()
    {
        using var world = new TestWorld();
        var rig = Build(world);
        // 40 frames outlast one 0.6 s impulse, so old impulses already expire as new ones start
        // before anything is measured.
        for (int i = 0; i < 40; i++) { rig.Source.GenerateImpulse(); world.Step(); }
        Assert.Equal(0, Allocations.LeastOf(5, () =>
        {
            for (int i = 0; i < 40; i++) { rig.Source.GenerateImpulse(); world.Step(); }
        }));
    }
}
