using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Content;

namespace Teezooka.Game;

/// <summary>
/// Moves its camera along its own axes by how far the screen's shape departs from the shape the scene was
/// framed for: k = 1 − (reference width / height) ÷ (screen width / height), so a narrower screen (k &lt; 0)
/// moves it back, down and left by k × <see cref="ZoomFactor"/>, a wider one forward, up and right. Once,
/// before the first frame (again after every frame while <see cref="testing"/>); the result goes to <see cref="storePos"/>.
/// </summary>
public sealed class CameraAspectRatioScaler : Component, ILateUpdatable
{
    public Vector2 ReferenceResolution;
    public Vector3 ZoomFactor = Vector3.One;
    [NotSerialized] public Vector3 OriginPosition;
    public bool testing;
    public Transform storePos = null!;

    protected override void OnStart()
    {
        OriginPosition = Transform.Position;
        if (!Adjust()) return;
        storePos.Position = Transform.Position;
    }

    public void OnLateUpdate()
    {
        if (testing) Adjust();
    }

    private bool Adjust()
    {
        if (ReferenceResolution.Y == 0) return false;
        if (ReferenceResolution.X == 0) return false;
        float k = Factor(ReferenceResolution, Runtime.Screen.Size);
        var t = Transform;
        t.Position = OriginPosition + t.Forward * k * ZoomFactor.Z + t.Right * k * ZoomFactor.X + t.Up * k * ZoomFactor.Y;
        return true;
    }

    /// <summary>The adjustment factor of a screen against a reference (0 for the reference's own shape).</summary>
    public static float Factor(Vector2 reference, Vector2 screen)
    {
        float a = reference.X / reference.Y;
        float s = screen.X / screen.Y;
        return 1f - a / s;
    }
}
