/*
 * Tests when the physics world rebuilds collider shapes. One test counts builds while a body with
 * a child collider spins; the other resizes a character controller and looks for it with an
 * overlap query. Both step the world between a change and its check.
 */
using System.Numerics;
using Teezooka.Platform.Physics;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Physics;

public class ShapeUpkeepTests
{
    [Fact]
    public void A_child_collider_on_a_spinning_body_keeps_its_shape()
    {
        using var world = new TestWorld();
        var body = PhysicsScene.Ball(world, new Vector3(0, 5, 0));
        var rb = body.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        var arm = world.Entity("Arm", new Vector3(1, 5, 0), body.Transform);
        arm.Transform.LocalScale = new Vector3(1, 0.2f, 0.2f);
        arm.AddComponent<BoxCollider>();
        world.Step(5);
        // Turning about all three axes changes the arm's world pose each step while its local pose
        // stays the same.
        rb.AngularVelocity = new Vector3(0.3f, 2.1f, 0.7f);
        world.Step();
        // Read after the spin has begun, so builds from the setup don't count.
        int builds = world.Runtime.Physics.ShapeBuilds;

        world.Step(200);
        Assert.Equal(builds, world.Runtime.Physics.ShapeBuilds);

        // A real change of the child's place still rebuilds it.
        arm.Transform.LocalPosition = new Vector3(0, 0, 2);
        world.Step();
        Assert.True(world.Runtime.Physics.ShapeBuilds > builds);
    }

    [Fact]
    public void A_character_controller_resized_at_run_time_is_that_size_for_everything_else()
    {
        using var world = new TestWorld();
        PhysicsScene.Ground(world);
        var cc = PhysicsScene.Walker(world, Vector3.Zero);
        world.Step(10);
        var hits = new List<Collider>();
        // The probe spans x 0.55 to 0.65: clear of the walker at first, inside it once the radius
        // is 0.8.
        var probe = new Vector3(0.6f, 0.9f, 0);
        Assert.Equal(0, world.Runtime.Physics.OverlapSphere(probe, 0.05f, 1 << 8, hits));

        cc.radius = 0.8f;
        world.Step(2);
        Assert.Equal(1, world.Runtime.Physics.OverlapSphere(probe, 0.05f, 1 << 8, hits));
        Assert.Same(cc, hits[0]);
    }
}
