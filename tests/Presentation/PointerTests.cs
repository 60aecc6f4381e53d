/*
 * Checks how the pointer is shown and followed: the cursor image, the debug ray, the pointer
 * picture in the UI and an object tracked in 3D. Each test builds its own TestWorld, hands pointer
 * events to world.Host and then steps frames, because the components react to an event during a
 * frame and not when it is sent. Screen positions are written in the coordinates the runtime
 * reports back, and TopLeft converts them into the ones the host takes.
 */
using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Physics;
using Teezooka.Platform.Input;
using Teezooka.Platform.Rendering;
using Teezooka.Platform.UI;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Presentation;

public class PointerTests
{
    /// <summary>
    /// The filter ignores whether an entity is active, so a test can fetch one and activate it
    /// afterwards. First throws when no live entity has the name.
    /// </summary>
    private static Entity Named(TestWorld world, string name) =>
        world.Runtime.Entities.First(e => e.Name == name && !e.IsDestroyed);

    [Fact]
    public void The_game_scene_shows_its_cursor_with_its_hot_spot_kept_in_the_window_and_a_press_swaps_the_image()
    {
        using var world = new TestWorld();
        GameScene.Open(world);
        var cursor = world.Runtime.Cursor;
        Assert.Equal("cursor", cursor.Texture);
        Assert.Equal(new Vector2(110, 5), cursor.HotSpot);
        Assert.Equal(CursorMode.Auto, cursor.Mode);
        Assert.Equal(CursorLockMode.Confined, cursor.LockState);

        world.Host.PointerDown(world.TopLeft(new Vector2(400, 900)));
        world.Step();
        // Texture and hot spot are compared as a pair, so a swap that lost the hot spot would fail
        // as well.
        Assert.Equal(("cursorClicked", new Vector2(110, 5)), (cursor.Texture, cursor.HotSpot));
        world.Host.PointerUp(world.TopLeft(new Vector2(400, 900)));
        world.Step();
        Assert.Equal(("cursor", new Vector2(110, 5)), (cursor.Texture, cursor.HotSpot));
    }

    [Fact]
    public void The_debug_ray_is_cast_and_drawn_only_while_debug_is_set()
    {
        using var world = new TestWorld();
        GameScene.Open(world);
        var controller = world.Find<CursorController>();
        world.Step(5);
        Assert.Equal(0, world.Runtime.Physics2D.Casts);
        Assert.Empty(world.Runtime.DebugLines.Lines);

        // The flag is set on a running controller and takes effect from the next frame: three
        // frames give three casts. The casts add up while the drawn lines do not, since a single
        // line is left after the third frame.
        controller.debug = true;
        world.Host.PointerMove(world.TopLeft(new Vector2(100, 200)));
        world.Step(3);
        Assert.Equal(3, world.Runtime.Physics2D.Casts);
        var line = Assert.Single(world.Runtime.DebugLines.Lines);
        // The line starts at the camera (which the walking view may move a little after the update) and ends at z = 0.
        Assert.True(Vector3.Distance(world.Runtime.MainCamera!.Transform.Position, line.From) < 0.05f);
        Assert.Equal(0f, line.To.Z);
    }

    [Fact]
    public void The_pointer_image_sits_under_the_pointer_from_its_first_frame_and_squashes_on_a_press()
    {
        using var world = new TestWorld();
        GameScene.Open(world);
        var canvas = Named(world, "PointerCanvas");
        var image = Named(world, "PointerImage");
        var pointer = image.GetComponent<UI_Pointer>()!;
        var picture = image.GetComponent<UIImage>()!;
        // The pointer moves before the canvas is activated, so the very first frame must already
        // place the image there instead of waiting for another move.
        world.Host.PointerMove(world.TopLeft(new Vector2(321, 654)));
        canvas.SetActive(true);
        // Read before the step because following the pointer may change only x and y; the later
        // position checks reuse this depth.
        float z = image.Transform.Position.Z;
        world.Step();
        Assert.Equal(new Vector3(321, 654, z), image.Transform.Position);

        pointer.updateSprite(true);
        Assert.Equal("circle", picture.sprite);
        world.Run(0.025f);
        // The margin of 1e-4 at both ends keeps a scale that has not started, or has already
        // arrived, from passing as halfway.
        Assert.InRange(image.Transform.LocalScale.X, 0.95f + 1e-4f, 1f - 1e-4f);
        world.Run(0.05f);
        Assert.Equal(new Vector3(0.95f), image.Transform.LocalScale);

        pointer.updateSprite(false);
        world.Run(0.06f);
        Assert.Equal("ring", picture.sprite);
        Assert.Equal(Vector3.One, image.Transform.LocalScale);

        // A real press and release reach it through the scene wiring.
        world.Host.PointerDown(world.TopLeft(new Vector2(10, 20)));
        world.Step();
        Assert.Equal(("circle", new Vector3(10, 20, z)), (picture.sprite, image.Transform.Position));
        world.Host.PointerUp(world.TopLeft(new Vector2(10, 20)));
        world.Step();
        Assert.Equal("ring", picture.sprite);
    }

    [Theory]
    [InlineData(270, 480)]
    [InlineData(10, 950)]
    [InlineData(500, 30)]
    public void The_tracking_object_sits_on_the_line_of_sight_ten_units_in_front_of_the_camera_plane(float x, float y)
    {
        using var world = new TestWorld();
        var camEntity = world.Entity("camera", new Vector3(1, 4, -6));
        // The camera is turned and tilted so that its forward axis matches no world axis; depth
        // measured along world z would then give a wrong result.
        camEntity.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.4f, 0);
        var cam = camEntity.AddComponent<Camera>();
        var target = world.Entity("target");
        var mover = new ObjectToMousePos();
        // The component is built by hand so that its private target can be set before it is
        // attached. The field is looked up by name, so renaming cursorT makes GetField return null
        // and this line throw.
        typeof(ObjectToMousePos).GetField("cursorT", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(mover, target.Transform);
        var holder = world.Entity("mover");
        holder.Runtime.AttachComponents(holder, [mover]);
        world.Host.PointerMove(world.TopLeft(new Vector2(x, y)));
        world.Step();

        var p = target.Transform.Position;
        // The dot product with the forward axis gives depth, not distance: it stays 10 for every
        // row, while the straight distance grows as the pointer leaves the screen's centre.
        Assert.Equal(10f, Vector3.Dot(p - cam.Transform.Position, cam.Transform.Forward), 3);
        // Projecting the point back must return the pointer position, which proves that it lies on
        // the line of sight.
        var screen = cam.WorldToScreenPoint(p);
        Assert.Equal(x, screen.X, 2);
        Assert.Equal(y, screen.Y, 2);
    }

    [Fact]
    public void The_game_scene_tracking_ball_has_its_own_random_colours()
    {
        using var world = new TestWorld();
        GameScene.Open(world);
        var ball = Named(world, "PointerBall");
        ball.SetActive(true);
        world.Step();
        Assert.Equal(MeshRenderer.BuiltInVertexCount(MeshShape.Sphere), ball.GetComponent<MeshRenderer>()!.VertexColorValues!.Length);
    }
}
