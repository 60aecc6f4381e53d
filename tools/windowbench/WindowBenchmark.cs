/*
 * Times the game's frames against a replay of the same picture and writes the figures per level.
 * Run goes through WithWindow for each level, which builds a runtime and window, loads the game
 * scene and hands both to the callback in Level. That callback warms up, lets BareScene capture a
 * draw list from the running scene, then times blocks of game and replayed frames in turn.
 * BusyCourse drives effects into the game before each of its frames. BareScene keeps using the
 * game's meshes, paint texture and live particles, so it must be built after the scene has run and
 * disposed before the window closes.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Teezooka.Desktop;
using Teezooka.Game;
using Teezooka.Play;
using Teezooka.Platform;
using Teezooka.Platform.Physics;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Paint;
using Teezooka.Platform.Particles;
using Teezooka.Platform.Rendering;
using Teezooka.Platform.Services;
using Teezooka.Platform.UI;

namespace Teezooka.Bench;

/// <summary>
/// The window's frame time at 540×960 (input, the game's frame, sounds, the lit scene with its blob shadows and
/// smoothing, the sky, labels, UI and the cursor) against a bare Raylib-cs loop that draws the same draw list:
/// the game's own meshes with the same lit shader and colours, the figure's parts, the sky, the shadows, the
/// smoothing pass, the same texts, sprites and cursor, captured once from the game and replayed with plain Raylib
/// calls, and the same particles and paint uploads. The ratio is then what the game's own machinery costs: the
/// runtime's frame, finding and posing what to draw, layout. On levels 1 and 50, each with a busy course: hit and
/// coin effects bursting near the ball and a paint splat every quarter second (the bare loop uploads a paint
/// texture as often). Both run unthrottled in the same window and alternate in short blocks so that both see the
/// same machine load; the same comparison is made with smoothing off, for its share of the frame. Figures are
/// medians of the blocks with the smallest and largest beside them. Needs a display.
/// </summary>
public sealed class WindowBenchmark : IBenchmark
{
    public string Name => "window";

    /// <summary>
    /// Counted in frames, except Rounds. One round times five blocks of 30 frames, so each kind of
    /// block gets 450 timed frames over 15 rounds. Any 30 frames in a row hold two multiples of 15,
    /// so game and bare blocks each reach two paint steps.
    /// </summary>
    private const int Warm = 90, Block = 30, Rounds = 15;

    public void Run(TextWriter output)
    {
        // Checked before any runtime or window is made; the notice goes to standard error, so the
        // results in output gain no line from a skipped run.
        if (GameWindow.MissingDisplay() is { } missing)
        {
            Console.Error.WriteLine($"bench: window skipped: {missing}.");
            return;
        }
        Level(output, 1);
        Level(output, 50);
    }

    /// <summary>
    /// Runs entirely inside WithWindow, so the bare scene made here is disposed when the callback
    /// returns, while the window and its graphics context still exist.
    /// </summary>
    private static void Level(TextWriter output, int level) => WithWindow(level, (runtime, window) =>
    {
        var busy = new BusyCourse(runtime);
        for (int i = 0; i < Warm; i++)
        {
            busy.Frame();
            window.RunFrame(WindowRun.FixedFrameSeconds);
        }
        // A short warm-up of 30 frames for the filter pass too, so that its first-use costs fall
        // outside the timed blocks. The flag goes back to false before the draw list is captured.
        window.Renderer.FilterPass = true;
        for (int i = 0; i < Warm / 3; i++)
        {
            busy.Frame();
            window.RunFrame(WindowRun.FixedFrameSeconds);
        }
        window.Renderer.FilterPass = false;
        // Captured only after the warm-up, when the course has been drawn and the effects are
        // running. The list is fixed from here on, while the game goes on moving between its
        // blocks.
        using var raw = new BareScene(runtime, window.Renderer);
        for (int i = 0; i < Warm; i++) raw.Frame(antiAliased: true);

        // Blocks: game and bare with the smoothing, game and bare without, and the game with the filter pass instead.
        var ms = new double[5][];
        for (int k = 0; k < 5; k++) ms[k] = new double[Rounds];
        // Sums bytes over the game's blocks only, on this thread.
        long allocated = 0;
        // Read after all warm-up, so collections caused by loading stay out. The span up to the
        // report also covers the bare blocks.
        var gc = Spread.Counts();
        for (int round = 0; round < Rounds; round++)
        {
            // Game and bare, with and without smoothing, block by block, so the smoothing's share is measured under
            // the same load as the rest.
            for (int k = 0; k < 5; k++)
            {
                // The index k picks the block: 0 is the game smoothed, 1 bare smoothed, 2 the game
                // unsmoothed, 3 bare unsmoothed, 4 the game with the filter pass. Even numbers are
                // the game, so k = 4 has no bare partner. The arrays in ms keep this order, and
                // the ratios below depend on it.
                bool antiAliased = k < 2 || k == 4;
                bool game = k % 2 == 0;
                window.Renderer.AntiAliasing = antiAliased;
                window.Renderer.FilterPass = k == 4;
                long bytes0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < Block; i++)
                {
                    if (game)
                    {
                        // Inside the timed span, so the game's milliseconds and bytes include
                        // spawning the effects, the raycast and the splat.
                        busy.Frame();
                        window.RunFrame(WindowRun.FixedFrameSeconds);
                    }
                    else raw.Frame(antiAliased);
                }
                // Mean milliseconds per frame of the block: 30 frames in 60 ms give 2.0. Single
                // frames are not timed, so a slow one shows only as its thirtieth part.
                ms[k][round] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / Block;
                if (game) allocated += GC.GetAllocatedBytesForCurrentThread() - bytes0;
            }
        }
        // Puts the renderer back to edge smoothing, which the last block left on the filter pass;
        // the line below that reports edge strips or filter pass is read in this state.
        window.Renderer.AntiAliasing = true;
        window.Renderer.FilterPass = false;
        var ratio = new double[Rounds];
        var noAaRatio = new double[Rounds];
        var share = new double[Rounds];
        var filterShare = new double[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            // Divides blocks of the same round, which ran right after each other, so a slow spell
            // of the machine weighs on both sides. The spread is then taken over the 15 ratios,
            // not over the times.
            ratio[r] = ms[0][r] / ms[1][r];
            noAaRatio[r] = ms[2][r] / ms[3][r];
            // The smoothing's share of the smoothed frame: what the same frame without it saves, in the same round.
            share[r] = Math.Max(0, ms[0][r] - ms[2][r]) / ms[0][r];
            // With 2.0 ms filtered and 1.5 ms plain the share is 0.5 / 2.0 = 0.25. If noise makes
            // the plain block the slower one, the difference is negative and counts as 0.
            filterShare[r] = Math.Max(0, ms[4][r] - ms[2][r]) / ms[4][r];
        }
        string n = "level" + level;
        output.WriteLine(Spread.Line($"window_frame_ms_{n}", ms[0], "ms", "0.000"));
        output.WriteLine(Spread.Line($"raw_frame_ms_{n}", ms[1], "ms", "0.000"));
        output.WriteLine(Spread.Line($"window_frame_ratio_{n}", ratio));
        output.WriteLine(Spread.Line($"window_frame_no_smoothing_ms_{n}", ms[2], "ms", "0.000"));
        output.WriteLine(Spread.Line($"window_frame_no_smoothing_ratio_{n}", noAaRatio));
        output.WriteLine(Spread.Line($"smoothing_share_{n}", share));
        output.WriteLine(Spread.Line($"window_frame_filter_ms_{n}", ms[4], "ms", "0.000"));
        output.WriteLine(Spread.Line($"smoothing_filter_share_{n}", filterShare));
        output.WriteLine(Spread.Collections($"window_collections_{n}", gc));
        // Three game blocks per round make 15 × 30 × 3 = 1350 frames to divide by; the integer
        // division drops any fraction of a byte. A fourth game block in the loop would need this 3
        // changed too.
        output.WriteLine($"window_alloc_per_frame_{n}: {allocated / (Rounds * Block * 3)} B");
        output.WriteLine($"window_draw_list_{n}: {raw.Meshes} meshes, {raw.Shadows} shadows, {raw.Texts} texts, {raw.Sprites} sprites, {busy.LiveParticles()} particles, {window.Renderer.Particles.LastDraws} particle draws");
        output.WriteLine($"smoothing_{n}: {(window.Renderer.EdgeStrips ? "edge strips" : "filter pass")}");
        if (level == 50) output.WriteLine(Spread.Line("smoothing_share", share));
    });

    /// <summary>
    /// Lends a running game scene to the callback and takes it down again, even when the callback
    /// throws. Each call has its own data folder with a random name, so saved data from one level
    /// cannot reach the next, and the fixed seed gives the runtime the same random start each time.
    /// </summary>
    internal static void WithWindow(int level, Action<Runtime, GameWindow> run)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "teezooka-bench-" + Guid.NewGuid().ToString("N"));
        var runtime = GameSetup.CreateRuntime(new PlayOptions { Level = level }, dataDir, new RecordingLog(), randomSeed: 1);
        try
        {
            // Declared inside the try, so the window is disposed before the finally block quits
            // and shuts down the runtime it draws. Without FollowTargetFrameRate = false the frame
            // times could measure a frame limit instead of the work.
            using var window = new GameWindow(runtime, 540, 960) { FollowTargetFrameRate = false };
            // The benchmark reaches the game's singletons between frames.
            using var entered = runtime.Enter();
            runtime.Scenes.LoadNow(GameSetup.GameScene);
            // The pointer over the window, so that the game's own cursor is drawn.
            Raylib.SetMousePosition(400, 300);
            run(runtime, window);
        }
        finally
        {
            runtime.Quit();
            runtime.Shutdown();
            // Comes last, after the shutdown. A folder that was never created raises
            // DirectoryNotFoundException, which is an IOException and so is ignored here.
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// What a busy stretch of play asks of the window, driven before each frame: a hit effect every eighth frame
    /// and coin effects every twentieth near the ball, and a paint splat every fifteenth on the paint target
    /// under it.
    /// </summary>
    private sealed class BusyCourse
    {
        private readonly Runtime runtime;
        private readonly PoolManager pm;
        private readonly PaintBrush? brush;
        /// <summary>
        /// A fixed seed, so the offsets from the ball follow the same sequence in each run.
        /// </summary>
        private readonly Random random = new(7);
        private int frame;

        public BusyCourse(Runtime runtime)
        {
            this.runtime = runtime;
            pm = PoolManager.Instance ?? throw new InvalidOperationException("The game scene has no PoolManager; the benchmark needs its effects.");
            // May be null when the scene has no PlayerPaintShot; the hit and coin effects then go
            // on without splats. It is the game's own brush object, so the channel set in Frame
            // changes it there too.
            brush = runtime.FindFirst<PlayerPaintShot>()?.brush;
        }

        public void Frame()
        {
            frame++;
            var ball = GolfBall.Instance?.Transform.Position ?? Vector3.Zero;
            // Up to 2 to either side of the ball, and from 1 behind to 3 ahead along Z. Both
            // random numbers are drawn on every frame, whether or not an effect is due, which
            // keeps the sequence tied to the frame count.
            var near = ball + new Vector3((float)random.NextDouble() * 4 - 2, 0, (float)random.NextDouble() * 4 - 1);
            if (frame % 8 == 0) pm.spawnBulletHit_FX(near);
            if (frame % 20 == 0) pm.collectCoin(near + new Vector3(0, 0.8f, 0));
            // Casts from 3 above the spot straight down over a length of 10, so it reaches 7 below
            // the ball's height. A miss, or a hit on something without a PaintTarget, skips the
            // splat for this turn.
            if (frame % 15 == 0 && brush is not null && runtime.Physics.Raycast(near + new Vector3(0, 3, 0), -Vector3.UnitY, 10f, -1, false, out var hit)
                && hit.Collider.GetComponent<PaintTarget>() is { } target)
            {
                // Division binds before the mask, so frames 15, 30, 45 and 60 give channels 1, 2,
                // 3 and 0, and the cycle repeats.
                brush.channel = frame / 15 & 3;
                runtime.Paint.PaintSplat(target, hit.Point, -Vector3.UnitY, brush);
            }
        }

        public int LiveParticles()
        {
            int n = 0;
            foreach (var e in runtime.Particles.All) if (e.IsActiveAndEnabled) n += e.AliveCount;
            return n;
        }
    }

    /// <summary>What a bare Raylib-cs program would do to draw the same picture: a fixed draw list, no scene behind it.</summary>
    private sealed unsafe class BareScene : IDisposable
    {
        private readonly LitShader lit = new();
        private readonly FxaaPass fxaa = new();
        private readonly FontSet fonts = new(FontSet.Find());
        private readonly Texture2D shadowTexture;
        private readonly Texture2D particleTexture;
        private readonly Texture2D cursorTexture;
        private readonly ParticleBatches particles;
        private readonly Runtime runtime;
        /// <summary>
        /// Kept beside the converted camera because the particle batches take the game's camera,
        /// while BeginMode3D needs the Raylib one.
        /// </summary>
        private readonly Platform.Rendering.Camera gameCamera;
        private Texture2D paintTexture;
        private Color32[] paintPixels = [];
        private int frame;
        private readonly List<MeshDraw> meshes = [];
        private readonly List<ShadowSpot> shadows = [];
        private readonly List<TextDraw> texts = [];
        private readonly List<SpriteDraw> sprites = [];
        private readonly Camera3D camera;
        private readonly Vector3 lightDir, lightColor, ambient;
        private readonly Raylib_cs.Color skyTop, skyHorizon;
        private readonly int horizon, width, height;

        /// <summary>
        /// Utf8 ends in a zero byte, Position is the top left corner in pixels from the top of the
        /// window, and World marks labels that belong to the scene and are drawn before the filter
        /// pass is presented.
        /// </summary>
        private readonly record struct TextDraw(byte[] Utf8, Font Font, Vector2 Position, float Size, float Spacing, Raylib_cs.Color Color, float Outline, Raylib_cs.Color OutlineColor, bool World);

        private readonly record struct SpriteDraw(Rectangle Rect, bool Rounded, bool Ring, Raylib_cs.Color Color);

        public BareScene(Runtime runtime, SceneRenderer renderer)
        {
            this.runtime = runtime;
            var cam = runtime.MainCamera ?? throw new InvalidOperationException("The game scene has no camera.");
            gameCamera = cam;
            camera = RaylibConvert.ToRaylib(cam);
            width = (int)runtime.Screen.Width;
            height = (int)runtime.Screen.Height;
            var sky = SkyGradient.For(cam, height);
            skyTop = RaylibConvert.ToRaylib(sky.Top);
            skyHorizon = RaylibConvert.ToRaylib(sky.Horizon);
            // Turns a height counted from the bottom into a row counted from the top: 960 − 400 =
            // 560. It can come out zero or negative, and Frame then draws no gradient.
            horizon = (int)MathF.Round(height - sky.HorizonY);
            var light = runtime.Rendering.Light;
            lightDir = light is null ? new Vector3(0.3f, -1f, 0.5f) : RaylibConvert.ToRaylib(light.Transform.Forward);
            lightColor = light is null ? new Vector3(0.8f) : new Vector3(light.color.R, light.color.G, light.color.B) * light.intensity;
            ambient = light is null ? new Vector3(0.5f) : new Vector3(light.ambient.R, light.ambient.G, light.ambient.B);

            renderer.CaptureMeshes(runtime, meshes);
            foreach (var body in runtime.Physics.Rigidbodies)
                if (body.IsActiveAndEnabled && BlobShadow.ShapeOf(body) is { IsActiveAndEnabled: true, isTrigger: false } shape && BlobShadow.Find(runtime, shape, out var s))
                    shadows.Add(s);
            foreach (var cc in runtime.Physics.CharacterControllers)
                if (cc.IsActiveAndEnabled && BlobShadow.Find(runtime, cc, out var s)) shadows.Add(s);
            var disc = Raylib.GenImageGradientRadial(64, 64, 0.25f, new Raylib_cs.Color(0, 0, 0, 255), new Raylib_cs.Color(0, 0, 0, 0));
            shadowTexture = Raylib.LoadTextureFromImage(disc);
            Raylib.UnloadImage(disc);
            var soft = Raylib.GenImageGradientRadial(64, 64, 0.35f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
            particleTexture = Raylib.LoadTextureFromImage(soft);
            Raylib.UnloadImage(soft);
            particles = new ParticleBatches(particleTexture);
            cursorTexture = LoadCursor();
            foreach (var m in meshes)
                if (m.Painted)
                {
                    // Takes the first painted mesh only, since one texture is enough to repeat the
                    // upload. The texture stays the game's; without a painted mesh its Id stays 0
                    // and Frame skips the upload.
                    paintTexture = m.Texture;
                    paintPixels = new Color32[m.Texture.Width * m.Texture.Height];
                    break;
                }
            CaptureLabels(runtime, cam);
            CaptureUI(runtime);
        }

        public int Meshes => meshes.Count;
        public int Shadows => shadows.Count;
        public int Texts => texts.Count;
        public int Sprites => sprites.Count;

        private void CaptureLabels(Runtime runtime, Platform.Rendering.Camera cam)
        {
            float tan = MathF.Tan(cam.fieldOfView * MathX.Deg2Rad / 2f);
            foreach (var label in runtime.Rendering.WorldTexts)
            {
                if (!label.IsActiveAndEnabled || label.color.A <= 0 || label.text.Length == 0) continue;
                var p = cam.WorldToScreenPoint(label.Transform.Position);
                // Drops labels at or behind the near plane, which also keeps a zero or negative
                // depth out of the division below.
                if (p.Z <= cam.nearClip) continue;
                // Perspective size in pixels: at depth Z the view is 2 · Z · tan high. A label of
                // size 0.5 at depth 10 with a 60° view in 960 pixels gives 0.5 · 960 / (20 ·
                // 0.577), about 42.
                float size = label.size * height / (2f * p.Z * tan);
                var tint = UILayout.TextColor(label.color, label.FaceColor);
                // A label's outline width is a fraction of its text size, hence the product; in
                // CaptureUI it is scaled like the font size instead. Both outlines take the alpha
                // of the face, so they fade along with it.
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
                // The list is shared by all canvases and must be emptied first, or the entities of
                // earlier canvases would be captured again.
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
                        // Reduces the sprite name to one of three shapes: rounded rectangle, ring,
                        // or plain rectangle for any name not listed.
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
            // Text under 2 pixels is left out, and so does not count in Texts either.
            if (size < 2f) return;
            // Raylib reads text up to a zero byte, so one is added here once, and the replay needs
            // no conversion per frame.
            byte[] utf8 = Encoding.UTF8.GetBytes(text + "\0");
            var font = fonts.For(size);
            float spacing = size * 0.02f;
            Vector2 extent;
            fixed (byte* p = utf8) extent = Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing);
            // Measured with the same font, size and spacing as the drawing uses; otherwise the
            // text would sit off centre.
            texts.Add(new TextDraw(utf8, font, centre - extent / 2f, size, spacing, color, outline, outlineColor, world));
        }

        private static Texture2D LoadCursor()
        {
            byte[] pixels = CursorImages.Pixels(CursorImages.Normal)!;
            fixed (byte* p = pixels)
            {
                // The image only points at the pinned managed array, so it must be uploaded before
                // the fixed block ends and must not go to UnloadImage, which would free memory
                // Raylib did not allocate.
                var image = new Image { Data = p, Width = CursorImages.Size, Height = CursorImages.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                return Raylib.LoadTextureFromImage(image);
            }
        }

        public void Frame(bool antiAliased)
        {
            // A paint texture uploaded as often as the busy course paints.
            if (++frame % 15 == 0 && paintTexture.Id != 0)
            {
                paintPixels[frame % paintPixels.Length] = new Color32(255, 0, 128, 255);
                fixed (Color32* p = paintPixels) Raylib.UpdateTexture(paintTexture, p);
            }
            Raylib.BeginDrawing();
            Rlgl.DisableBackfaceCulling();
            // The game's smoothing: edge strips drawn with the world, or where they cannot be built the filter pass.
            bool strips = antiAliased && lit.Edges.Ready;
            // Begin is reached only when smoothing is wanted and the strips are not ready. If it
            // returns false the frame is drawn straight to the window, and EndAndPresent must not
            // be called.
            bool post = antiAliased && !strips && fxaa.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.ClearBackground(skyHorizon);
            if (horizon > 0) Raylib.DrawRectangleGradientV(0, 0, width, horizon, skyTop, skyHorizon);
            Raylib.BeginMode3D(camera);
            // Turned on only after BeginMode3D, which flushes the queued sky rectangle, so the sky
            // is still drawn with culling off.
            Rlgl.EnableBackfaceCulling();
            lit.SetLight(lightDir, lightColor, ambient, camera.Position);
            // The solid meshes come first in the list, then the see-through ones; the edge strips go between them.
            int firstSeeThrough = meshes.FindIndex(static m => m.Edges is null);
            if (firstSeeThrough < 0) firstSeeThrough = meshes.Count;
            for (int i = 0; i < meshes.Count; i++)
            {
                if (i == firstSeeThrough && strips) DrawEdges(firstSeeThrough);
                DrawMeshOf(meshes[i]);
            }
            if (firstSeeThrough == meshes.Count && strips) DrawEdges(firstSeeThrough);
            Rlgl.DisableBackfaceCulling();
            DrawShadows();
            particles.Draw(runtime.Particles.All, gameCamera);
            Raylib.EndMode3D();
            // World labels go in before the filter pass ends and are smoothed with the scene;
            // sprites, UI text and the cursor come after it and stay sharp.
            foreach (var t in texts)
                if (t.World) DrawText(t);
            if (post) fxaa.EndAndPresent(1f);
            foreach (var s in sprites)
            {
                // All the ring shapes use the width alone: 100 pixels wide gives an inner radius
                // of 39 and an outer one of 50.
                if (s.Ring) Raylib.DrawRing(new Vector2(s.Rect.X + s.Rect.Width / 2, s.Rect.Y + s.Rect.Height / 2), s.Rect.Width * 0.39f, s.Rect.Width / 2, 0, 360, 48, s.Color);
                else if (s.Rounded) Raylib.DrawRectangleRounded(s.Rect, 0.5f, 8, s.Color);
                else Raylib.DrawRectangleRec(s.Rect, s.Color);
            }
            foreach (var t in texts)
                if (!t.World) DrawText(t);
            Raylib.DrawTextureEx(cursorTexture, Raylib.GetMousePosition(), 0, CursorView.DrawScale, Raylib_cs.Color.White);
            Raylib.EndDrawing();
        }

        private void DrawMeshOf(in MeshDraw m)
        {
            if (m.Textured) lit.SetTexture(m.Texture);
            if (m.Painted) lit.SetPaintOverlay(true);
            lit.SetColor(m.Color);
            // During the edge pass DrawEdges has already turned culling off. Toggling it here
            // would switch it back on after the first two-sided mesh, and the remaining strips
            // would be culled.
            bool twoSided = m.TwoSided && !lit.DrawingEdges;
            if (twoSided) Rlgl.DisableBackfaceCulling();
            Raylib.DrawMesh(m.Mesh, lit.Material, m.Model);
            if (twoSided) Rlgl.EnableBackfaceCulling();
            if (m.Painted) lit.SetPaintOverlay(false);
            // The shader keeps its texture between draws, so white is put back for the next
            // untextured mesh; the paint overlay above is reset for the same reason.
            if (m.Textured) lit.SetTexture(lit.WhiteTexture);
        }

        /// <summary>The first <paramref name="count"/> meshes (the solid ones) again as their edge strips, as the game draws them.</summary>
        private void DrawEdges(int count)
        {
            // Queued vertices are drawn with the state in force when the batch is flushed, so the
            // batch is emptied before the depth mask changes and again before it is restored.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            lit.BeginEdges(new Vector2(Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight()));
            for (int i = 0; i < count; i++)
            {
                // Each index below count has a rule, since count is the position of the first mesh
                // without one.
                lit.Edges.SetRule(meshes[i].Edges ?? EdgeShader.Rule.Every);
                lit.Edges.SetMirrored(meshes[i].TwoSided);
                DrawMeshOf(meshes[i]);
            }
            lit.EndEdges();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }

        private static void DrawText(in TextDraw t)
        {
            fixed (byte* p = t.Utf8)
            {
                var s = (sbyte*)p;
                // Outlines of a quarter pixel or less are skipped. Wider ones cost eight extra
                // copies, 45° apart on a circle of the outline's width: k = 1 shifts by about 0.71
                // of it both ways. The face is drawn last, on top.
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
                // Crosses the normal with an axis it is not close to, because a parallel one gives
                // a zero vector and Normalize would return NaN. For a normal of (0, 1, 0) and
                // radius 0.5, t is (0, 0, −0.5) and b is (−0.5, 0, 0), a square with sides of 1.
                var t = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ)) * s.Radius;
                var b = Vector3.Cross(n, t);
                // Lifted 0.02 off the surface, so that the shadow does not flicker against it in
                // the depth test.
                var c = s.Point + n * 0.02f;
                // The vertex colour only scales the alpha of the black disc: an opacity of 0.4
                // gives 102. The clamp keeps values outside 0 to 1 from going wrong in the cast to
                // byte.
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

        /// <summary>
        /// Takes a point in the game's coordinates and converts it here, so DrawShadows can do its
        /// vector work in one system. The texture coordinate has to be set before the vertex it
        /// belongs to.
        /// </summary>
        private static void Corner(Vector3 gamePoint, float u, float v)
        {
            var p = RaylibConvert.ToRaylib(gamePoint);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }

        /// <summary>
        /// Needs the graphics context, so it must run before the window is disposed. The paint
        /// texture and the meshes are left alone because they belong to the game, and the particle
        /// batches go before the texture they were built with.
        /// </summary>
        public void Dispose()
        {
            Raylib.UnloadTexture(shadowTexture);
            particles.Dispose();
            Raylib.UnloadTexture(particleTexture);
            Raylib.UnloadTexture(cursorTexture);
            fonts.Dispose();
            fxaa.Dispose();
            lit.Dispose();
        }
    }
}
