/*
 * Checks that RaylibConvert's mirrored coordinates agree with the platform's own maths. Most tests
 * compute one result by two routes, working in game space and then converting, or converting first
 * and then working in Raylib's space, and require both to meet. The rest compare with fixed values
 * for screen points, colours, sticks and keys.
 */
using System.Numerics;
using Raylib_cs;
using Teezooka.Desktop;
using Teezooka.Platform.Input;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Rendering;
using Teezooka.Tests.Support;
using PColor = Teezooka.Platform.Maths.Color;

namespace Teezooka.Tests.Desktop;

public class RaylibConvertTests
{
    /// <summary>
    /// Where Raylib puts a point seen through a Camera3D: its look-at view and its frustum projection (the
    /// same formulas as Raylib's BeginMode3D), then the viewport, read back as pixels from the bottom-left.
    /// </summary>
    private static Vector2 RaylibPixel(Camera3D cam, Vector3 raylibPoint, Vector2 screen, float near, float far)
    {
        // System.Numerics multiplies row vectors from the left, so the view comes before the
        // projection in the product.
        var view = Matrix4x4.CreateLookAt(cam.Position, cam.Target, cam.Up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(cam.FovY * MathX.Deg2Rad, screen.X / screen.Y, near, far);
        var clip = Vector4.Transform(new Vector4(raylibPoint, 1), view * proj);
        // Dividing by W gives -1 to 1 on each axis, which is then stretched over the screen: 0 on
        // a 540 wide screen becomes 270. Y is not flipped, so it counts up from the bottom like
        // the platform's screen points.
        return new Vector2((clip.X / clip.W + 1) / 2 * screen.X, (clip.Y / clip.W + 1) / 2 * screen.Y);
    }

    [Theory]
    // camera position, camera Euler degrees, field of view, screen, world point
    [InlineData(0, 9, -9, 32, 0, 0, 60, 540, 960, -4.404, 3, 29.731)]
    [InlineData(0, 9, -9, 32, 0, 0, 60, 540, 960, 3, 0.5, 4)]
    [InlineData(2, 1, -3, 5, 40, 0, 50, 960, 540, 4, 0, 5)]
    [InlineData(-1, 3, 2, -10, -120, 15, 75, 540, 960, -6, 2, -4)]
    [InlineData(0, 0, 0, 0, 90, 30, 40, 800, 800, 10, 1.5, 0.5)]
    public void A_world_point_lands_on_the_pixel_the_platform_camera_predicts(
        float cx, float cy, float cz, float ex, float ey, float ez, float fov, float w, float h, float px, float py, float pz)
    {
        using var world = new TestWorld();
        // The size must be set before the point is projected, because the aspect ratio follows
        // from it; RaylibPixel gets the same width and height.
        world.Runtime.Screen.Size = new Vector2(w, h);
        var e = world.Entity("cam", new Vector3(cx, cy, cz));
        e.Transform.LocalEulerAngles = new Vector3(ex, ey, ez);
        var camera = e.AddComponent<Camera>();
        camera.fieldOfView = fov;
        var point = new Vector3(px, py, pz);

        var expected = camera.WorldToScreenPoint(point);
        // A point behind the camera has a negative W and would still divide to some pixel, so the
        // comparison below would mean nothing.
        Assert.True(expected.Z > 0, "the test points lie in front of the camera");
        var got = RaylibPixel(RaylibConvert.ToRaylib(camera), RaylibConvert.ToRaylib(point), new Vector2(w, h), camera.nearClip, camera.farClip);

        // The third argument is a tolerance, a hundredth of a pixel, since the two routes round
        // differently.
        Assert.Equal(expected.X, got.X, 0.01f);
        Assert.Equal(expected.Y, got.Y, 0.01f);
    }

    [Theory]
    [InlineData(1, 2, 3, 0, 0, 0, 1, 1, 1)]
    [InlineData(-4, 0.5f, 7, 30, 45, 10, 2, 0.5f, 3)]
    [InlineData(0, -2, 0, -80, 170, -35, 0.25f, 4, 1)]
    public void A_mesh_point_drawn_with_the_model_matrix_lands_where_the_transform_puts_it(
        float x, float y, float z, float ex, float ey, float ez, float sx, float sy, float sz)
    {
        using var world = new TestWorld();
        // The parent is moved and turned but given no scale. An uneven parent scale above a turned
        // child would shear it, which position, rotation and scale alone cannot express, and the
        // second overload takes just those three.
        var parent = world.Entity("parent", new Vector3(1, -1, 2));
        parent.Transform.LocalEulerAngles = new Vector3(0, 20, 0);
        var e = world.Entity("mesh", parent: parent.Transform);
        e.Transform.LocalPosition = new Vector3(x, y, z);
        e.Transform.LocalEulerAngles = new Vector3(ex, ey, ez);
        e.Transform.LocalScale = new Vector3(sx, sy, sz);
        // Three unequal or opposite components, so that a swapped axis or a lost sign moves the
        // result.
        var local = new Vector3(0.3f, -0.5f, 0.5f);

        // The reference route: transform in game space, then convert. The two below convert the
        // local point first and then apply the matrix.
        var expected = RaylibConvert.ToRaylib(e.Transform.TransformPoint(local));
        // Raylib's matrices act on column vectors: transposed back, they act on System.Numerics row vectors.
        var fromWorld = Vector3.Transform(RaylibConvert.ToRaylib(local), Matrix4x4.Transpose(RaylibConvert.ModelMatrix(e.Transform.LocalToWorld)));
        var fromParts = Vector3.Transform(RaylibConvert.ToRaylib(local),
            Matrix4x4.Transpose(RaylibConvert.ModelMatrix(e.Transform.Position, e.Transform.Rotation, e.Transform.LossyScale)));

        AssertClose(expected, fromWorld);
        AssertClose(expected, fromParts);
    }

    [Fact]
    public void A_mirrored_rotation_turns_mirrored_directions()
    {
        var q = MathX.Euler(25, -70, 40);
        var dir = new Vector3(0.2f, -0.7f, 1.1f);
        // Turning and then mirroring must equal mirroring both the direction and the rotation and
        // then turning. Converting the vector without the matching change to the quaternion would
        // turn it the wrong way.
        AssertClose(RaylibConvert.ToRaylib(Vector3.Transform(dir, q)), Vector3.Transform(RaylibConvert.ToRaylib(dir), RaylibConvert.ToRaylib(q)));
    }

    [Theory]
    [InlineData(0, 0, 960, 1, 0, 960)]
    [InlineData(540, 960, 960, 1, 540, 0)]
    [InlineData(100, 250, 960, 1, 100, 710)]
    [InlineData(100, 250, 1920, 2, 50, 835)]
    public void Screen_points_flip_between_bottom_left_pixels_and_top_left_window_units(
        float gx, float gy, float screenHeight, float ppu, float rx, float ry)
    {
        // Y is flipped in pixels before dividing by the pixels per unit. In the last row (1920 -
        // 250) / 2 = 835 and 100 / 2 = 50; dividing first and subtracting from 1920 would give
        // 1795.
        var r = RaylibConvert.ToRaylibScreen(new Vector2(gx, gy), screenHeight, ppu);
        Assert.Equal(new Vector2(rx, ry), r);
        Assert.Equal(new Vector2(gx, gy), RaylibConvert.ToGameScreen(r, screenHeight, ppu));
    }

    [Fact]
    public void Colours_become_bytes_by_the_platform_rule_and_sticks_read_y_up()
    {
        var c = RaylibConvert.ToRaylib(new PColor(0.3f, 0.5f, 0.7f, 1.5f));
        // Halves go to the even byte: 76.5 gives 76, 127.5 gives 128 and 178.5 gives 178. The
        // alpha of 1.5 is clamped to 255.
        Assert.Equal((76, 128, 178, 255), (c.R, c.G, c.B, c.A));
        var faded = RaylibConvert.ToRaylib(new PColor(1, 0, 0, 1), 0.5f);
        Assert.Equal(128, faded.A);
        // Raylib reports a stick pushed up as -1, so Y changes sign and X stays.
        Assert.Equal(new Vector2(0.5f, 1f), RaylibConvert.ToGameStick(0.5f, -1f));
    }

    [Theory]
    [InlineData(Key.Space, KeyboardKey.Space)]
    [InlineData(Key.A, KeyboardKey.A)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.D0, KeyboardKey.Zero)]
    [InlineData(Key.D9, KeyboardKey.Nine)]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    [InlineData(Key.Enter, KeyboardKey.Enter)]
    [InlineData(Key.Left, KeyboardKey.Left)]
    [InlineData(Key.Up, KeyboardKey.Up)]
    [InlineData(Key.F12, KeyboardKey.F12)]
    [InlineData(Key.LeftShift, KeyboardKey.LeftShift)]
    [InlineData(Key.LeftControl, KeyboardKey.LeftControl)]
    public void Keys_map_to_the_same_window_key(Key key, KeyboardKey expected) => Assert.Equal(expected, RaylibConvert.ToRaylib(key));

    /// <summary>
    /// Compares by distance, so float rounding passes while a mirrored or swapped axis fails.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
