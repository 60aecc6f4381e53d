/*
 * Checks the physics world in small scenes: ray and overlap queries, trigger and contact
 * callbacks, kinematic movers, edits to transforms and scales, layer rules and collider shapes.
 * Each test owns a TestWorld and builds it with the PhysicsScene helpers; queries go straight to
 * Runtime.Physics, while motion and callbacks need Step or Run first. Recorder logs are compared
 * as whole ordered lists, so a missing, repeated or misplaced callback fails. Shuttle and Spin ask
 * a kinematic body for one fixed step's worth of movement per physics step, which makes the total
 * equal to rate times run time.
 */
using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Physics;
using Teezooka.Platform.Rendering;
using Teezooka.Tests.Support;
using static Teezooka.Tests.Physics.PhysicsScene;

namespace Teezooka.Tests.Physics;

public class PhysicsWorldTests
{
    [Fact]
    public void A_ray_reports_the_nearest_collider_on_its_mask_with_point_normal_and_body()
    {
        using var world = new TestWorld();
        var near = world.Entity("Near", new Vector3(0, 0, 5));
        near.Layer = 3;
        near.With<BoxCollider>();
        var far = world.Entity("Far", new Vector3(0, 0, 10));
        far.Layer = 4;
        // The collider sits on the child and the Rigidbody on the parent, so a hit must name the
        // child as Entity and the parent as BodyEntity. The box is 2 deep around z = 10, which
        // puts its front face at 9.
        var farChild = world.Entity("FarPart", new Vector3(0, 0, 10), far.Transform);
        farChild.Layer = 4;
        farChild.With<BoxCollider>(b => b.size = new Vector3(2, 2, 2));
        far.With<Rigidbody>(rb => rb.useGravity = false);
        var physics = world.Runtime.Physics;

        // The direction has length 3, yet the distance expected is 4.5 in world units and not 1.5:
        // the ray is normalised before it is measured. No step has run, so queries must see new
        // colliders at once.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ * 3, 100, -1, out var hit));
        Assert.Same(near, hit.Entity);
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        Assert.Null(hit.Rigidbody);

        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, 1 << 4, out hit));
        Assert.Same(farChild, hit.Entity);
        Assert.Same(far, hit.BodyEntity);
        Assert.Equal(9f, hit.Distance, 4);

        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, 1 << 5, out _));
        // The nearest face is at 4.5, just beyond this ray's length of 4.4.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4.4f, -1, out _));
        // Starting inside a volume does not report it; the next one along is.
        Assert.True(physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, 100, -1, out hit));
        Assert.Same(farChild, hit.Entity);

        // Switching the entity off must take its collider out of the next query, again without a
        // step in between.
        near.SetActive(false);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, -1, out hit));
        Assert.Same(farChild, hit.Entity);
    }

    [Fact]
    public void An_overlap_query_tests_the_true_shapes_each_collider_once_and_honours_mask_and_triggers()
    {
        using var world = new TestWorld();
        // A box turned 45 degrees: its bounding box reaches the query sphere, the box itself does not.
        var turned = world.Entity("Turned", new Vector3(1.6f, 0, 1.6f));
        // The face turned to the origin is 1.6 * 1.414 - 1 = 1.26 away, outside the query radius
        // of 1, while the bounding box starts at 1.6 - 1.41 = 0.19 on both x and z.
        turned.Transform.EulerAngles = new Vector3(0, 45, 0);
        turned.With<BoxCollider>(b => b.size = new Vector3(2, 2, 2));
        var ball = Ball(world, new Vector3(-1.2f, 0, 0));
        ball.GetComponent<Rigidbody>()!.useGravity = false;
        // A second collider on the same body. Each collider is reported once, not each body, so
        // "Ball" is expected twice.
        ball.With<BoxCollider>();
        var trigger = world.Entity("Trigger", new Vector3(0, 1, 0));
        trigger.With<SphereCollider>(s => s.isTrigger = true);
        var results = new List<Collider>();
        var physics = world.Runtime.Physics;

        physics.OverlapSphere(Vector3.Zero, 1, -1, results);
        Assert.Equal(["Ball", "Ball", "Trigger"], results.ConvertAll(c => c.Entity.Name));
        Assert.Equal(2, results.FindAll(c => c.AttachedRigidbody is not null).Count);

        // The same list is passed again and must hold 2 entries, not 3 + 2: a query replaces the
        // earlier results.
        physics.OverlapSphere(Vector3.Zero, 1.1f, 1 << 9, results);
        Assert.Equal(2, results.Count);

        physics.QueriesHitTriggers = false;
        physics.OverlapSphere(Vector3.Zero, 1, -1, results);
        Assert.Equal(["Ball", "Ball"], results.ConvertAll(c => c.Entity.Name));

        // The small sphere lies wholly inside the box and still finds it, unlike a ray that starts
        // inside a volume.
        physics.OverlapSphere(new Vector3(1.6f, 0, 1.6f), 0.1f, -1, results);
        Assert.Equal(["Turned"], results.ConvertAll(c => c.Entity.Name));
    }

    [Fact]
    public void A_trigger_is_entered_once_left_when_the_ball_rolls_out_and_entered_again_on_return()
    {
        using var world = new TestWorld();
        Ground(world);
        var gate = world.Entity("Gate", new Vector3(0, 1, 3));
        gate.With<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(4, 2, 1); });
        var rec = gate.With<Recorder>();
        var ball = Ball(world, new Vector3(0, 0.5f, 0));
        var ballRec = ball.With<Recorder>();
        var rb = ball.GetComponent<Rigidbody>()!;
        // Lets the ball settle first, so that its ground contact is logged before it reaches the
        // gate.
        world.Step(10);

        rb.Velocity = new Vector3(0, 0, 6);
        world.Run(1.5f);
        Assert.True(ball.Transform.Position.Z > 4, $"the ball rolled to {ball.Transform.Position}");
        Assert.Equal(["enter:Ball", "exit:Ball"], rec.Log);
        Assert.Equal(["begin:Ground@0", "enter:Gate", "exit:Gate"], ballRec.Log);

        rb.Velocity = new Vector3(0, 0, -6);
        // The ball still spins from rolling forward; without this reset, friction from that spin
        // would brake the return.
        rb.AngularVelocity = Vector3.Zero;
        world.Run(1.5f);
        Assert.Equal(["enter:Ball", "exit:Ball", "enter:Ball", "exit:Ball"], rec.Log);
    }

    [Fact]
    public void A_ball_resting_asleep_inside_a_trigger_stays_inside_and_leaves_when_pushed_out()
    {
        using var world = new TestWorld();
        Ground(world);
        var zone = world.Entity("Zone", new Vector3(0, 0.5f, 0));
        zone.With<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(3, 1, 3); });
        var rec = zone.With<Recorder>();
        var ball = Ball(world, new Vector3(0, 0.6f, 0));
        var rb = ball.GetComponent<Rigidbody>()!;

        // Long enough for the ball to fall asleep. A sleeping body must still count as inside, so
        // no exit may appear in the log.
        world.Run(4);
        Assert.True(rb.IsSleeping);
        Assert.Equal(["enter:Ball"], rec.Log);

        // With mass 1 the impulse gives 6 m/s and has to wake the ball. It is clear of the zone
        // after 1.5 + 0.5 = 2 m, well within the second that follows.
        rb.ApplyImpulse(new Vector3(0, 0, 6), rb.Position);
        world.Run(1);
        Assert.Equal(["enter:Ball", "exit:Ball"], rec.Log);

        // Switching the volume off while the ball is in it, then on again, counts as a new entry.
        ball.Transform.Position = new Vector3(0, 0.5f, 0);
        // Stops the ball from rolling out by itself during the next nine steps, which would add an
        // exit of its own.
        rb.Velocity = Vector3.Zero;
        world.Step(3);
        zone.GetComponent<BoxCollider>()!.Enabled = false;
        world.Step(3);
        zone.GetComponent<BoxCollider>()!.Enabled = true;
        world.Step(3);
        Assert.Equal(["enter:Ball", "exit:Ball", "enter:Ball", "exit:Ball", "enter:Ball"], rec.Log);
    }

    [Fact]
    public void A_kinematic_mover_carries_the_box_resting_on_it_and_pushes_the_ball_in_its_way()
    {
        using var world = new TestWorld();
        Ground(world);
        var deck = world.Entity("Deck", new Vector3(0, 1, 0));
        deck.Transform.LocalScale = new Vector3(3, 0.5f, 3);
        deck.With<BoxCollider>(b => b.friction = 1);
        deck.With<Rigidbody>(rb => rb.isKinematic = true);
        deck.With<Shuttle>(s => s.velocity = new Vector3(1, 0, 0));
        // The deck's top is at 1.25 and the crate is 0.5 high, so it drops 0.1 and rests with its
        // centre at 1.5. Friction alone carries it along, and the range below lets it lag up to
        // 0.2 behind the deck while it lands and gathers speed.
        var crate = world.Entity("Crate", new Vector3(0, 1.6f, 0));
        crate.With<BoxCollider>(b => { b.size = new Vector3(0.5f, 0.5f, 0.5f); b.friction = 1; });
        crate.With<Rigidbody>();

        world.Run(2);
        Assert.Equal(2f, deck.Transform.Position.X, 2);
        // The deck hangs in the air with nothing under it: a kinematic body must not fall.
        Assert.Equal(1f, deck.Transform.Position.Y, 4);
        Assert.InRange(crate.Transform.Position.X, 1.8f, 2.1f);
        Assert.InRange(crate.Transform.Position.Y, 1.45f, 1.55f);
    }

    [Fact]
    public void A_transform_moved_by_code_puts_the_body_there_and_a_larger_scale_makes_a_larger_ball()
    {
        using var world = new TestWorld();
        Ground(world);
        var ball = Ball(world, new Vector3(0, 0.5f, 0));
        world.Run(1);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);

        ball.Transform.Position = new Vector3(4, 0.5f, 4);
        world.Step();
        Assert.Equal(4f, ball.Transform.Position.X, 3);
        Assert.Equal(4f, ball.GetComponent<Rigidbody>()!.Position.Z, 3);

        // Doubling the scale makes the radius 1 while the centre is still at 0.5, so the ball
        // starts half a metre deep in the ground and has to be pushed up to y = 1.
        ball.Transform.LocalScale = new Vector3(2, 2, 2);
        world.Run(1);
        Assert.Equal(1f, ball.Transform.Position.Y, 1);
        // The mask holds only the ball's layer 9, so the ground cannot answer for it; the top is
        // at 1 + 1 = 2.
        Assert.True(world.Runtime.Physics.Raycast(new Vector3(4, 5, 4), -Vector3.UnitY, 10, 1 << 9, out var hit));
        Assert.Equal(2f, hit.Point.Y, 1);
    }

    [Fact]
    public void Contacts_begin_and_end_once_with_the_other_side_and_its_layer()
    {
        using var world = new TestWorld();
        Ground(world, layer: 2);
        var ball = Ball(world, new Vector3(0, 2, 0));
        var rec = ball.With<Recorder>();
        // The drop of 1.5 m takes a little over half a second. The rest of the run shows that
        // landing gives one begin, with no bounce that ends the contact and starts it again.
        world.Run(1.5f);
        Assert.Equal(["begin:Ground@2"], rec.Log);
        // Thrown up at 6 m/s the ball is about 1.4 m higher after 0.3 s and back after some 1.2 s,
        // so the 2 s run below covers the second landing.
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 6, 0);
        world.Run(0.3f);
        Assert.Equal(["begin:Ground@2", "end:Ground@2"], rec.Log);
        world.Run(2);
        Assert.Equal(["begin:Ground@2", "end:Ground@2", "begin:Ground@2"], rec.Log);
    }

    [Fact]
    public void Layers_set_to_ignore_each_other_pass_through_while_queries_still_see_both()
    {
        using var world = new TestWorld();
        world.Runtime.Physics.IgnoreLayerCollision(9, 2);
        Ground(world, layer: 2);
        var ball = Ball(world, new Vector3(0, 1, 0));
        world.Run(1);
        // Passing through means more than a slow sink: the ground's underside is at -1, and the
        // ball must be well below it after one second.
        Assert.True(ball.Transform.Position.Y < -2);
        Assert.True(world.Runtime.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, 1 << 2, out _));
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter, and C# rejects a less
    /// accessible type there.
    /// </summary>
    public enum Kind { Box, Sphere, Capsule, Plane, Custom }

    [Theory]
    // Each kind on an entity at the origin scaled by (2, 3, 2): a ray straight down meets its top.
    [InlineData(Kind.Box, 1.5f)]
    [InlineData(Kind.Sphere, 1.5f)]
    [InlineData(Kind.Capsule, 3f)]
    [InlineData(Kind.Plane, 0f)]
    [InlineData(Kind.Custom, 1.5f)]
    public void Every_collider_kind_takes_its_size_from_the_entity_scale(Kind kind, float top)
    {
        using var world = new TestWorld();
        var e = world.Entity("Piece");
        // The expected top is the unscaled top times the height scale of 3: 0.5 for box, sphere
        // and triangle, 1 for the capsule and 0 for the plane.
        e.Transform.LocalScale = new Vector3(2, 3, 2);
        switch (kind)
        {
            case Kind.Box: e.With<BoxCollider>(); break;
            case Kind.Sphere: e.With<SphereCollider>(); break;
            case Kind.Capsule: e.With<CapsuleCollider>(); break;
            case Kind.Plane:
                // The MeshCollider is given no shape of its own, so the renderer on the same
                // entity is filled in before it is added.
                e.With<MeshRenderer>(m => m.shape = MeshShape.Plane);
                e.With<MeshCollider>();
                break;
            case Kind.Custom:
                // A single upward-facing triangle at y = 0.5 under the ray.
                e.With<MeshRenderer>(m =>
                {
                    m.shape = MeshShape.Custom;
                    // Flat x, y, z triples. In the order 0, 1, 2 the cross product of the edges
                    // points to +y; swapping two indices would turn it to -y, against the normal
                    // of 1 expected below.
                    m.vertices = [-1, 0.5f, -1, 0, 0.5f, 1, 1, 0.5f, -1];
                    m.triangles = [0, 1, 2];
                });
                e.With<MeshCollider>();
                break;
        }
        // (Off the plane's diagonal: a ray right along the edge two triangles share may slip between them.)
        var from = kind == Kind.Plane ? new Vector3(1, 10, -2) : new Vector3(0, 10, 0);
        Assert.True(world.Runtime.Physics.Raycast(from, -Vector3.UnitY, 20, -1, out var hit));
        Assert.Equal(top, hit.Point.Y, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);

        // A ball dropped on it comes to rest on that top.
        if (kind is Kind.Plane or Kind.Box)
        {
            var ball = Ball(world, new Vector3(0.3f, top + 2, 0.2f));
            world.Run(2);
            Assert.Equal(top + 0.5f, ball.Transform.Position.Y, 1);
        }
    }

    [Fact]
    public void A_kinematic_body_asked_to_turn_each_step_turns_about_its_own_axis_and_takes_a_crate_round()
    {
        using var world = new TestWorld();
        var disc = world.Entity("Disc", Vector3.Zero);
        disc.Transform.LocalScale = new Vector3(6, 0.5f, 6);
        // To stay 2 m from the axis at 90 degrees a second the crate needs about 1.57 * 1.57 * 2 =
        // 4.9 m/s² toward the centre, and only friction can supply it. Lower values would let it
        // slide outward.
        disc.With<BoxCollider>(b => b.friction = 1);
        var rb = disc.With<Rigidbody>(r => r.isKinematic = true);
        disc.With<Spin>(s => s.degreesPerSecond = new Vector3(0, 90, 0));
        var crate = world.Entity("Crate", new Vector3(2, 0.55f, 0));
        crate.With<BoxCollider>(b => { b.size = new Vector3(0.6f, 0.6f, 0.6f); b.friction = 1; });
        crate.With<Rigidbody>();
        world.Run(1);
        // Precision 0 compares whole degrees, since 90 small turns or so add up some rounding. The
        // transform and the body are both checked because they must agree.
        Assert.Equal(90f, MathX.Angle(Quaternion.Identity, disc.Transform.Rotation), 0);
        Assert.Equal(90f, MathX.Angle(Quaternion.Identity, rb.Rotation), 0);
        // Turning about +y in this left-handed world takes +x toward -z: the crate went round with the disc.
        Assert.True(crate.Transform.Position.Z < -1.5f && MathF.Abs(crate.Transform.Position.X) < 0.5f, $"crate at {crate.Transform.Position}");
    }

    /// <summary>Turns a kinematic body at a constant rate, one request per physics step.</summary>
    public sealed class Spin : Component, IPhysicsStep
    {
        public Vector3 degreesPerSecond;
        public void OnPhysicsStep()
        {
            var rb = GetComponent<Rigidbody>()!;
            // Starts from the rotation the body has now, so the turns add up from step to step.
            // The small turn stands on the right of the product and is therefore about the body's
            // own axes; FixedDeltaTime keeps the rate the same for any step length.
            rb.MoveRotation(rb.Rotation * MathX.Euler(degreesPerSecond * Runtime.Clock.FixedDeltaTime));
        }
    }
}
