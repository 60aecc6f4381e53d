using System.Numerics;
using Raylib_cs;
using Teezooka.Platform;
using Teezooka.Platform.Input;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Rendering;
using PColor = Teezooka.Platform.Maths.Color;
using RColor = Raylib_cs.Color;

namespace Teezooka.Desktop;

/// <summary>
/// The one place where the game's values become Raylib's. The game's world is left-handed (x right, y up,
/// z forward) and Raylib's is right-handed, so every world position and direction is mirrored in x on the
/// way in, and every rotation is mirrored to match; the picture then comes out the way
/// <see cref="Camera.WorldToScreenPoint"/> predicts. A model matrix mirrors on both sides of the game's world
/// matrix, so Raylib's own counter-clockwise shapes keep their front faces; meshes given in the game's space are
/// mirrored and rewound once, when they are built (<see cref="MeshGeometry.FromCustom"/>). Screen points of the game are pixels from the bottom-left, y up; Raylib's
/// are from the top-left, y down, in window units that differ from pixels on a high-DPI screen.
/// </summary>
public static class RaylibConvert
{
    public static RColor ToRaylib(PColor c) =>
        new(PColor.ChannelToByte(c.R), PColor.ChannelToByte(c.G), PColor.ChannelToByte(c.B), PColor.ChannelToByte(c.A));

    public static RColor ToRaylib(Color32 c) => new(c.R, c.G, c.B, c.A);

    /// <summary>A colour with its alpha multiplied by <paramref name="alpha"/>.</summary>
    public static RColor ToRaylib(PColor c, float alpha) => ToRaylib(c.WithAlpha(c.A * alpha));

    /// <summary>A world position or direction in Raylib's space.</summary>
    public static Vector3 ToRaylib(Vector3 world) => new(-world.X, world.Y, world.Z);

    /// <summary>A world rotation in Raylib's space: the same turn seen in the mirror.</summary>
    public static Quaternion ToRaylib(Quaternion world) => new(world.X, -world.Y, -world.Z, world.W);

    /// <summary>
    /// The model matrix Raylib wants for a placement in the world (scale along the local axes, then rotation,
    /// then position). Raylib stores matrices column by column, System.Numerics row by row, hence the transpose.
    /// The mesh drawn with it must itself be in mirrored local coordinates (the built-in shapes are symmetric).
    /// </summary>
    public static Matrix4x4 ModelMatrix(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.Transpose(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(ToRaylib(rotation)) *
                            Matrix4x4.CreateTranslation(ToRaylib(position)));

    /// <summary>The model matrix for a world matrix of the game (row vectors, as <see cref="Transform.LocalToWorld"/>).</summary>
    public static Matrix4x4 ModelMatrix(Matrix4x4 world) => Matrix4x4.Transpose(Mirror * world * Mirror);

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    /// <summary>Raylib's camera for a game camera. Its clip planes are set apart, with <see cref="Rlgl.SetClipPlanes"/>.</summary>
    public static Camera3D ToRaylib(Camera camera)
    {
        var t = camera.Transform;
        Vector3 eye = t.Position;
        return camera.orthographic
            ? new Camera3D(ToRaylib(eye), ToRaylib(eye + t.Forward), ToRaylib(t.Up),
                MathF.Max(camera.orthographicSize * 2f, 0.01f), CameraProjection.Orthographic)
            : new Camera3D(ToRaylib(eye), ToRaylib(eye + t.Forward), ToRaylib(t.Up),
                Math.Clamp(camera.fieldOfView, 1f, 179f), CameraProjection.Perspective);
    }

    /// <summary>
    /// A game screen point (pixels, bottom-left origin) in Raylib's 2D drawing units (top-left origin, y down).
    /// <paramref name="pixelsPerUnit"/> is the framebuffer's pixels per window unit (above 1 on a high-DPI screen).
    /// </summary>
    public static Vector2 ToRaylibScreen(Vector2 pixels, float screenHeightPixels, float pixelsPerUnit) =>
        new(pixels.X / pixelsPerUnit, (screenHeightPixels - pixels.Y) / pixelsPerUnit);

    /// <summary>A Raylib mouse or touch position (window units, top-left origin) as a game screen point.</summary>
    public static Vector2 ToGameScreen(Vector2 raylibPoint, float screenHeightPixels, float pixelsPerUnit) =>
        new(raylibPoint.X * pixelsPerUnit, screenHeightPixels - raylibPoint.Y * pixelsPerUnit);

    /// <summary>A counter-clockwise turn on the game's screen (y up) as Raylib's 2D rotation (y down, clockwise).</summary>
    public static float ToRaylibScreenAngle(float counterClockwiseDegrees) => -counterClockwiseDegrees;

    /// <summary>The game's key codes are the window library's own.</summary>
    public static KeyboardKey ToRaylib(Key key) => (KeyboardKey)(int)key;

    /// <summary>The game's stick reads y up; Raylib's reads y down.</summary>
    public static Vector2 ToGameStick(float raylibX, float raylibY) => new(raylibX, -raylibY);
}
