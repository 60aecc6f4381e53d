using System.Numerics;
using Raylib_cs;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Hosting;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Physics;
using Teezooka.Platform.Rendering;
using Teezooka.Platform.Services;
using Teezooka.Platform.UI;

namespace Teezooka.Desktop;

/// <summary>
/// <c>--overview FILE.png</c>: every level template seen from straight above, one cell each, in a grid of ten
/// columns, all at the same scale so their lengths compare. Each level is created in the game scene as a
/// player meets it (the character on its start), the game camera is turned orthographic and put over the
/// course, and the scene is drawn by the window's own renderer without the screen's UI. Needs a display.
/// </summary>
public static class LevelOverview
{
    public const int Columns = 10;
    public const int CellWidth = 180, CellHeight = 440, LabelHeight = 30;

    public static int Run(CommandLine options, string file, TextWriter output, TextWriter error)
    {
        if (GameWindow.MissingDisplay() is { } missing)
        {
            error.WriteLine($"teezooka: {missing}.");
            return 2;
        }
        int count = GameManager.DefaultMaxLevelNumber;
        var cellOptions = options with { Width = CellWidth, Height = CellHeight, Overview = null };

        // First the sizes of every course, for one scale that fits the longest and the widest.
        var bounds = new (Vector2 Min, Vector2 Max)[count];
        for (int n = 1; n <= count; n++)
        {
            var rt = Open(cellOptions, n);
            bounds[n - 1] = Bounds(rt);
            rt.Shutdown();
        }
        float aspect = CellWidth / (float)CellHeight;
        float half = bounds.Max(b => MathF.Max((b.Max.Y - b.Min.Y) / 2, (b.Max.X - b.Min.X) / 2 / aspect)) + 1.5f;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(CellWidth, CellHeight, "Teezooka overview");
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("teezooka: the window could not be opened (no OpenGL 3.3 context); check the display and its graphics driver.");
            return 1;
        }
        int rows = (count + Columns - 1) / Columns;
        var sheet = Raylib.GenImageColor(Columns * CellWidth, rows * (CellHeight + LabelHeight), new Raylib_cs.Color(24, 36, 58, 255));
        try
        {
            using (var renderer = new SceneRenderer { AntiAliasing = false })
            {
                var target = Raylib.LoadRenderTexture(CellWidth, CellHeight);
                for (int n = 1; n <= count; n++)
                {
                    var rt = Open(cellOptions, n);
                    var (min, max) = bounds[n - 1];
                    LookDown(rt, (min + max) / 2, half);
                    Raylib.BeginDrawing();
                    Raylib.BeginTextureMode(target);
                    renderer.Draw(rt, 1f);
                    Raylib.EndTextureMode();
                    Raylib.EndDrawing();
                    var cell = Raylib.LoadImageFromTexture(target.Texture);
                    Raylib.ImageFlipVertical(ref cell);
                    int x = (n - 1) % Columns * CellWidth, y = (n - 1) / Columns * (CellHeight + LabelHeight);
                    Raylib.ImageDraw(ref sheet, cell, new Rectangle(0, 0, CellWidth, CellHeight), new Rectangle(x, y, CellWidth, CellHeight), Raylib_cs.Color.White);
                    Raylib.ImageDrawText(ref sheet, n.ToString(System.Globalization.CultureInfo.InvariantCulture), x + 8, y + CellHeight + 5, 20, Raylib_cs.Color.White);
                    Raylib.UnloadImage(cell);
                    rt.Shutdown();
                }
                Raylib.UnloadRenderTexture(target);
            }
            string full = Path.GetFullPath(file);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(sheet, full))
            {
                error.WriteLine($"teezooka: the overview could not be written to '{full}'.");
                return 1;
            }
            output.WriteLine($"teezooka: saved {full} ({count} levels)");
            return 0;
        }
        catch (IOException ex)
        {
            error.WriteLine($"teezooka: the overview could not be written to '{file}': {ex.Message}");
            return 1;
        }
        finally
        {
            Raylib.UnloadImage(sheet);
            Raylib.CloseWindow();
        }
    }

    // The game scene with template n, after its first frame, without the screen's UI or the aim marker.
    private static Runtime Open(CommandLine options, int n)
    {
        var rt = GameSetup.CreateRuntime(options.Play with { Level = n }, null, new RecordingLog());
        rt.Scenes.LoadNow(GameSetup.GameScene);
        new HeadlessHost(rt).Step(1);
        var canvases = new List<Canvas>();
        rt.FindAll(canvases);
        foreach (var c in canvases) c.Entity.SetActive(false);
        foreach (var e in rt.Entities)
            if (e.Name == "AimTarget") e.SetActive(false);
        return rt;
    }

    // The course's extent on the ground (x across, z along), from its solid floors and walls.
    private static (Vector2 Min, Vector2 Max) Bounds(Runtime rt)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var e in rt.Entities)
        {
            if (e.GetComponent<BoxCollider>() is not { isTrigger: false } || e.GetComponent<MeshRenderer>() is null) continue;
            var m = e.Transform.LocalToWorld;
            for (int i = 0; i < 8; i++)
            {
                var corner = Vector3.Transform(new Vector3((i & 1) - 0.5f, (i >> 1 & 1) - 0.5f, (i >> 2 & 1) - 0.5f), m);
                min = Vector2.Min(min, new Vector2(corner.X, corner.Z));
                max = Vector2.Max(max, new Vector2(corner.X, corner.Z));
            }
        }
        return min.X > max.X ? (Vector2.Zero, Vector2.Zero) : (min, max);
    }

    // The main camera straight above the course's middle, screen up along the course, showing 2 × half units of it.
    private static void LookDown(Runtime rt, Vector2 middle, float half)
    {
        if (rt.MainCamera is not { } cam) return;
        cam.orthographic = true;
        cam.orthographicSize = half;
        cam.nearClip = 1f;
        cam.farClip = 300f;
        cam.Transform.Position = new Vector3(middle.X, 120, middle.Y);
        cam.Transform.Rotation = MathX.Euler(90, 0, 0);
    }
}
