using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Physics;

namespace Teezooka.Tests.Course;

/// <summary>
/// A ranking trial ends as soon as the ball's rest is certain: the rest it foresees must be where the rolling ball
/// does stop (a ball held at rest stays), and it must foresee none while anything could still change the roll (a wall,
/// the floor's edge, a slope, a gate's trigger, a moving part, also for a ball come to rest in its reach).
/// </summary>
public class RollAheadTests
{
    public enum Way { Open, AtRest, Wall, Edge, Slope, Trigger, MovingPart }

    [Theory]
    [InlineData(Way.Open)]
    [InlineData(Way.AtRest)]
    [InlineData(Way.Wall)]
    [InlineData(Way.Edge)]
    [InlineData(Way.Slope)]
    [InlineData(Way.Trigger)]
    [InlineData(Way.MovingPart)]
    public void The_rest_foreseen_for_a_rolling_ball_is_where_it_stops_and_none_is_foreseen_while_the_roll_can_change(Way way)
    {
        using var f = new BallRestTests.Fixture(BallRestTests.Resistance, BallRestTests.RestSpeed, slope: way == Way.Slope ? 0.1f : 0);
        var rt = f.World.Runtime;
        var heading = Vector3.UnitZ;
        switch (way)
        {
            case Way.Wall:
                // Across the way, short of where the ball would stop.
                Solid(f, "Wall", new Vector3(0, 0.5f, 2.5f), new Vector3(6, 1, 0.2f));
                break;
            case Way.Edge:
                // Near the floor's side edge, rolling over it.
                f.Ball.Transform.Position = f.Position with { X = 8 };
                rt.Physics.SnapToTransforms();
                heading = Vector3.UnitX;
                break;
            case Way.Trigger:
                rt.AttachComponents(Box(f, "Gate", new Vector3(0, 0.5f, 1.5f), new Vector3(4, 2, 0.2f)), [new BoxCollider { isTrigger = true }]);
                break;
            case Way.MovingPart:
                // A bar spinning beside the way, its reach over where the ball stops.
                var bar = Box(f, "Bar", new Vector3(2.2f, 0.5f, 2.8f), new Vector3(3, 0.3f, 0.3f));
                rt.AttachComponents(bar, [new BoxCollider(), new Rigidbody { isKinematic = true }, new RotateRigidbody { rotationSpeed = 60 }]);
                break;
        }
        f.World.Step();
        var ahead = new RollAhead(MovingParts.Of(rt));
        float speed = way == Way.AtRest ? 0 : 4.5f;
        f.Body.Velocity = heading * speed;
        f.Body.AngularVelocity = Vector3.Cross(Vector3.UnitY, heading) * (speed / 0.5f);

        Vector3? foreseen = null;
        var seenAt = Vector3.Zero;
        int frames = 0, still = 0, foreseenFrame = 0;
        for (; frames < 600 && still < 10 && f.Position.Y > -5; frames++)
        {
            if (foreseen is null && ahead.Rest(rt, f.Golf) is { } rest)
            {
                (foreseen, seenAt, foreseenFrame) = (rest, f.Position, frames);
            }
            f.World.Step();
            still = f.Body.Velocity.Length() <= 0.01f ? still + 1 : 0;
        }
        switch (way)
        {
            case Way.Open:
                Assert.NotNull(foreseen);
                // Foreseen early on, where the ball stops.
                Assert.True(foreseenFrame < frames / 2, $"foreseen after {foreseenFrame} of {frames} frames");
                Assert.True(Vector3.Distance(foreseen!.Value, f.Position) < 0.05f, $"foreseen {foreseen}, stopped at {f.Position}");
                break;
            case Way.AtRest:
                // Held at rest away from every moving part: it stays where it is.
                Assert.NotNull(foreseen);
                Assert.True(Vector3.Distance(foreseen!.Value, f.Position) < 0.01f, $"foreseen {foreseen}, at {f.Position}");
                break;
            case Way.Wall:
                // Only once it has come off the wall, and then where it stops.
                if (foreseen is { } r) Assert.True(Vector3.Distance(r, f.Position) < 0.05f, $"foreseen {r}, stopped at {f.Position}");
                Assert.True(f.Position.Z < 2.3f, $"the ball went through the wall to {f.Position}");
                break;
            case Way.Slope:
                // Nothing foreseen while it climbs; held on the slope, it stays.
                if (foreseen is not null) Assert.True(Vector3.Distance(seenAt, f.Position) < 0.01f && Vector3.Distance(foreseen.Value, f.Position) < 0.01f, $"foreseen {foreseen} at {seenAt}, stopped at {f.Position}");
                break;
            case Way.Trigger:
                // Not before the ball has gone through the trigger.
                if (foreseen is not null) Assert.True(seenAt.Z > 1.6f + 0.5f, $"foreseen at {seenAt}, the trigger ahead");
                break;
            default:
                Assert.Null(foreseen);
                break;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a ledge lower down under the drop
    public void A_ball_over_the_floors_edge_is_lost_once_nothing_below_can_meet_it(bool ledge)
    {
        using var f = new BallRestTests.Fixture(BallRestTests.Resistance, BallRestTests.RestSpeed);
        var rt = f.World.Runtime;
        // The floor's top is at 0 and its bottom at -1; the ledge's top at -2.5, its bottom at -3.5.
        if (ledge) Solid(f, "Ledge", new Vector3(14, -3, 0), new Vector3(8, 1, 20));
        float bottom = ledge ? -3.5f : -1f;
        f.Ball.Transform.Position = f.Position with { X = 8 };
        rt.Physics.SnapToTransforms();
        f.World.Step();
        f.Body.Velocity = new Vector3(4.5f, 0, 0);
        f.Body.AngularVelocity = new Vector3(0, 0, -9);
        var ahead = new RollAhead(MovingParts.Of(rt));
        float? lostAt = null;
        for (int frames = 0; frames < 300 && lostAt is null && f.Position.Y > -10; frames++)
        {
            if (ahead.FallsOff(rt, f.Golf, 0, bottom)) lostAt = f.Position.Y;
            f.World.Step();
        }
        if (ledge)
        {
            Assert.Null(lostAt);
            Assert.InRange(f.Position.Y, -2.5f, -1.5f);
        }
        else
        {
            // As soon as it is below the floor's top, well before it has fallen past everything.
            Assert.NotNull(lostAt);
            Assert.InRange(lostAt!.Value, -1f, 0f);
        }
    }

    private static Entity Box(BallRestTests.Fixture f, string name, Vector3 at, Vector3 size)
    {
        var e = f.World.Entity(name, at);
        e.Transform.LocalScale = size;
        return e;
    }

    private static void Solid(BallRestTests.Fixture f, string name, Vector3 at, Vector3 size) =>
        f.World.Runtime.AttachComponents(Box(f, name, at, size), [new BoxCollider()]);
}
