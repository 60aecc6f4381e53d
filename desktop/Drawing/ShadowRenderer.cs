using System.Numerics;
using Raylib_cs;
using Teezooka.Platform;

namespace Teezooka.Desktop;

/// <summary>
/// Draws the blob shadows of <see cref="BlobShadow"/> as dark translucent discs laid on the surface below
/// each moving body, in one batch. Call inside the 3D pass after the opaque meshes. Needs an open window.
/// </summary>
public sealed class ShadowRenderer : IDisposable
{
    private const float Lift = 0.02f;
    private readonly Texture2D texture;

    public ShadowRenderer()
    {
        var disc = Raylib.GenImageGradientRadial(64, 64, 0.25f, new Raylib_cs.Color(0, 0, 0, 255), new Raylib_cs.Color(0, 0, 0, 0));
        texture = Raylib.LoadTextureFromImage(disc);
        Raylib.UnloadImage(disc);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
    }

    /// <summary>Shadows drawn in the last frame.</summary>
    public int Count { get; private set; }

    public bool Enabled { get; set; } = true;

    public void Draw(Runtime runtime)
    {
        Count = 0;
        if (!Enabled) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        foreach (var body in runtime.Physics.Rigidbodies)
        {
            if (!body.IsActiveAndEnabled || BlobShadow.ShapeOf(body) is not { } shape || !shape.IsActiveAndEnabled || shape.isTrigger) continue;
            if (BlobShadow.Find(runtime, shape, out var spot)) Quad(spot);
        }
        foreach (var controller in runtime.Physics.CharacterControllers)
        {
            if (!controller.IsActiveAndEnabled) continue;
            if (BlobShadow.Find(runtime, controller, out var spot)) Quad(spot);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void Quad(in ShadowSpot s)
    {
        Count++;
        var n = s.Normal.LengthSquared() > 0.5f ? Vector3.Normalize(s.Normal) : Vector3.UnitY;
        var t = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ)) * s.Radius;
        var b = Vector3.Cross(n, t);
        var c = s.Point + n * Lift;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(255, 255, 255, (byte)Math.Clamp(s.Opacity * 255f, 0f, 255f));
        Rlgl.Normal3f(0, 1, 0);
        // Wound either way round: culling is off for flat overlays.
        Corner(c - t - b, 0, 0);
        Corner(c - t + b, 0, 1);
        Corner(c + t + b, 1, 1);
        Corner(c + t - b, 1, 0);
    }

    private static void Corner(Vector3 gamePoint, float u, float v)
    {
        var p = RaylibConvert.ToRaylib(gamePoint);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose() => Raylib.UnloadTexture(texture);
}
