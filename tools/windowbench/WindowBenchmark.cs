using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Teezooka.Desktop;
using Teezooka.Play;
using Teezooka.Platform;

namespace Teezooka.Bench;

/// <summary>
/// The window's frame time on level 1 at 540×960 (input, the game's frame, sounds, the lit scene with its blob
/// shadows and anti-aliasing, the sky, labels and UI) against a bare Raylib-cs loop that draws the same draw
/// list: the game's own meshes with the same lit shader and colours, the figure's parts, the sky, the shadows,
/// the anti-aliasing pass, the same texts and sprites, captured once from the game and replayed with plain
/// Raylib calls. The ratio is then what the game's own machinery costs: the runtime's frame, finding and
/// posing what to draw, layout. Both run unthrottled in the same window and alternate in short blocks so that
/// both see the same machine load; the same comparison is made with anti-aliasing off, for its cost. Needs a display.
/// </summary>
public sealed class WindowBenchmark : IBenchmark
{
    public string Name => "window";

    private const int Warm = 60, Block = 30, Rounds = 15;

    public void Run(TextWriter output)
    {
        if (GameWindow.MissingDisplay() is { } missing)
        {
            Console.Error.WriteLine($"bench: window skipped: {missing}.");
            return;
        }
        string dataDir = Path.Combine(Path.GetTempPath(), "teezooka-bench-" + Guid.NewGuid().ToString("N"));
        var runtime = GameSetup.CreateRuntime(new PlayOptions { Level = 1 }, dataDir, new RecordingLog());
        try
        {
            using var window = new GameWindow(runtime, 540, 960) { FollowTargetFrameRate = false };
            runtime.Scenes.LoadNow(GameSetup.GameScene);
            for (int i = 0; i < Warm; i++) window.RunFrame(WindowRun.FixedFrameSeconds);

            using var raw = new BareScene(runtime, window.Renderer);
            for (int i = 0; i < Warm; i++) raw.Frame(antiAliased: true);

            var t = Compare(window, raw, out long allocated);
            double gameMs = t[0], rawMs = t[1], gameNoAaMs = t[2], rawNoAaMs = t[3];

            output.WriteLine($"window_frame_ms: {gameMs:0.000} ms");
            output.WriteLine($"raw_frame_ms: {rawMs:0.000} ms");
            output.WriteLine($"window_frame_ratio: {gameMs / rawMs:0.00}");
            output.WriteLine($"window_frame_no_aa_ms: {gameNoAaMs:0.000} ms");
            output.WriteLine($"raw_frame_no_aa_ms: {rawNoAaMs:0.000} ms");
            output.WriteLine($"window_frame_no_aa_ratio: {gameNoAaMs / rawNoAaMs:0.00}");
            output.WriteLine($"anti_aliasing_cost_ms: {gameMs - gameNoAaMs:0.000} ms");
            output.WriteLine($"window_alloc_per_frame: {allocated} B");
            output.WriteLine($"window_draw_list: {raw.Meshes} meshes, {raw.Shadows} shadows, {raw.Texts} texts, {raw.Sprites} sprites");
        }
        finally
        {
            runtime.Quit();
            runtime.Shutdown();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    // Each figure is the median of its blocks, so that a burst of load from elsewhere on the machine does not
    // swing it; the four loops (game and bare, with and without anti-aliasing) alternate block by block, so the
    // anti-aliasing cost is measured under the same load as the rest.
    private static double[] Compare(GameWindow window, BareScene raw, out long allocPerFrame)
    {
        var ms = new double[4][];
        for (int k = 0; k < 4; k++) ms[k] = new double[Rounds];
        long allocated = 0;
        for (int round = 0; round < Rounds; round++)
        {
            for (int k = 0; k < 4; k++)
            {
                bool antiAliased = k < 2;
                bool game = k % 2 == 0;
                window.Renderer.AntiAliasing = antiAliased;
                long bytes0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < Block; i++)
                {
                    if (game) window.RunFrame(WindowRun.FixedFrameSeconds);
                    else raw.Frame(antiAliased);
                }
                ms[k][round] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / Block;
                if (game) allocated += GC.GetAllocatedBytesForCurrentThread() - bytes0;
            }
        }
        window.Renderer.AntiAliasing = true;
        allocPerFrame = allocated / (Rounds * Block * 2);
        return [Stats.Median(ms[0]), Stats.Median(ms[1]), Stats.Median(ms[2]), Stats.Median(ms[3])];
    }

    /// <summary>What a bare Raylib-cs program would do to draw the same picture: a fixed draw list, no scene behind it.</summary>
    private sealed unsafe class BareScene : IDisposable
    {
        private readonly LitShader lit = new();
        private readonly FxaaPass fxaa = new();
        private readonly FontSet fonts = new(FontSet.Find());
        private readonly Texture2D shadowTexture;
        private readonly List<MeshDraw> meshes = [];
        private readonly List<ShadowSpot> shadows = [];
        private readonly List<TextDraw> texts = [];
        private readonly List<SpriteDraw> sprites = [];
        private readonly Camera3D camera;
        private readonly Vector3 lightDir, lightColor, ambient;
        private readonly Raylib_cs.Color skyTop, skyHorizon;
        private readonly int horizon, width, height;

        private readonly record struct TextDraw(byte[] Utf8, Font Font, Vector2 Position, float Size, float Spacing, Raylib_cs.Color Color, float Outline, Raylib_cs.Color OutlineColor, bool World);

        private readonly record struct SpriteDraw(Rectangle Rect, bool Rounded, bool Ring, Raylib_cs.Color Color);

        public BareScene(Runtime runtime, SceneRenderer renderer)
        {
            var cam = runtime.MainCamera ?? throw new InvalidOperationException("The game scene has no camera.");
            camera = RaylibConvert.ToRaylib(cam);
            width = (int)runtime.Screen.Width;
            height = (int)runtime.Screen.Height;
            var sky = SkyGradient.For(cam, height);
            skyTop = RaylibConvert.ToRaylib(sky.Top);
            skyHorizon = RaylibConvert.ToRaylib(sky.Horizon);
            horizon = (int)MathF.Round(height - sky.HorizonY);
            var light = runtime.Light;
            lightDir = light is null ? new Vector3(0.3f, -1f, 0.5f) : RaylibConvert.ToRaylib(light.Transform.Forward);
            lightColor = light is null ? new Vector3(0.8f) : new Vector3(light.color.R, light.color.G, light.color.B) * light.intensity;
            ambient = light is null ? new Vector3(0.5f) : new Vector3(light.ambient.R, light.ambient.G, light.ambient.B);

            renderer.CaptureMeshes(runtime, meshes);
            foreach (var body in runtime.Rigidbodies)
                if (body.IsActiveAndEnabled && BlobShadow.ShapeOf(body) is { IsActiveAndEnabled: true, isTrigger: false } shape && BlobShadow.Find(runtime, shape, out var s))
                    shadows.Add(s);
            foreach (var cc in runtime.CharacterControllers)
                if (cc.IsActiveAndEnabled && BlobShadow.Find(runtime, cc, out var s)) shadows.Add(s);
            var disc = Raylib.GenImageGradientRadial(64, 64, 0.25f, new Raylib_cs.Color(0, 0, 0, 255), new Raylib_cs.Color(0, 0, 0, 0));
            shadowTexture = Raylib.LoadTextureFromImage(disc);
            Raylib.UnloadImage(disc);
            CaptureLabels(runtime, cam);
            CaptureUI(runtime);
        }

        public int Meshes => meshes.Count;
        public int Shadows => shadows.Count;
        public int Texts => texts.Count;
        public int Sprites => sprites.Count;

        private void CaptureLabels(Runtime runtime, Platform.Camera cam)
        {
            float tan = MathF.Tan(cam.fieldOfView * MathX.Deg2Rad / 2f);
            foreach (var label in runtime.WorldTexts)
            {
                if (!label.IsActiveAndEnabled || label.color.A <= 0 || label.text.Length == 0) continue;
                var p = cam.WorldToScreenPoint(label.Transform.Position);
                if (p.Z <= cam.nearClip) continue;
                float size = label.size * height / (2f * p.Z * tan);
                var tint = UILayout.TextColor(label.color, label.FaceColor);
                AddText(label.text, new Vector2(p.X, height - p.Y), size, RaylibConvert.ToRaylib(tint), label.outlineWidth * size,
                    RaylibConvert.ToRaylib(label.outlineColor, tint.A), world: true);
            }
        }

        private void CaptureUI(Runtime runtime)
        {
            var order = new List<Entity>();
            foreach (var canvas in runtime.UI.Canvases)
            {
                if (!canvas.IsActiveAndEnabled) continue;
                order.Clear();
                UISystem.CollectDrawOrder(canvas.Transform, order);
                foreach (var e in order)
                {
                    if (!e.ActiveInHierarchy || e.GetComponent<UIRect>() is not { } rect) continue;
                    var quad = UILayout.Place(rect, canvas.ConversionCamera);
                    var centre = new Vector2(quad.Center.X, height - quad.Center.Y);
                    if (e.GetComponent<UIImage>() is { IsActiveAndEnabled: true } image && image.color.A > 0)
                    {
                        var r = new Rectangle(centre.X - quad.Size.X / 2, centre.Y - quad.Size.Y / 2, quad.Size.X, quad.Size.Y);
                        sprites.Add(new SpriteDraw(r, image.sprite == "rounded", image.sprite is "circle" or "ring" or "crosshair", RaylibConvert.ToRaylib(image.color)));
                    }
                    if (e.GetComponent<UIText>() is { IsActiveAndEnabled: true } text && text.text.Length > 0 && text.color.A > 0)
                    {
                        float size = text.fontSize * quad.Scale;
                        var face = UILayout.TextColor(text);
                        AddText(text.text, centre, size, RaylibConvert.ToRaylib(face), text.outlineWidth * quad.Scale,
                            RaylibConvert.ToRaylib(text.outlineColor, face.A), world: false);
                    }
                }
            }
        }

        private void AddText(string text, Vector2 centre, float size, Raylib_cs.Color color, float outline, Raylib_cs.Color outlineColor, bool world)
        {
            if (size < 2f) return;
            byte[] utf8 = Encoding.UTF8.GetBytes(text + "\0");
            var font = fonts.For(size);
            float spacing = size * 0.02f;
            Vector2 extent;
            fixed (byte* p = utf8) extent = Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing);
            texts.Add(new TextDraw(utf8, font, centre - extent / 2f, size, spacing, color, outline, outlineColor, world));
        }

        public void Frame(bool antiAliased)
        {
            Raylib.BeginDrawing();
            Rlgl.DisableBackfaceCulling();
            bool post = antiAliased && fxaa.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.ClearBackground(skyHorizon);
            if (horizon > 0) Raylib.DrawRectangleGradientV(0, 0, width, horizon, skyTop, skyHorizon);
            Raylib.BeginMode3D(camera);
            Rlgl.EnableBackfaceCulling();
            lit.SetLight(lightDir, lightColor, ambient, camera.Position);
            foreach (var m in meshes)
            {
                if (m.Textured) lit.SetTexture(m.Texture);
                if (m.Painted) lit.SetPaintOverlay(true);
                lit.SetColor(m.Color);
                if (m.TwoSided) Rlgl.DisableBackfaceCulling();
                Raylib.DrawMesh(m.Mesh, lit.Material, m.Model);
                if (m.TwoSided) Rlgl.EnableBackfaceCulling();
                if (m.Painted) lit.SetPaintOverlay(false);
                if (m.Textured) lit.SetTexture(lit.WhiteTexture);
            }
            Rlgl.DisableBackfaceCulling();
            DrawShadows();
            Raylib.EndMode3D();
            foreach (var t in texts)
                if (t.World) DrawText(t);
            if (post) fxaa.EndAndPresent(1f);
            foreach (var s in sprites)
            {
                if (s.Ring) Raylib.DrawRing(new Vector2(s.Rect.X + s.Rect.Width / 2, s.Rect.Y + s.Rect.Height / 2), s.Rect.Width * 0.39f, s.Rect.Width / 2, 0, 360, 48, s.Color);
                else if (s.Rounded) Raylib.DrawRectangleRounded(s.Rect, 0.5f, 8, s.Color);
                else Raylib.DrawRectangleRec(s.Rect, s.Color);
            }
            foreach (var t in texts)
                if (!t.World) DrawText(t);
            Raylib.EndDrawing();
        }

        private static void DrawText(in TextDraw t)
        {
            fixed (byte* p = t.Utf8)
            {
                var s = (sbyte*)p;
                if (t.Outline > 0.25f && t.OutlineColor.A > 0)
                    for (int k = 0; k < 8; k++)
                    {
                        float a = k * MathF.PI / 4f;
                        Raylib.DrawTextEx(t.Font, s, t.Position + new Vector2(MathF.Cos(a), MathF.Sin(a)) * t.Outline, t.Size, t.Spacing, t.OutlineColor);
                    }
                Raylib.DrawTextEx(t.Font, s, t.Position, t.Size, t.Spacing, t.Color);
            }
        }

        private void DrawShadows()
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Rlgl.SetTexture(shadowTexture.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            foreach (var s in shadows)
            {
                var n = Vector3.Normalize(s.Normal);
                var t = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ)) * s.Radius;
                var b = Vector3.Cross(n, t);
                var c = s.Point + n * 0.02f;
                Rlgl.Color4ub(255, 255, 255, (byte)Math.Clamp(s.Opacity * 255f, 0f, 255f));
                Rlgl.Normal3f(0, 1, 0);
                Corner(c - t - b, 0, 0);
                Corner(c - t + b, 0, 1);
                Corner(c + t + b, 1, 1);
                Corner(c + t - b, 1, 0);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        private static void Corner(Vector3 gamePoint, float u, float v)
        {
            var p = RaylibConvert.ToRaylib(gamePoint);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }

        public void Dispose()
        {
            Raylib.UnloadTexture(shadowTexture);
            fonts.Dispose();
            fxaa.Dispose();
            lit.Dispose();
        }
    }
}
