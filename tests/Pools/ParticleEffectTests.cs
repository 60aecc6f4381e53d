/*
 * Checks a particle burst's motion, fading and stop report against values worked out by hand.
 * Effect builds a burst with equal minimum and maximum lifetime and speed, so only direction and
 * colour differ between particles; at 60 frames a second its 0.5 s life is 30 steps. Attaching to
 * an active entity starts the burst at once, so settings and the inactive state must come before
 * Attach.
 */
using System.Numerics;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Particles;
using Teezooka.Tests.Support;
using static Teezooka.Tests.Pools.PoolScene;

namespace Teezooka.Tests.Pools;

public class ParticleEffectTests
{
    private static ParticleEffect Effect(TestWorld world, Vector3 at, Quaternion rotation, bool active = true)
    {
        var e = world.Entity("fx", at);
        e.Transform.LocalRotation = rotation;
        if (!active) e.SetActive(false);
        var fx = new ParticleEffect
        {
            count = 12, lifetimeMin = 0.5f, lifetimeMax = 0.5f, speedMin = 4, speedMax = 4, spread = 30, radius = 0,
            gravity = 10, startSize = 0.4f, endSize = 0f, colors = [new Color(1, 0, 0, 0.8f), new Color(0, 0, 1, 0.8f)],
        };
        Attach(e, fx);
        return fx;
    }

    [Fact]
    public void A_burst_flies_out_in_its_cone_falls_shrinks_fades_and_reports_once_when_the_last_particle_dies()
    {
        using var world = new TestWorld();
        var tilt = MathX.Euler(0, 0, 40);
        var fx = Effect(world, new Vector3(0, 1, 0), tilt);
        int stops = 0;
        // Added after the burst has begun, yet in time: the report comes only when the last
        // particle dies.
        fx.stopped.Add(() => stops++);
        var up = Vector3.Transform(Vector3.UnitY, tilt);

        Assert.True(fx.IsPlaying);
        Assert.Equal(12, fx.AliveCount);
        foreach (var p in fx.Particles)
        {
            Assert.Equal(new Vector3(0, 1, 0), p.Position);
            // Within 30 degrees of the entity's tilted up axis, with a little room for rounding.
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), up) >= MathF.Cos(30 * MathX.Deg2Rad) - 1e-5f);
            Assert.Equal(4f, p.Velocity.Length(), 4);
        }
        var vy0 = fx.Particles[0].Velocity.Y;
        world.Step(15); // a quarter of a second: half their life
        foreach (var p in fx.Particles)
        {
            Assert.True(p.Alive);
            Assert.Equal(0.2f, p.Size, 3);
            Assert.Equal(0.4f, p.Color.A, 3);
            // Exactly one holds: a particle takes one of the two colours, not a blend.
            Assert.True(p.Color.R == 1 ^ p.Color.B == 1);
        }
        // Gravity pulls along the world's Y, whatever the tilt.
        Assert.Equal(vy0 - 10f * 0.25f, fx.Particles[0].Velocity.Y, 3);

        // 29 frames are 0.483 s, so all still live; the next reaches 0.5 s.
        world.Step(14);
        Assert.Equal((true, 0), (fx.IsPlaying, stops));
        world.Step();
        Assert.Equal((false, 1, 0), (fx.IsPlaying, stops, fx.AliveCount));
        world.Step(30);
        Assert.Equal(1, stops);
    }

    [Fact]
    public void An_effect_plays_on_every_enable_and_a_disable_clears_it_without_reporting()
    {
        using var world = new TestWorld();
        var fx = Effect(world, new Vector3(3, 0, 0), Quaternion.Identity, active: false);
        int stops = 0;
        fx.stopped.Add(() => stops++);
        Assert.False(fx.IsPlaying);

        fx.Entity.SetActive(true);
        Assert.True(fx.IsPlaying);
        world.Step(5);
        fx.Entity.SetActive(false);
        Assert.Equal((false, 0), (fx.IsPlaying, fx.AliveCount));
        Assert.All(fx.Particles.ToArray(), p => Assert.False(p.Alive));

        fx.Entity.Transform.Position = new Vector3(-3, 0, 0);
        fx.Entity.SetActive(true);
        Assert.All(fx.Particles.ToArray(), p => Assert.Equal(new Vector3(-3, 0, 0), p.Position));
        // Only the second burst reports, as the first was cleared by the disable.
        world.Run(1f);
        Assert.Equal(1, stops);

        // Stop, unlike a disable, reports, and does so at once.
        fx.Play();
        fx.Stop();
        Assert.Equal((false, 2), (fx.IsPlaying, stops));
    }
}
