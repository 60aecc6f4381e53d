/*
 * Checks where a body's blob shadow lands and how strong it is. Each test builds grounds and
 * bodies, steps the world a few times and then asks BlobShadow.Find for the spot beneath a
 * collider. The result is compared by surface height, opacity and radius, or must be absent.
 */
using System.Numerics;
using Teezooka.Desktop;
using Teezooka.Platform.Physics;
using Teezooka.Tests.Physics;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Desktop;

public class BlobShadowTests
{
    [Fact]
    public void A_ball_casts_a_shadow_on_the_surface_below_fainter_and_wider_the_higher_it_is()
    {
        using var world = new TestWorld();
        PhysicsScene.Ground(world, top: 0);
        // A small raised surface under the third ball alone, standing above the wide ground.
        PhysicsScene.Ground(world, top: 2, size: new Vector3(2, 0.2f, 2), at: new Vector3(6, 0, 0));
        var low = PhysicsScene.Ball(world, new Vector3(0, 0.6f, 0));
        var high = PhysicsScene.Ball(world, new Vector3(3, 4f, 0));
        var onLedge = PhysicsScene.Ball(world, new Vector3(6, 2.6f, 0));
        world.Step(3);

        Assert.True(BlobShadow.Find(world.Runtime, low.GetComponent<Collider>()!, out var near));
        Assert.True(BlobShadow.Find(world.Runtime, high.GetComponent<Collider>()!, out var far));
        Assert.True(BlobShadow.Find(world.Runtime, onLedge.GetComponent<Collider>()!, out var ledge));

        Assert.Equal(0, near.Point.Y, 0.05f);
        Assert.Equal(Vector3.UnitY, near.Normal);
        Assert.True(near.Opacity > far.Opacity && near.Radius < far.Radius, $"{near} vs {far}");
        Assert.Equal(2, ledge.Point.Y, 0.05f);
        // Opacity falls with height, so a shadow measured down to the ground 2 units lower would
        // come out fainter.
        Assert.True(ledge.Opacity > 0.4f, "a body resting on a ledge shades the ledge, not the ground");
    }

    [Fact]
    public void Triggers_do_not_catch_shadows_and_far_above_the_ground_there_is_none()
    {
        using var world = new TestWorld();
        PhysicsScene.Ground(world, top: 0);
        // The trigger's box lies between the ball at 3 and the ground at 0, so a search that
        // stopped at triggers would report a height near 2.
        var gate = world.Entity("Gate", new Vector3(0, 1.5f, 0));
        gate.Transform.LocalScale = new Vector3(3, 1, 3);
        gate.With<BoxCollider>(c => c.isTrigger = true);
        var ball = PhysicsScene.Ball(world, new Vector3(0, 3f, 0));
        var walker = PhysicsScene.Walker(world, new Vector3(5, 0, 0));
        // The extra 2 keeps the ball beyond the fade height even after it has dropped a little
        // during the steps.
        var lost = PhysicsScene.Ball(world, new Vector3(-5, BlobShadow.FadeHeight + 2, 0));
        world.Step(3);

        Assert.True(BlobShadow.Find(world.Runtime, ball.GetComponent<Collider>()!, out var spot));
        Assert.Equal(0, spot.Point.Y, 0.05f);
        Assert.True(BlobShadow.Find(world.Runtime, walker, out var feet));
        Assert.Equal(0, feet.Point.Y, 0.05f);
        Assert.False(BlobShadow.Find(world.Runtime, lost.GetComponent<Collider>()!, out _));
    }
}
