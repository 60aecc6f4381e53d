using Teezooka.Platform;
using Teezooka.Platform.Cameras;
using Teezooka.Platform.Content;
using Teezooka.Platform.Maths;

namespace Teezooka.Game;

/// <summary>
/// Keeps the horizontal field of view of the virtual camera on its entity at <see cref="horizontalFoV"/> by
/// setting the lens's vertical one from the screen's shape: wider screens get a smaller vertical view.
/// Once, before the first frame (every frame while <see cref="isTesting"/>).
/// </summary>
[RequiresComponent(typeof(VirtualCamera))]
public sealed class CameraAutoSize : Component, IUpdatable
{
    public bool isTesting;
    public float horizontalFoV = 90f;
    public VirtualCamera? vcam;

    protected override void OnStart()
    {
        vcam = GetComponent<VirtualCamera>();
        resizeCam();
    }

    public void OnUpdate()
    {
        if (isTesting) resizeCam();
    }

    private void resizeCam()
    {
        var screen = Runtime.Screen.Size;
        vcam!.fieldOfView = VerticalFieldOfView(horizontalFoV, screen.X, screen.Y);
    }

    /// <summary>The vertical field of view, in degrees, that gives <paramref name="horizontal"/> degrees across a W × H screen.</summary>
    public static float VerticalFieldOfView(float horizontal, float width, float height) =>
        2f * MathF.Atan(MathF.Tan(horizontal * 0.5f * MathX.Deg2Rad) * height / width) * MathX.Rad2Deg;
}
