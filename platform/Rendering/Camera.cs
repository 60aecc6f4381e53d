using System.Numerics;
using Teezooka.Platform.Cameras;
using Teezooka.Platform.Maths;

namespace Teezooka.Platform.Rendering;

/// <summary>
/// A camera looking along its entity's forward, perspective (vertical field of view in degrees) or
/// orthographic (half the view's height in world units). Screen points are pixels from the bottom-left
/// corner, y up. A <see cref="CameraBrain"/> on the same entity hands it the pose of the live virtual camera.
/// </summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClip = 0.1f;
    public float farClip = 1000f;

    public bool orthographic;

    /// <summary>Half the height of an orthographic view, in world units.</summary>
    public float orthographicSize = 5f;

    /// <summary>The main camera of the scene: the one the world is drawn through.</summary>
    public bool isMain = true;

    /// <summary>The sky colour behind everything.</summary>
    public Color backgroundColor = new(0.53f, 0.77f, 0.95f, 1f);

    /// <summary>Colour of the sky at the horizon, blended toward <see cref="backgroundColor"/> at the top.</summary>
    public Color horizonColor = new(0.85f, 0.93f, 0.98f, 1f);

    public float Aspect => Runtime.Screen.Height <= 0 ? 1f : Runtime.Screen.Width / Runtime.Screen.Height;

    /// <summary>A world point on the screen: x and y in pixels, z its distance in front of the camera in world units.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float z = local.Z;
        float ndcX, ndcY;
        if (orthographic)
        {
            float half = MathF.Max(orthographicSize, 1e-6f);
            ndcX = local.X / (half * Aspect);
            ndcY = local.Y / half;
        }
        else
        {
            float tan = MathF.Tan(fieldOfView * MathX.Deg2Rad / 2f);
            float safeZ = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
            ndcX = local.X / (safeZ * tan * Aspect);
            ndcY = local.Y / (safeZ * tan);
        }
        var s = Runtime.Screen.Size;
        return new Vector3((ndcX + 1f) * 0.5f * s.X, (ndcY + 1f) * 0.5f * s.Y, z);
    }

    /// <summary>The ray from the camera through a screen point (for an orthographic camera, parallel to its forward).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var s = Runtime.Screen.Size;
        float ndcX = screen.X / MathF.Max(1, s.X) * 2f - 1f;
        float ndcY = screen.Y / MathF.Max(1, s.Y) * 2f - 1f;
        if (orthographic)
        {
            var offset = new Vector3(ndcX * orthographicSize * Aspect, ndcY * orthographicSize, 0);
            return new Ray(Transform.Position + Vector3.Transform(offset, Transform.Rotation), Transform.Forward);
        }
        float tan = MathF.Tan(fieldOfView * MathX.Deg2Rad / 2f);
        var local = new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        return new Ray(Transform.Position, dir);
    }

    /// <summary>The world point at <paramref name="distance"/> in front of the camera under a screen point.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, float distance)
    {
        var ray = ScreenPointToRay(screen);
        float cos = Vector3.Dot(ray.Direction, Transform.Forward);
        return ray.Origin + ray.Direction * (distance / MathF.Max(cos, 1e-6f));
    }
}
