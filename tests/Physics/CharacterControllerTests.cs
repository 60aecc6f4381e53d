/*
 * Puts a capsule character controller into small scenes and checks where it ends up, whether it is
 * grounded and which callbacks fire. Each test owns a TestWorld, builds its scene with the
 * PhysicsScene helpers, then advances time with Step or Run before reading the transform. Movement
 * comes from a Walk component, which passes its velocity to SimpleMove on every update, so a test
 * steers by changing that field between runs. Expected distances are velocity times run time, cut
 * short by whatever stands in the way.
 */
using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Physics;
using Teezooka.Tests.Support;
using static Teezooka.Tests.Physics.PhysicsScene;

namespace Teezooka.Tests.Physics;

public class CharacterControllerTests
{
    [Fact]
    public void Standing_still_it_falls_lands_and_stays_grounded_without_sinking()
    {
        using var world = new TestWorld();
        Ground(world);
        // Walker centres its 1.8 high capsule 0.9 above the entity, so the position is that of the
        // feet: this one starts 1 m above the ground's top at y = 0.
        var cc = Walker(world, new Vector3(0, 1, 0));
        cc.Entity.With<Walk>();
        world.Step();
        Assert.False(cc.IsGrounded);
        Assert.True(cc.Transform.Position.Y < 1);

        world.Run(1);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.05f);
        float rest = cc.Transform.Position.Y;
        world.Run(1);
        // Compared without a tolerance, so a character that creeps or jitters while grounded fails
        // even inside the 0.05 band above.
        Assert.Equal(rest, cc.Transform.Position.Y);
        Assert.Equal(0f, cc.FallSpeed);
    }

    [Fact]
    public void It_walks_off_an_edge_and_falls_with_growing_speed()
    {
        using var world = new TestWorld();
        // The deck reaches from z = -2 to 2 with nothing beyond it. At 5 m/s the walker is at 1.5
        // after 0.3 s and over the edge early in the next 0.5 s.
        Ground(world, size: new Vector3(4, 1, 4));
        var cc = Walker(world, new Vector3(0, 0.05f, 0));
        var walk = cc.Entity.With<Walk>();
        world.Run(0.5f);
        Assert.True(cc.IsGrounded);

        walk.velocity = new Vector3(0, 0, 5);
        world.Run(0.3f);
        Assert.True(cc.IsGrounded, "still on the 4 m deck 1.5 m from its middle");
        Assert.InRange(cc.Transform.Position.Z, 1.4f, 1.6f);
        world.Run(0.5f);
        Assert.False(cc.IsGrounded);
        float y1 = cc.Transform.Position.Y;
        world.Run(0.5f);
        float y2 = cc.Transform.Position.Y;
        Assert.True(y1 < 0 && y2 < y1 - 1.5f, $"fell from {y1} to {y2}");
        Assert.True(cc.FallSpeed < -5);
    }

    [Fact]
    public void A_fast_fall_stops_on_a_thin_floor()
    {
        using var world = new TestWorld();
        // Under a gravity near 9.8 a 40 m fall ends at about 28 m/s, or 0.47 m per 1/60 s frame,
        // so testing end positions alone could step right over a floor 0.02 thick.
        Ground(world, size: new Vector3(10, 0.02f, 10));
        var cc = Walker(world, new Vector3(0, 40, 0));
        cc.Entity.With<Walk>();
        world.Run(4);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.05f);
    }

    [Fact]
    public void It_slides_along_a_wall_it_walks_into_at_an_angle_and_reports_touching_it()
    {
        using var world = new TestWorld();
        Ground(world);
        var wall = world.Entity("Wall", new Vector3(0, 1, 3));
        // The near face is at 3 - 0.5 = 2.5, so a capsule of radius 0.35 can bring its centre to
        // 2.15 at most. The x part of the velocity may still carry it 3 * 2 = 6 m along the wall.
        wall.Transform.LocalScale = new Vector3(20, 2, 1);
        wall.With<BoxCollider>();
        var cc = Walker(world, new Vector3(0, 0.02f, 0));
        var rec = cc.Entity.With<Recorder>();
        var walk = cc.Entity.With<Walk>(w => w.velocity = new Vector3(3, 0, 3));
        world.Run(2);
        var p = cc.Transform.Position;
        Assert.InRange(p.Z, 2.5f - 0.35f - 0.05f, 2.5f - 0.35f);
        Assert.InRange(p.X, 5f, 6.1f);
        Assert.Contains("begin:Wall@0", rec.Log);
        // It is still pushing against the wall here, so sliding must not break the contact.
        Assert.DoesNotContain("end:Wall@0", rec.Log);

        walk.velocity = new Vector3(0, 0, -3);
        world.Run(0.5f);
        Assert.Contains("end:Wall@0", rec.Log);
        Assert.DoesNotContain("end:Ground@0", rec.Log);
    }

    /// <summary>
    /// Walker leaves the step offset at the controller's default, so the two heights must stay on
    /// either side of that default.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.45f, false)]
    public void It_climbs_a_step_up_to_its_step_offset(float stepHeight, bool climbs)
    {
        using var world = new TestWorld();
        Ground(world);
        var step = world.Entity("Step", new Vector3(0, stepHeight / 2, 3));
        step.Transform.LocalScale = new Vector3(6, stepHeight, 2);
        step.With<BoxCollider>();
        var cc = Walker(world, new Vector3(0, 0.02f, 0));
        cc.Entity.With<Walk>(w => w.velocity = new Vector3(0, 0, 3));
        // 3 m/s for 1.3 s is 3.9 m, which leaves a climber still on the step, whose top runs from
        // z = 2 to 4.
        world.Run(1.3f);
        if (climbs)
        {
            Assert.InRange(cc.Transform.Position.Y, stepHeight, stepHeight + 0.05f);
            Assert.True(cc.Transform.Position.Z > 2.5f);
        }
        else
        {
            Assert.InRange(cc.Transform.Position.Y, 0f, 0.05f);
            Assert.InRange(cc.Transform.Position.Z, 1.5f, 2f - 0.3f);
        }
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void It_walks_up_a_gentle_ramp_but_not_a_steep_one()
    {
        using var world = new TestWorld();
        Ground(world, size: new Vector3(40, 1, 40));
        Entity Ramp(float x, float degrees)
        {
            var r = world.Entity("Ramp", new Vector3(x, 0, 4));
            // A negative turn about x lifts the +z end, so walking toward +z goes uphill. With its
            // centre at ground level the near half is buried and the slope rises straight out of
            // the floor.
            r.Transform.EulerAngles = new Vector3(-degrees, 0, 0);
            r.Transform.LocalScale = new Vector3(3, 0.2f, 8);
            r.With<BoxCollider>();
            return r;
        }
        Ramp(-5, 20);
        Ramp(5, 60);
        var gentle = Walker(world, new Vector3(-5, 0.02f, 1));
        gentle.Entity.With<Walk>(w => w.velocity = new Vector3(0, 0, 2));
        var steep = Walker(world, new Vector3(5, 0.02f, 1));
        steep.Entity.With<Walk>(w => w.velocity = new Vector3(0, 0, 2));
        world.Run(3);
        Assert.True(gentle.Transform.Position.Y > 0.9f, $"gentle at {gentle.Transform.Position}");
        Assert.True(steep.Transform.Position.Y < 0.4f, $"steep at {steep.Transform.Position}");
    }

    [Fact]
    public void A_ball_rolling_into_the_standing_character_stops_against_it_and_both_report_the_contact()
    {
        using var world = new TestWorld();
        Ground(world);
        var cc = Walker(world, new Vector3(0, 0.02f, 0));
        var rec = cc.Entity.With<Recorder>();
        cc.Entity.With<Walk>();
        var ball = Ball(world, new Vector3(0, 0.5f, -4));
        var ballRec = ball.With<Recorder>();
        world.Step(5);
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 4);
        world.Run(2);
        // The surfaces meet when the centres are 0.5 + 0.35 = 0.85 apart; the limit allows 0.05 of
        // overlap.
        Assert.True(ball.Transform.Position.Z < -0.8f, $"ball at {ball.Transform.Position}");
        Assert.Contains("begin:Ball@9", rec.Log);
        Assert.Contains("begin:Walker@8", ballRec.Log);
    }

    [Fact]
    public void On_a_moving_platform_it_rides_along_and_the_platform_feels_it_until_it_walks_off()
    {
        using var world = new TestWorld();
        Ground(world, size: new Vector3(60, 1, 60));
        var deck = world.Entity("Deck", new Vector3(0, 0.25f, 0));
        deck.Transform.LocalScale = new Vector3(4, 0.5f, 4);
        deck.With<BoxCollider>();
        deck.With<Rigidbody>(rb => rb.isKinematic = true);
        var shuttle = deck.With<Shuttle>(s => s.velocity = new Vector3(1, 0, 0));
        var deckRec = deck.With<Recorder>();
        var cc = Walker(world, new Vector3(0, 0.52f, 0));
        var walk = cc.Entity.With<Walk>();
        world.Run(2);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.X, deck.Transform.Position.X - 0.1f, deck.Transform.Position.X + 0.1f);
        // The whole log is compared: two seconds of riding must give one begin, with no end and no
        // repeats.
        Assert.Equal(["begin:Walker@8"], deckRec.Log);

        shuttle.velocity = Vector3.Zero;
        walk.velocity = new Vector3(0, 0, 4);
        world.Run(1);
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.05f);
        Assert.Equal(["begin:Walker@8", "end:Walker@8"], deckRec.Log);
    }

    [Fact]
    public void Walking_through_a_trigger_enters_and_leaves_it_once_without_being_stopped()
    {
        using var world = new TestWorld();
        Ground(world);
        var coin = world.Entity("Coin", new Vector3(0, 0.6f, 2));
        coin.With<SphereCollider>(s => { s.isTrigger = true; s.radius = 0.4f; });
        var rec = coin.With<Recorder>();
        var cc = Walker(world, new Vector3(0, 0.02f, 0));
        cc.Entity.With<Walk>(w => w.velocity = new Vector3(0, 0, 4));
        world.Run(1.5f);
        Assert.True(cc.Transform.Position.Z > 5.5f);
        Assert.Equal(["enter:Walker", "exit:Walker"], rec.Log);
    }
}
