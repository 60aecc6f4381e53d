using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Physics;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Course;

/// <summary>
/// How the ball comes to rest: on a bare floor (flat, or tilted about the x axis) with the level's ball (drag 0.5)
/// and its rolling resistance and rest speed, sent off by a set velocity or by the game's explosion.
/// </summary>
public class BallRestTests
{
    public const float Drag = 0.5f;

    internal sealed class Fixture : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly Entity Ball;
        public readonly Rigidbody Body;
        public readonly GolfBall Golf;

        /// <param name="slope">The floor's rise over run, climbing toward +z.</param>
        /// <param name="crack">A crack this wide along the floor's middle (the floor as two pieces), the ball over it.</param>
        public Fixture(float resistance, float restSpeed, float slope = 0, bool withBall = true, float crack = 0, float scale = 1, bool touched = false)
        {
            World.Host.FrameSeconds = 0.02f;
            foreach (float side in crack > 0 ? new[] { -1f, 1f } : [0f])
            {
                var floor = World.Entity("Ground", new Vector3(side * (crack / 2 + 5), -0.5f, 0));
                floor.Transform.LocalScale = new Vector3(crack > 0 ? 10 : 20, 1, 200);
                floor.Transform.Rotation = MathX.Euler(-MathF.Atan(slope) * MathX.Rad2Deg, 0, 0);
                World.Runtime.AttachComponents(floor, [new BoxCollider()]);
            }
            float r = 0.5f * scale;
            float height = crack > 0 ? MathF.Sqrt(r * r - crack * crack / 4) : r / MathF.Cos(MathF.Atan(slope));
            Ball = World.Entity("Ball", new Vector3(0, height + 0.01f, 0));
            Ball.Transform.LocalScale = new Vector3(scale);
            Ball.Layer = Layers.Ball;
            Body = new Rigidbody { mass = 1, drag = Drag, angularDrag = 0.4f };
            Golf = new GolfBall { rollingResistance = resistance, restSpeed = restSpeed, touchedFloor = touched };
            World.Runtime.AttachComponents(Ball, withBall ? [new SphereCollider { radius = 0.5f }, Body, Golf] : [new SphereCollider { radius = 0.5f }, Body]);
            World.Run(0.5f);
        }

        public Vector3 Position => Ball.Transform.Position;

        /// <summary>Sends the ball rolling along +z at <paramref name="speed"/>.</summary>
        public void Roll(float speed)
        {
            Body.Velocity = new Vector3(0, 0, speed);
            Body.AngularVelocity = new Vector3(speed / (0.5f * Ball.Transform.LocalScale.X), 0, 0);
        }

        private PlayerShoot? shoot;

        /// <summary>The character's shooting, far from the ball, with the game's explosion (radius 2.5, force 4.5).</summary>
        public PlayerShoot Shoot
        {
            get
            {
                if (shoot is not null) return shoot;
                var shooter = World.Entity("Player", new Vector3(0, 0, -60));
                shoot = new PlayerShoot { explosionRadius = 2.5f, explosionForce = 4.5f, canExplodeLayerMask = Layers.AimMask };
                World.Runtime.AttachComponents(shooter, [shoot]);
                return shoot;
            }
        }

        /// <summary>Where a blast <paramref name="back"/> behind the ball goes: on the floor, or on its back at 0.</summary>
        public Vector3 BlastPoint(float back)
        {
            var b = Position;
            return back == 0 ? b - new Vector3(0, 0, 0.3f) : new Vector3(b.X, 0, b.Z - back);
        }

        /// <summary>The explosion <paramref name="back"/> behind the ball, at once.</summary>
        public void Blast(float back) => Shoot.Explode(BlastPoint(back));

        /// <summary>
        /// Steps until the ball's speed stays at or under <paramref name="rest"/>: the seconds that took, how far
        /// along z it went and the most it ever came back along z.
        /// </summary>
        public (float Seconds, float Travel, float Back) UntilRest(float most, float rest = 0.05f)
        {
            var start = Position;
            float furthest = start.Z, back = 0;
            int frames = 0, still = 0;
            while (frames * 0.02f < most && still < 10)
            {
                World.Step();
                frames++;
                var p = Position;
                back = MathF.Max(back, furthest - p.Z);
                furthest = MathF.Max(furthest, p.Z);
                still = Body.Velocity.Length() <= rest ? still + 1 : 0;
            }
            return ((frames - still) * 0.02f, Position.Z - start.Z, back);
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>The values the courses use: what a blast's travel below is measured with.</summary>
    public const float Resistance = 0.3f, RestSpeed = 0.3f;

    [Theory]
    // a blast this far behind the ball (0: on its back), or a roll at this speed; least and most travel
    [InlineData(0f, 0f, 2.8f, 3.8f)]
    [InlineData(0.8f, 0f, 3.8f, 4.8f)]
    [InlineData(1.6f, 0f, 4.8f, 5.9f)]
    [InlineData(2.4f, 0f, 5.2f, 6.4f)]
    [InlineData(0f, 5f, 2.4f, 3.2f)]
    [InlineData(0f, 1f, 0.1f, 0.5f)]
    public void On_flat_ground_a_blasted_or_rolling_ball_rests_within_two_seconds_without_turning_back(float back, float roll, float least, float most)
    {
        using var f = new Fixture(Resistance, RestSpeed);
        if (roll > 0) f.Roll(roll);
        else f.Blast(back);
        var (seconds, travel, turned) = f.UntilRest(10);
        Assert.True(seconds <= 2.2f, $"rested after {seconds:0.00} s");
        Assert.InRange(travel, least, most);
        Assert.Equal(0, turned);
        // And it stays there.
        var rest = f.Position;
        f.World.Run(3f);
        Assert.True(Vector3.Distance(rest, f.Position) < 0.01f, $"moved on {Vector3.Distance(rest, f.Position):0.000}");
    }

    [Theory]
    [InlineData(0.8f)]
    [InlineData(2.4f)]
    public void The_verifiers_watch_times_the_wait_from_the_release_and_the_blast_to_the_rest_as_the_ball_does(float back)
    {
        // The same blast twice: timed by the fixture from the explosion, and by the watch from the character's release.
        float direct;
        using (var f = new Fixture(Resistance, RestSpeed))
        {
            f.Blast(back);
            direct = f.UntilRest(10).Seconds;
        }
        using var w = new Fixture(Resistance, RestSpeed);
        var watch = new Teezooka.Play.LevelWatch(0.02f);
        var marker = w.World.Entity("Aim", w.BlastPoint(back));
        w.Shoot.debugTrasnform = marker.Transform;
        int frame = 0;
        watch.Before(w.World.Runtime, frame++);
        w.Shoot.delayShot();
        for (; frame < 300; frame++)
        {
            watch.Before(w.World.Runtime, frame);
            w.World.Step();
        }
        var rest = Assert.Single(watch.RestSeconds);
        Assert.InRange(rest, direct - 0.05, direct + 0.05);
        Assert.InRange(watch.WaitingSeconds, rest + w.Shoot.shootDelay - 0.05, rest + w.Shoot.shootDelay + 0.05);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // rolling on as in the air: what the ball does where its floor is only what lies under it
    public void A_grown_ball_bridging_a_crack_along_the_floor_rests_as_on_the_floor_where_its_floor_is_what_it_touches(bool touched)
    {
        // Level 14's crack of 1.2 under a ball grown to 1.5: it touches the two edges, nothing lies straight under it.
        using var f = new Fixture(Resistance, RestSpeed, crack: 1.2f, scale: 1.5f, touched: touched);
        f.Roll(3);
        var (seconds, travel, turned) = f.UntilRest(10);
        if (touched) Assert.True(seconds <= 1.5f, $"rested after {seconds:0.00} s, {travel:0.00} on");
        else Assert.True(seconds > 5, $"rested after {seconds:0.00} s, {travel:0.00} on");
        Assert.Equal(0, turned);
        Assert.InRange(f.Position.Y, 0.4f, 0.5f);
    }

    [Fact]
    public void Off_the_ball_rolls_on_as_before_and_in_the_air_it_flies_as_before()
    {
        // Off: the same path as a ball with none of it, step for step, for eight seconds of rolling and drifting.
        using var bare = new Fixture(0, 0, withBall: false);
        using var off = new Fixture(0, 0);
        bare.Blast(0.8f);
        off.Blast(0.8f);
        for (int i = 0; i < 400; i++)
        {
            bare.World.Step();
            off.World.Step();
            Assert.Equal(bare.Position, off.Position);
        }
        Assert.True(off.Position.Z > 8, $"drifted {off.Position.Z:0.00}");

        // On, in flight: the same path as with it off until the ball comes down to the floor.
        using var flyOff = new Fixture(0, 0);
        using var flyOn = new Fixture(Resistance, RestSpeed);
        foreach (var f in new[] { flyOff, flyOn })
        {
            f.Ball.Transform.Position = new Vector3(0, 4, 0);
            f.Body.Velocity = new Vector3(1, 3, 6);
        }
        int flying = 0;
        while (flyOn.Position.Y > 0.5f + GolfBall.ContactSlack)
        {
            flyOff.World.Step();
            flyOn.World.Step();
            Assert.Equal(flyOff.Position, flyOn.Position);
            flying++;
        }
        Assert.True(flying > 50, $"flew {flying} steps");
    }

    [Theory]
    [InlineData(0f)]   // a sliding floor
    [InlineData(0.5f)] // a turning one, the ball off its axis
    public void On_a_moving_floor_the_ball_rests_on_the_floor_and_rides_along_with_it(float spin)
    {
        using var f = new Fixture(Resistance, RestSpeed);
        var deck = f.World.Entity("Deck", new Vector3(0, 1.5f, 0));
        deck.Transform.LocalScale = new Vector3(6, 1, 6);
        var drive = new Rigidbody { isKinematic = true };
        f.World.Runtime.AttachComponents(deck, [new BoxCollider(), drive]);
        f.Ball.Transform.Position = new Vector3(1, 2.5f, 0);
        f.World.Run(0.5f);
        var start = deck.Transform.InverseTransformPoint(f.Position);
        for (int i = 1; i <= 100; i++)
        {
            drive.MovePosition(new Vector3(i * 0.02f, 1.5f, 0));
            drive.MoveRotation(MathX.Euler(0, i * 0.02f * spin * MathX.Rad2Deg, 0));
            f.World.Step();
        }
        var end = deck.Transform.InverseTransformPoint(f.Position);
        Assert.True(Vector3.Distance(start, end) < 0.02f, $"slid {Vector3.Distance(start, end):0.000} over the deck");
        Assert.True(f.Position.X > 1.9f, $"carried to x {f.Position.X:0.00}");
    }

    [Theory]
    // rise over run of the floor (climbing toward +z), resistance, rest speed, rolls down
    [InlineData(0.5f, Resistance, RestSpeed, true)]    // steeper than the resistance holds
    [InlineData(0.2f, 0f, 0f, true)]
    [InlineData(0.2f, Resistance, RestSpeed, false)]
    [InlineData(0.2f, Resistance, 0f, false)]
    [InlineData(0.083f, Resistance, RestSpeed, false)] // the steepest slope a course climbs
    public void On_a_slope_the_ball_rolls_down_only_where_the_resistance_cannot_hold_it(float slope, float resistance, float restSpeed, bool rolls)
    {
        using var f = new Fixture(resistance, restSpeed, slope);
        f.Body.Velocity = Vector3.Zero;
        f.Body.AngularVelocity = Vector3.Zero;
        var start = f.Position;
        f.World.Run(3f);
        float down = start.Z - f.Position.Z;
        if (rolls) Assert.True(down > 1f, $"rolled {down:0.000} down");
        else Assert.True(MathF.Abs(down) < 0.05f, $"rolled {down:0.000} down");
    }
}
