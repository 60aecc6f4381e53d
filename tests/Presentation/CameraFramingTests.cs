/*
 * Checks how cameras adapt to the shape of the screen, and how a shake is sent. The scaler,
 * auto-size and shake tests set up bare entities whose components do their work on the first Step,
 * so screen size and settings are given before it. The last test opens the real game scene once
 * for portrait and once for landscape and compares the two views. Expected numbers are worked out
 * independently of the components where a simple formula allows it.
 */
using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform.Cameras;
using Teezooka.Platform.Maths;
using Teezooka.Tests.Physics;
using Teezooka.Tests.Support;
using Teezooka.Platform.Rendering;

namespace Teezooka.Tests.Presentation;

public class CameraFramingTests
{
    /// <summary>
    /// The rows agree with k = 1 - reference aspect / screen aspect: 1080 x 2400 gives 1 - 0.5625 /
    /// 0.45 = -0.25, which moves the camera 0.25 * 8 = 2 units back. A wider 1536 x 2048 gives 0.25
    /// and moves it 2 units forward; the same shape at another size gives 0.
    /// </summary>
    [Theory]
    // reference, screen → k and the move back along the forward axis with ZoomFactor (0, 0, 8)
    [InlineData(1080, 1920, 1080, 1920, 0f)]
    [InlineData(1080, 1920, 720, 1280, 0f)]
    [InlineData(1080, 1920, 1080, 2400, -0.25f)]
    [InlineData(1080, 1920, 1080, 2340, -0.21875f)]
    [InlineData(1080, 1920, 1536, 2048, 0.25f)]
    public void The_aspect_scaler_moves_the_camera_by_k_along_its_own_axes(float rw, float rh, float w, float h, float k)
    {
        using var world = new TestWorld();
        world.Host.SetScreenSize(new Vector2(w, h));
        var turn = MathX.Euler(32, 20, 0);
        var cam = world.Entity("Camera", new Vector3(1, 9, -9));
        cam.Transform.Rotation = turn;
        var store = world.Entity("Stored", new Vector3(5, 5, 5));
        var scaler = cam.With<CameraAspectRatioScaler>(s =>
        {
            s.ReferenceResolution = new Vector2(rw, rh);
            s.ZoomFactor = new Vector3(0, 0, 8);
            s.storePos = store.Transform;
        });
        world.Step();

        Assert.Equal(k, CameraAspectRatioScaler.Factor(new Vector2(rw, rh), new Vector2(w, h)), 6);
        var expected = new Vector3(1, 9, -9) + cam.Transform.Forward * (k * 8);
        Assert.True(Vector3.Distance(expected, cam.Transform.Position) < 1e-4f, $"{cam.Transform.Position} ≠ {expected}");
        // The origin stays the place before the move, so that a later pass can start from it
        // again.
        Assert.Equal(new Vector3(1, 9, -9), scaler.OriginPosition);
        Assert.Equal(cam.Transform.Position, store.Transform.Position);
    }

    [Theory]
    // reference width, height, zoom factor → the camera stays; the stored position is moved onto it unless the reference is unset
    [InlineData(0f, 0f, 8f, false)]
    [InlineData(1080f, 0f, 8f, false)]
    [InlineData(0f, 1920f, 8f, false)]
    [InlineData(1080f, 1920f, 0f, true)]
    public void Without_a_reference_or_a_zoom_the_camera_stays(float rw, float rh, float zoom, bool stored)
    {
        using var world = new TestWorld();
        // This screen would give k = -0.25 with a full reference and zoom, so the camera stays
        // only because of the zeros in each row.
        world.Host.SetScreenSize(new Vector2(1080, 2400));
        var cam = world.Entity("Camera", new Vector3(0, 9, -9));
        var store = world.Entity("Stored", new Vector3(5, 5, 5));
        var scaler = cam.With<CameraAspectRatioScaler>(s =>
        {
            s.ReferenceResolution = new Vector2(rw, rh);
            s.ZoomFactor = new Vector3(zoom);
            s.storePos = store.Transform;
        });
        world.Step();
        Assert.Equal(new Vector3(0, 9, -9), cam.Transform.Position);
        Assert.Equal(new Vector3(0, 9, -9), scaler.OriginPosition);
        Assert.Equal(stored ? new Vector3(0, 9, -9) : new Vector3(5, 5, 5), store.Transform.Position);
    }

    /// <summary>
    /// Guards against moves adding up: with testing on, the scaler runs again on the second step
    /// and must begin at the first origin, not at where the first step left the camera.
    /// </summary>
    [Fact]
    public void While_testing_a_turned_camera_is_moved_along_its_new_axes_from_the_first_origin()
    {
        using var world = new TestWorld();
        world.Host.SetScreenSize(new Vector2(1080, 2400));
        var cam = world.Entity("Camera", new Vector3(0, 9, -9));
        var store = world.Entity("Stored");
        cam.With<CameraAspectRatioScaler>(s =>
        {
            s.ReferenceResolution = new Vector2(1080, 1920);
            s.ZoomFactor = new Vector3(0, 0, 8);
            s.storePos = store.Transform;
            s.testing = true;
        });
        world.Step();
        var firstStored = store.Transform.Position;
        cam.Transform.Rotation = MathX.Euler(0, 90, 0);
        world.Step();
        // k = -0.25 times 8 is -2 along the new forward axis, now +X, from (0, 9, -9). Starting
        // from the already moved camera would give Z -11.
        Assert.True(Vector3.Distance(new Vector3(-2, 9, -9), cam.Transform.Position) < 1e-4f, $"{cam.Transform.Position}");
        // The stored position is written by the first pass only.
        Assert.Equal(firstStored, store.Transform.Position);
    }

    /// <summary>
    /// The rows follow 2 * atan(tan(horizontal / 2) * height / width): for 90 degrees on 1080 x
    /// 1920 that is 2 * atan(1.778) = 121.28.
    /// </summary>
    [Theory]
    // horizontal field of view, screen → vertical field of view in degrees
    [InlineData(90f, 1080f, 1920f, 121.28f)]
    [InlineData(90f, 1080f, 2400f, 131.54f)]
    [InlineData(90f, 1536f, 2048f, 106.26f)]
    [InlineData(90f, 1920f, 1080f, 58.72f)]
    [InlineData(90f, 700f, 700f, 90f)]
    [InlineData(60f, 1080f, 1920f, 91.49f)]
    public void Auto_size_keeps_the_horizontal_view_by_setting_the_vertical_one(float horizontal, float w, float h, float vertical)
    {
        using var world = new TestWorld();
        world.Host.SetScreenSize(new Vector2(w, h));
        var e = world.Entity("View");
        var view = e.With<VirtualCamera>();
        var size = e.With<CameraAutoSize>(a => a.horizontalFoV = horizontal);
        world.Step();
        // No camera was assigned; the component finds the one on its own entity.
        Assert.Same(view, size.vcam);
        Assert.Equal(vertical, view.fieldOfView, 2);

        // Only while testing does a new screen shape change it.
        world.Host.SetScreenSize(new Vector2(h, w));
        world.Step();
        Assert.Equal(vertical, view.fieldOfView, 2);
        size.isTesting = true;
        world.Step();
        // Width and height are swapped here, matching the screen as it was turned above.
        Assert.Equal(CameraAutoSize.VerticalFieldOfView(horizontal, h, w), view.fieldOfView, 4);
    }

    /// <summary>
    /// The first shaker claims the instance, so the order of creation matters: the later one takes
    /// its whole entity with it when it goes.
    /// </summary>
    [Fact]
    public void CamShake_sends_one_impulse_with_its_gain_and_sustain_and_a_second_shaker_removes_itself()
    {
        using var world = new TestWorld();
        var e = world.Entity("Shaker", new Vector3(0, 2, 0));
        var source = e.With<CameraImpulseSource>();
        var shaker = e.With<CamShake>(s => s.duration = 0.4f);
        var second = world.Entity("Second");
        second.With<CameraImpulseSource>();
        second.With<CamShake>();
        world.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(shaker, CamShake.Instance);
        Assert.Same(source, shaker.ShakeImpulseSource);

        shaker.shakeCam(2.5f);
        // The gain comes from the call, the sustain from the shaker's duration field.
        Assert.Equal(2.5f, source.amplitudeGain);
        Assert.Equal(0.4f, source.sustainTime);
        Assert.Equal(1, world.Runtime.VirtualCameras.Impulses.ActiveCount);
    }

    [Fact]
    public void The_game_camera_frames_a_landscape_window_with_the_portrait_lens_height_from_a_little_further_back()
    {
        // Opens a fresh world for each shape and sets the screen before the scene, so the cameras
        // start out with that shape; the half second lets the view settle before it is measured.
        float Distance(Vector2 screen, out float fov)
        {
            using var world = new TestWorld();
            world.Host.SetScreenSize(screen);
            GameScene.Open(world, 0, 1);
            world.Run(0.5f);
            var cam = world.Runtime.MainCamera!;
            fov = cam.fieldOfView;
            // The character stays in view.
            var p = cam.WorldToScreenPoint(PlayerMovement.Instance!.Transform.Position + new Vector3(0, 0.9f, 0));
            // Y grows upward, so this keeps a point 0.9 above the character's position in the
            // lower half of the screen.
            Assert.InRange(p.Y, 0, screen.Y * 0.5f);
            Assert.InRange(p.X, 0, screen.X);
            return Vector3.Distance(cam.Transform.Position, PlayerMovement.Instance.Transform.Position);
        }
        float portrait = Distance(new Vector2(540, 960), out float portraitFov);
        float landscape = Distance(new Vector2(960, 540), out float landscapeFov);
        // Compared with no decimals, so the lens may differ from 60 by a fraction of a degree.
        Assert.Equal(60f, portraitFov, 0);
        // A 60 degree portrait lens spans about 36 degrees across; keeping that width on 960 x 540
        // would leave about 20.7 degrees of height.
        Assert.Equal(60f, landscapeFov, 0);                   // not the 20-degree slit of a kept horizontal lens
        Assert.True(landscape > portrait + 1.5f, $"{portrait} → {landscape}");
    }
}
