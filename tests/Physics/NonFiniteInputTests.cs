/*
 * Feeds NaN, infinite, huge or degenerate values to a rigid body or its transform and checks that
 * the simulation carries on as if they had never been given. Play runs one fixed two-ball scene
 * for 120 frames, with or without a bad input, and returns the trace, the log and the count of
 * refused values. The test plays it once clean and once with the named input, then compares the
 * two, so it depends on the simulation being repeatable.
 */
using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Physics;
using Teezooka.Platform.Services;
using Teezooka.Tests.Support;
using static Teezooka.Tests.Physics.PhysicsScene;

namespace Teezooka.Tests.Physics;

public class NonFiniteInputTests
{
    private const float NaN = float.NaN;
    private const float Inf = float.PositiveInfinity;

    /// <summary>
    /// Only the names are handed to the test runner; the test looks the action up again in
    /// BadInputs, so a key must be unique and describe its case.
    /// </summary>
    public static TheoryData<string> Cases => new(BadInputs.Keys);

    /// <summary>
    /// Each action gets the first ball, which has a Rigidbody. The 1e30 entries are finite, but
    /// their square exceeds the largest float (about 3.4e38), so a plain finiteness check on the
    /// input would let them through. The default rotation has length zero and cannot be normalised.
    /// </summary>
    private static readonly Dictionary<string, Action<Entity>> BadInputs = new()
    {
        ["impulse NaN at a point"] = b => b.GetComponent<Rigidbody>()!.ApplyImpulse(new Vector3(NaN, 0, 0), b.Transform.Position),
        ["impulse 1e30 at a point"] = b => b.GetComponent<Rigidbody>()!.ApplyImpulse(new Vector3(1e30f, 0, 0), b.Transform.Position),
        ["impulse at a NaN point"] = b => b.GetComponent<Rigidbody>()!.ApplyImpulse(new Vector3(1, 0, 0), new Vector3(0, NaN, 0)),
        ["impulse -inf through the centre"] = b => b.GetComponent<Rigidbody>()!.ApplyImpulse(new Vector3(0, -Inf, 0)),
        ["force inf"] = b => b.GetComponent<Rigidbody>()!.AddForce(new Vector3(Inf, 0, 0)),
        ["velocity NaN"] = b => b.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, NaN),
        ["angular velocity 1e30"] = b => b.GetComponent<Rigidbody>()!.AngularVelocity = new Vector3(1e30f, 0, 0),
        ["move to NaN"] = b => b.GetComponent<Rigidbody>()!.MovePosition(new Vector3(NaN, 1, 0)),
        ["turn to a zero rotation"] = b => b.GetComponent<Rigidbody>()!.MoveRotation(default),
        ["position NaN"] = b => b.Transform.Position = new Vector3(NaN, NaN, NaN),
        ["rotation NaN"] = b => b.Transform.Rotation = new Quaternion(NaN, 0, 0, 1),
        ["euler angles inf"] = b => b.Transform.EulerAngles = new Vector3(Inf, 0, 0),
        ["scale NaN"] = b => b.Transform.LocalScale = new Vector3(NaN, 1, 1),
        ["scale 1e30"] = b => b.Transform.LocalScale = new Vector3(1e30f),
        ["mass NaN"] = b => b.GetComponent<Rigidbody>()!.mass = NaN,
        ["drag inf"] = b => b.GetComponent<Rigidbody>()!.drag = Inf,
        ["angular drag NaN"] = b => b.GetComponent<Rigidbody>()!.angularDrag = NaN,
    };

    /// <summary>Two balls resting against each other on the ground; the bad input (twice) goes to the first after 0.5 s.</summary>
    private static (List<Vector3> Trace, RecordingLog Log, int Refused) Play(Action<Entity>? bad)
    {
        using var world = new TestWorld();
        Ground(world);
        var a = Ball(world, new Vector3(0, 0.5f, 0));
        var b = Ball(world, new Vector3(1.0f, 0.5f, 0));
        var trace = new List<Vector3>();
        for (int frame = 0; frame < 120; frame++)
        {
            // Both runs get this off-centre push, so the balls are moving and spinning when the
            // bad input arrives and any lost or altered motion shows in the trace.
            if (frame == 30) a.GetComponent<Rigidbody>()!.ApplyImpulse(new Vector3(2, 0, 0), a.Transform.Position + new Vector3(0, 0.2f, 0));
            if (frame == 31 && bad is not null)
            {
                bad(a);
                bad(a);
            }
            world.Step();
            trace.Add(a.Transform.Position);
            trace.Add(b.Transform.Position);
            trace.Add(a.Transform.LossyScale);
        }
        return (trace, world.Log, world.Runtime.RefusedValues);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_value_that_is_not_a_finite_number_is_refused_logged_once_and_leaves_the_world_as_it_was(string name)
    {
        var expected = Play(null);
        var got = Play(BadInputs[name]);
        Assert.Equal(expected.Trace, got.Trace);
        // The input is given twice and may be counted once or twice, but the error may be logged
        // only once.
        Assert.InRange(got.Refused, 1, 2);
        var line = Assert.Single(got.Log.Errors);
        Assert.Contains("'Ball'", line);
        Assert.Contains("refused", line);
    }
}
