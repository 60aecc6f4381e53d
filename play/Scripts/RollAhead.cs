using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Physics;

namespace Teezooka.Play;

/// <summary>
/// Where a ball rolling straight over a flat, open floor comes to rest, worked out from how it slowed over its last
/// physics steps: a trial that only ranks a shot can end as soon as that rest is certain instead of watching the ball
/// roll there. Certain means: the ball rolls (no slip, no bounce) on one flat piece of the course that holds still,
/// it slowed step by step exactly as a steady loss and drag make it, and the way to the rest stays on that floor, away
/// from every wall, trigger (gate, coin, finish) and moving part. A ball held at rest (the floor stops a slow ball
/// outright) for a few steps away from every moving part rests where it is.
/// </summary>
public sealed class RollAhead(MovingParts moving)
{
    /// <summary>Steps of steady rolling the slowing is read from (three to fit it, one more to check it).</summary>
    private const int Samples = 4;

    /// <summary>How far apart the way to the rest is checked, metres.</summary>
    private const float CheckSpacing = 0.2f;

    /// <summary>Room kept clear round the ball along its way, metres.</summary>
    private const float Clearance = 0.03f;

    private readonly (float Speed, Vector3 At, Vector3 Heading, float Floor)[] samples = new (float, Vector3, Vector3, float)[Samples];
    private readonly List<Collider> near = [];
    private int count;
    private int held;
    private long step = -1;

    /// <summary>
    /// Reads the ball once per physics step; the point where it will come to rest once that is certain, else null.
    /// Call between frames, only once the shot's blast has gone off.
    /// </summary>
    public Vector3? Rest(Runtime rt, GolfBall ball)
    {
        long now = rt.Physics.StepCount;
        if (now == step) return null;
        if (now != step + 1) count = 0;
        step = now;
        if (Held(ball))
        {
            // Stopped outright where nothing moves: it stays.
            count = 0;
            return ++held >= HeldSteps && !moving.Near(ball.Entity.Transform.Position, ball.Radius) ? ball.Entity.Transform.Position : null;
        }
        held = 0;
        if (Sample(rt, ball) is not { } s)
        {
            count = 0;
            return null;
        }
        if (count > 0)
        {
            var prev = samples[count - 1];
            // One floor, one heading: anything that turned or lifted the ball starts the reading again.
            if (MathF.Abs(prev.Floor - s.Floor) > 1e-3f || Vector3.Dot(prev.Heading, s.Heading) < 0.99995f) count = 0;
        }
        if (count == Samples)
        {
            Array.Copy(samples, 1, samples, 0, Samples - 1);
            count--;
        }
        samples[count++] = s;
        if (count < Samples) return null;

        // Each step the speed goes from v to c v - b (the drag's share kept, the floor's steady loss taken): fitted on
        // the first three samples, checked on the fourth.
        float s0 = samples[0].Speed, s1 = samples[1].Speed, s2 = samples[2].Speed, s3 = samples[3].Speed;
        if (!(s0 - s1 > 1e-4f)) return null;
        float c = (s1 - s2) / (s0 - s1);
        float b = c * s0 - s1;
        if (!(c > 0.95f && c <= 1.0001f && b > 0) || MathF.Abs(c * s2 - b - s3) > 1e-3f + 1e-3f * s3) return null;

        float dt = rt.Clock.FixedDeltaTime;
        float stop = ball.restSpeed;
        float speed = s3, travel = 0;
        for (int i = 0; i < 5000 && speed >= stop && speed > 0; i++)
        {
            speed = MathF.Max(0, c * speed - b);
            travel += speed * dt;
        }
        if (speed >= stop && speed > 0) return null;
        var from = samples[3].At;
        var rest = from + samples[3].Heading * travel;
        return Clear(rt, ball, from, rest, samples[3].Floor) ? rest : null;
    }

    /// <summary>
    /// True when the ball, dropped below the lowest floor and falling, meets nothing more on its way down (no solid,
    /// trigger or moving part in reach along its fall) before it is below everything solid: it is lost.
    /// </summary>
    /// <param name="floor">The top of the course's lowest floor; <paramref name="bottom"/>, the lowest point of anything solid.</param>
    public bool FallsOff(Runtime rt, GolfBall ball, float floor, float bottom)
    {
        if (ball.Entity.GetComponent<Rigidbody>() is not { isKinematic: false } body || body.IsDestroyed) return false;
        var p = ball.Entity.Transform.Position;
        var v = body.Velocity;
        float r = ball.Radius;
        if (p.Y + r >= floor || v.Y >= 0 || !float.IsFinite(bottom)) return false;
        var g = rt.Physics.Gravity;
        float dt = rt.Clock.FixedDeltaTime;
        for (int i = 0; i < 500 && p.Y + r >= bottom; i++)
        {
            if (moving.Near(p, r)) return false;
            rt.Physics.OverlapSphere(p, r + FallClearance, ~0, near);
            foreach (var c in near)
                if (c.Entity != ball.Entity && !c.Entity.Transform.IsChildOf(ball.Entity.Transform))
                {
                    near.Clear();
                    return false;
                }
            near.Clear();
            v += g * dt;
            p += v * dt;
        }
        return p.Y + r < bottom;
    }

    /// <summary>Room kept clear round a falling ball along its fall, metres (its drag left out of the fall's reckoning).</summary>
    private const float FallClearance = 0.25f;

    /// <summary>Slower than this the ball is held at rest, metres a second (a ball only slowing down is well above it for seconds).</summary>
    private const float HeldSpeed = 0.005f;

    /// <summary>Steps the ball must be held at rest for before it counts as staying there.</summary>
    private const int HeldSteps = 6;

    private static bool Held(GolfBall ball) =>
        ball.Entity.GetComponent<Rigidbody>() is { isKinematic: false } body && !body.IsDestroyed && body.Velocity.Length() < HeldSpeed && body.AngularVelocity.Length() < HeldSpeed / ball.Radius;

    /// <summary>The ball's flat speed, place, heading and floor height this step, when it rolls on a flat floor that holds still.</summary>
    private static (float Speed, Vector3 At, Vector3 Heading, float Floor)? Sample(Runtime rt, GolfBall ball)
    {
        if (ball.Entity.GetComponent<Rigidbody>() is not { isKinematic: false } body || body.IsDestroyed) return null;
        var v = body.Velocity;
        var flat = new Vector3(v.X, 0, v.Z);
        float speed = flat.Length();
        if (MathF.Abs(v.Y) > 0.01f || speed < 1e-3f) return null;
        float r = ball.Radius;
        var at = ball.Entity.Transform.Position;
        if (FloorUnder(rt, at, r) is not { } floor) return null;
        // Rolling, not sliding: the ball's bottom stands still on the floor.
        var slip = v + Vector3.Cross(body.AngularVelocity, -Vector3.UnitY * r);
        if (slip.Length() > 0.02f + 0.02f * speed) return null;
        return (speed, at, flat / speed, floor);
    }

    /// <summary>The height of the flat, unmoving floor the ball at <paramref name="at"/> stands on, if it stands on one.</summary>
    private static float? FloorUnder(Runtime rt, Vector3 at, float r)
    {
        if (!rt.Physics.Raycast(at, -Vector3.UnitY, r + 0.1f, GolfBall.FloorMask, hitTriggers: false, out var hit)) return null;
        if (hit.Normal.Y < 0.9999f || MathF.Abs(hit.Distance - r) > 0.02f || hit.Collider?.AttachedRigidbody is not null) return null;
        return hit.Point.Y;
    }

    /// <summary>The way from <paramref name="from"/> to <paramref name="to"/> stays on the floor at <paramref name="floor"/>, with nothing in reach of the ball.</summary>
    private bool Clear(Runtime rt, GolfBall ball, Vector3 from, Vector3 to, float floor)
    {
        float r = ball.Radius;
        float length = Vector3.Distance(from, to);
        int n = (int)MathF.Ceiling(length / CheckSpacing);
        for (int i = 0; i <= n; i++)
        {
            var p = n == 0 ? to : Vector3.Lerp(from, to, i / (float)n);
            if (FloorUnder(rt, p, r) is not { } y || MathF.Abs(y - floor) > 1e-3f) return false;
            if (moving.Near(p, r)) return false;
            // Lifted a little off the floor, so that the floor itself is out of reach.
            rt.Physics.OverlapSphere(p + Vector3.UnitY * (2 * Clearance), r + Clearance, ~0, near);
            foreach (var c in near)
                if (c.Entity != ball.Entity && !c.Entity.Transform.IsChildOf(ball.Entity.Transform))
                {
                    near.Clear();
                    return false;
                }
            near.Clear();
        }
        return true;
    }
}
