/*
 * Measures what a frame of the game window costs beside a minimal draw of the same level. Run
 * loads the game scene and warms the window up, then builds BareScene from the runtime's renderers
 * as they stand at that moment. Timed blocks of the two take turns on one thread, and the totals
 * become means and a ratio. The runtime is shut down only after both are disposed.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Teezooka.Desktop;
using Teezooka.Platform;

namespace Teezooka.Bench;

/// <summary>
/// The window's frame time on level 1 at 540×960 (input, the game's frame, sounds, the lit scene, sky and UI)
/// against a bare Raylib-cs loop that draws the same meshes with Raylib's default material, in the same window,
/// unthrottled. The two alternate in short blocks so that both see the same machine load. Needs a display.
/// </summary>
public sealed class WindowBenchmark : IBenchmark
{
    public string Name => "window";

    /// <summary>
    /// Warm frames run untimed on each side; 8 rounds of 60 then give 480 timed frames a side.
    /// </summary>
    private const int Warm = 60, Block = 60, Rounds = 8;

    public void Run(TextWriter output)
    {
        if (GameWindow.MissingDisplay() is { } missing)
        {
            Console.Error.WriteLine($"bench: window skipped: {missing}.");
            return;
        }
        string dataDir = Path.Combine(Path.GetTempPath(), "teezooka-bench-" + Guid.NewGuid().ToString("N"));
        var runtime = GameSetup.CreateRuntime(new CommandLine { Level = 1 }, dataDir, new RecordingLog());
        try
        {
            using var window = new GameWindow(runtime, 540, 960) { FollowTargetFrameRate = false };
            SoundBank.RegisterAll(runtime.Audio);
            runtime.Scenes.LoadNow(GameSetup.GameScene);
            for (int i = 0; i < Warm; i++) window.RunFrame(WindowRun.FixedFrameSeconds);

            // Built after the window, whose graphics context the mesh and material uploads need;
            // being declared later, it is also disposed first, while that context still exists.
            using var raw = new BareScene(runtime);
            for (int i = 0; i < Warm; i++) raw.Frame();

            double windowMs = 0, rawMs = 0;
            long allocated = 0;
            for (int round = 0; round < Rounds; round++)
            {
                // Counts this thread's allocations only, and the count is closed before the bare
                // block starts, so the bare loop's bytes stay out.
                long bytes0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < Block; i++) window.RunFrame(WindowRun.FixedFrameSeconds);
                windowMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                allocated += GC.GetAllocatedBytesForCurrentThread() - bytes0;

                t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < Block; i++) raw.Frame();
                rawMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            const int frames = Rounds * Block;
            output.WriteLine($"window_frame_ms: {windowMs / frames:0.000} ms");
            output.WriteLine($"raw_frame_ms: {rawMs / frames:0.000} ms");
            output.WriteLine($"window_frame_ratio: {windowMs / rawMs:0.00}");
            // Integer division drops the fraction: a total under 480 bytes over the 480 frames
            // prints 0.
            output.WriteLine($"window_alloc_per_frame: {allocated / frames} B");
            output.WriteLine($"window_meshes: {raw.Count} meshes");
        }
        finally
        {
            runtime.Quit();
            runtime.Shutdown();
            // A directory that was never created raises DirectoryNotFoundException, which is an
            // IOException, so that case is ignored too.
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>What a bare Raylib-cs program would do with the level's meshes: fixed matrices, one material, a plain clear.</summary>
    private sealed unsafe class BareScene : IDisposable
    {
        private readonly Mesh cube = Raylib.GenMeshCube(1, 1, 1);
        private readonly Mesh sphere = Raylib.GenMeshSphere(0.5f, 16, 24);
        private Material material = Raylib.LoadMaterialDefault();
        private readonly List<(bool Sphere, Matrix4x4 Model, Raylib_cs.Color Color)> items = [];
        private readonly Camera3D camera;

        public BareScene(Runtime runtime)
        {
            // Matrices and colours are taken once, so later movement in the game does not reach
            // the bare loop. Any shape but a sphere is drawn as a cube.
            foreach (var r in runtime.Renderers)
            {
                if (!r.IsActiveAndEnabled || !r.visible) continue;
                items.Add((r.shape == MeshShape.Sphere, RaylibConvert.ModelMatrix(r.Transform.LocalToWorld), RaylibConvert.ToRaylib(r.color)));
            }
            camera = runtime.MainCamera is { } cam ? RaylibConvert.ToRaylib(cam)
                : new Camera3D(new Vector3(0, 9, -9), Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective);
        }

        public int Count => items.Count;

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(135, 196, 242, 255));
            Raylib.BeginMode3D(camera);
            foreach (var (isSphere, model, color) in items)
            {
                // Maps is a pointer, so this writes into the one shared material; it has to come
                // before each draw, or the mesh takes the previous item's colour.
                material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
                Raylib.DrawMesh(isSphere ? sphere : cube, material, model);
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            Raylib.UnloadMesh(cube);
            Raylib.UnloadMesh(sphere);
            Raylib.UnloadMaterial(material);
        }
    }
}
