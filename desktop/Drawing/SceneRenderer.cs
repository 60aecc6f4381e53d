using System.Numerics;
using Raylib_cs;
using Teezooka.Platform;
using Teezooka.Platform.Animation;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Paint;
using Teezooka.Platform.Rendering;

namespace Teezooka.Desktop;

/// <summary>
/// Draws one frame of a runtime: the sky, then through the main camera every visible mesh (opaque first, then
/// see-through ones from far to near), the figures and the particles, then the UI on top. Reads the platform's
/// public data only and changes nothing in the game but the "Shoot" triggers it plays. Needs an open window;
/// main thread only; allocates nothing per frame once its lists have grown.
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    private readonly LitShader lit = new();
    private readonly MeshLibrary meshes = new();
    private readonly FontSet fonts;
    private readonly UIRenderer ui;
    private readonly WorldLabelRenderer worldLabels;
    private readonly Texture2D particleTexture;
    private readonly ParticleBatches particles;
    private readonly List<MeshRenderer> seeThrough = [];
    private readonly List<MeshRenderer> solidMeshes = [];
    private readonly Dictionary<FigureRenderer, FigurePose> poses = [];
    private readonly List<FigureRenderer> poseScratch = [];
    private readonly FigurePart[] parts = new FigurePart[FigurePose.MaxParts];
    private readonly Comparison<MeshRenderer> farthestFirst;
    private readonly PaintSurfaces paint;
    private readonly FxaaPass fxaa = new();
    private readonly SkyContrast contrast = new();
    private Vector3 eye;
    private float viewPitchDegrees;

    /// <param name="type">The UI typeface's atlases when they were made beforehand (<see cref="FontSet.Rasterise"/>).</param>
    public SceneRenderer(FontSet.Atlases? type = null)
    {
        paint = new PaintSurfaces(Textures);
        fonts = type is null ? new FontSet(FontSet.Find()) : new FontSet(type);
        ui = new UIRenderer(fonts);
        worldLabels = new WorldLabelRenderer(fonts);
        var disc = Raylib.GenImageGradientRadial(64, 64, 0.35f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        particleTexture = Raylib.LoadTextureFromImage(disc);
        Raylib.UnloadImage(disc);
        Raylib.SetTextureFilter(particleTexture, TextureFilter.Bilinear);
        particles = new ParticleBatches(particleTexture);
        farthestFirst = (a, b) => Vector3.DistanceSquared(b.Transform.Position, eye).CompareTo(Vector3.DistanceSquared(a.Transform.Position, eye));
    }

    public FontSet Fonts => fonts;

    /// <summary>The TrueType font the UI uses, or null when it fell back to Raylib's own.</summary>
    public string? FontPath => fonts.Path;

    public WindowTextures Textures { get; } = new();

    /// <summary>
    /// The world's stepped edges smoothed (the UI is drawn after and stays sharp): by edge strips drawn with the
    /// world (<see cref="EdgeShader"/>), or where those cannot be built, by a filter pass over the world's picture.
    /// </summary>
    public bool AntiAliasing { get; set; } = true;

    /// <summary>Smooths by the filter pass over the world's picture even where the edge strips could be built (the window benchmark compares the two).</summary>
    public bool FilterPass { get; set; }

    /// <summary>Whether the smoothing, when on, is drawn as edge strips (not by the filter pass).</summary>
    public bool EdgeStrips => lit.Edges.Ready && !FilterPass;

    /// <summary>The blob shadows under moving bodies.</summary>
    public ShadowRenderer Shadows { get; } = new();

    /// <summary>The particle effects' batches (one draw an effect).</summary>
    public ParticleBatches Particles => particles;

    /// <summary>Draws the frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Runtime runtime, float pixelsPerUnit)
    {
        // Culling is on for the meshes only: the sky, particles and UI are flat and wound either way.
        Rlgl.DisableBackfaceCulling();
        var camera = runtime.MainCamera;
        if (camera is null) Raylib.ClearBackground(new Raylib_cs.Color(20, 24, 32, 255));
        else if (AntiAliasing && EdgeStrips) DrawWorld(runtime, camera, pixelsPerUnit, smoothEdges: true);
        else if (AntiAliasing && fxaa.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()))
        {
            // Inside the texture one unit is one framebuffer pixel.
            DrawWorld(runtime, camera, 1f);
            fxaa.EndAndPresent(pixelsPerUnit);
        }
        else DrawWorld(runtime, camera, pixelsPerUnit);
        ui.Draw(runtime, pixelsPerUnit);
        meshes.Sweep();
    }

    private void DrawWorld(Runtime runtime, Camera camera, float pixelsPerUnit, bool smoothEdges = false)
    {
        paint.Refresh(runtime);
        DrawSky(camera, runtime.Screen.Size, pixelsPerUnit);
        Draw3D(runtime, camera, smoothEdges);
        worldLabels.Draw(runtime, camera, pixelsPerUnit);
    }

    private static void DrawSky(Camera camera, Vector2 screen, float ppu)
    {
        var sky = SkyGradient.For(camera, screen.Y);
        Raylib.ClearBackground(RaylibConvert.ToRaylib(sky.Horizon));
        int w = (int)MathF.Ceiling(screen.X / ppu);
        int horizon = (int)MathF.Round((screen.Y - sky.HorizonY) / ppu);
        if (horizon > 0)
            Raylib.DrawRectangleGradientV(0, 0, w, horizon, RaylibConvert.ToRaylib(sky.Top), RaylibConvert.ToRaylib(sky.Horizon));
    }

    private void Draw3D(Runtime runtime, Camera camera, bool smoothEdges)
    {
        float near = MathF.Max(0.001f, camera.nearClip);
        Rlgl.SetClipPlanes(near, MathF.Max(near * 2, camera.farClip));
        var view = RaylibConvert.ToRaylib(camera);
        eye = camera.Transform.Position;
        contrast.SetSky(camera.backgroundColor, camera.horizonColor);
        viewPitchDegrees = MathF.Asin(Math.Clamp(camera.Transform.Forward.Y, -1f, 1f)) * MathX.Rad2Deg;
        Raylib.BeginMode3D(view);
        Rlgl.EnableBackfaceCulling();
        SetLight(runtime.Rendering.Light, view.Position);

        seeThrough.Clear();
        solidMeshes.Clear();
        foreach (var r in runtime.Rendering.Renderers)
        {
            if (!r.visible || !r.IsActiveAndEnabled || r.color.A <= 0) continue;
            if (r.color.A < 1f) seeThrough.Add(r);
            else
            {
                DrawRenderer(r);
                solidMeshes.Add(r);
            }
        }
        DrawFigures(runtime, solid: true);
        if (smoothEdges) DrawEdges(runtime);
        Rlgl.DisableBackfaceCulling();
        Shadows.Draw(runtime);
        Rlgl.EnableBackfaceCulling();
        if (seeThrough.Count > 0)
        {
            seeThrough.Sort(farthestFirst);
            // No strips for these: their inner edges would show through them.
            foreach (var r in seeThrough) DrawRenderer(r);
        }
        // A see-through figure writes no depth, so what it stands in front of stays whole behind it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawFigures(runtime, solid: false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        particles.Draw(runtime.Particles.All, camera);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// The solid meshes and figures drawn again as their edge strips, blended over what lies beyond their edges
    /// (see <see cref="EdgeShader"/>). After all of them, so that what is drawn later behind an edge does not cover
    /// its strip; before the shadows, which are soft already, and the see-through meshes.
    /// </summary>
    private void DrawEdges(Runtime runtime)
    {
        BeginEdges();
        foreach (var r in solidMeshes) DrawRenderer(r);
        DrawFigureParts(runtime, solid: true);
        EndEdges();
    }

    private void BeginEdges()
    {
        Rlgl.DrawRenderBatchActive();
        // The strips write no depth: a strip's outer side lies over what is beyond the edge.
        Rlgl.DisableDepthMask();
        // The geometry stage keeps the faces turned towards the view itself, so culling would change nothing.
        Rlgl.DisableBackfaceCulling();
        lit.BeginEdges(new Vector2(Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight()));
    }

    private void EndEdges()
    {
        lit.EndEdges();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static EdgeShader.Rule EdgeRule(MeshShape shape) => shape switch
    {
        MeshShape.Box => EdgeShader.Rule.Box,
        MeshShape.Sphere or MeshShape.Capsule or MeshShape.Cylinder => EdgeShader.Rule.Curved,
        _ => EdgeShader.Rule.Every,
    };

    private void SetLight(DirectionalLight? light, Vector3 viewPosition)
    {
        if (light is null)
        {
            lit.SetLight(RaylibConvert.ToRaylib(Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f))), new Vector3(0.8f), new Vector3(0.5f), viewPosition);
            return;
        }
        var c = light.color;
        var a = light.ambient;
        lit.SetLight(RaylibConvert.ToRaylib(light.Transform.Forward), new Vector3(c.R, c.G, c.B) * light.intensity,
            new Vector3(a.R, a.G, a.B), viewPosition);
    }

    private void DrawRenderer(MeshRenderer r)
    {
        Texture2D texture = default;
        Mesh mesh = default;
        bool painted = r.Entity.GetComponent<PaintTarget>() is { } target && paint.TryGet(target, out mesh, out texture);
        if (!painted && !meshes.TryGet(r, out mesh)) return;
        bool textured = painted || (r.textureName is { } name && Textures.TryGet(name, out texture));
        if (textured) lit.SetTexture(texture);
        if (painted) lit.SetPaintOverlay(true);
        lit.SetColor(RaylibConvert.ToRaylib(contrast.Apply(r.color)));
        var world = r.Transform.LocalToWorld;
        // A scale that mirrors the mesh turns its faces inside out; such a mesh is drawn from both sides.
        bool inverted = world.GetDeterminant() < 0;
        if (lit.DrawingEdges)
        {
            lit.Edges.SetRule(EdgeRule(r.shape));
            lit.Edges.SetMirrored(inverted);
        }
        // Drawn as edge strips, culling is off already: the geometry stage keeps the faces that turn towards the view.
        bool twoSided = inverted && !lit.DrawingEdges;
        if (twoSided) Rlgl.DisableBackfaceCulling();
        bool box = r.shape == MeshShape.Box;
        if (box) lit.SetBoxSize(Vector3.Abs(r.Transform.LossyScale));
        Raylib.DrawMesh(mesh, lit.Material, RaylibConvert.ModelMatrix(world));
        if (box) lit.SetBoxSize(Vector3.Zero);
        if (twoSided) Rlgl.EnableBackfaceCulling();
        if (painted) lit.SetPaintOverlay(false);
        if (textured) lit.SetTexture(lit.WhiteTexture);
    }

    /// <summary>The solid figures, or the see-through ones (<see cref="FigureRenderer.alpha"/> under 1), posed for this frame.</summary>
    private void DrawFigures(Runtime runtime, bool solid)
    {
        var figures = runtime.Rendering.Figures;
        float dt = runtime.Clock.DeltaTime;
        foreach (var f in figures)
        {
            if (!Shown(f, solid)) continue;
            if (!poses.TryGetValue(f, out var pose))
            {
                pose = new FigurePose();
                poses.Add(f, pose);
            }
            pose.Update(f.GetComponent<Animator>(), dt);
            // The aim is where the view looks, so an aiming figure points its launcher along the view.
            pose.AimPitchDegrees = viewPitchDegrees;
        }
        DrawFigureParts(runtime, solid);
        if (poses.Count > figures.Count)
        {
            poseScratch.Clear();
            foreach (var (f, _) in poses)
                if (f.IsDestroyed) poseScratch.Add(f);
            foreach (var f in poseScratch) poses.Remove(f);
        }
    }

    private static bool Shown(FigureRenderer f, bool solid) => f.IsActiveAndEnabled && f.visible && f.alpha > 0 && (f.alpha >= 1f) == solid;

    /// <summary>The parts of the figures posed this frame, as <see cref="DrawFigures"/> chose them.</summary>
    private void DrawFigureParts(Runtime runtime, bool solid)
    {
        foreach (var f in runtime.Rendering.Figures)
        {
            if (!Shown(f, solid) || !poses.TryGetValue(f, out var pose)) continue;
            int n = pose.Build(f, parts);
            var world = f.Transform.LocalToWorld;
            for (int i = 0; i < n; i++)
            {
                var c = parts[i].Color;
                var model = parts[i].Local * world;
                if (lit.DrawingEdges)
                {
                    lit.Edges.SetRule(EdgeRule(parts[i].Shape));
                    lit.Edges.SetMirrored(model.GetDeterminant() < 0);
                }
                lit.SetColor(RaylibConvert.ToRaylib(solid ? c : c with { A = c.A * f.alpha }));
                Raylib.DrawMesh(meshes.Shape(parts[i].Shape), lit.Material, RaylibConvert.ModelMatrix(model));
            }
        }
    }

    public void Dispose()
    {
        paint.Dispose();
        fxaa.Dispose();
        Shadows.Dispose();
        Textures.Dispose();
        particles.Dispose();
        Raylib.UnloadTexture(particleTexture);
        fonts.Dispose();
        meshes.Dispose();
        lit.Dispose();
    }
}
