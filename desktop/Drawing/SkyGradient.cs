using System.Numerics;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Rendering;

namespace Teezooka.Desktop;

/// <summary>
/// Where the sky's colours go on the screen: the camera's horizon colour on the horizon line and below it,
/// blending to its background colour at the top of the screen. A camera tilted down so far that the horizon
/// lies above the top of its view sees none of it; its whole view is then graded from the bottom edge up.
/// </summary>
public readonly record struct SkyGradient(float HorizonY, Color Horizon, Color Top)
{
    /// <summary>The gradient for a camera on a screen <paramref name="height"/> pixels tall (y from the bottom).</summary>
    public static SkyGradient For(Camera camera, float height)
    {
        var t = camera.Transform;
        var flat = new Vector3(t.Forward.X, 0, t.Forward.Z);
        float horizonY = 0;
        if (flat.LengthSquared() > 1e-8f)
        {
            var far = camera.WorldToScreenPoint(t.Position + Vector3.Normalize(flat) * 1e4f);
            horizonY = far.Y >= height ? 0 : far.Y;
        }
        return new SkyGradient(Math.Clamp(horizonY, 0, height), camera.horizonColor, camera.backgroundColor);
    }

    /// <summary>The sky colour at screen height <paramref name="y"/> (pixels from the bottom).</summary>
    public Color At(float y, float height)
    {
        if (y <= HorizonY || height <= HorizonY) return Horizon;
        float k = MathX.Clamp01((y - HorizonY) / (height - HorizonY));
        return new Color(MathX.Lerp(Horizon.R, Top.R, k), MathX.Lerp(Horizon.G, Top.G, k),
            MathX.Lerp(Horizon.B, Top.B, k), MathX.Lerp(Horizon.A, Top.A, k));
    }
}
