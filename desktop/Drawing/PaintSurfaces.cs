using Raylib_cs;
using Teezooka.Platform;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Paint;

namespace Teezooka.Desktop;

/// <summary>
/// What the window draws for paint targets that carry paint: a mesh of the target's charts whose texture
/// coordinates point into its texel grid, and that grid as a texture (each channel's colour, premultiplied,
/// transparent where bare), refreshed once a frame for the targets whose texels changed since their last upload.
/// A bare target keeps being drawn as its plain mesh. Needs an open window; main thread only; allocates only when
/// a target is first painted.
/// </summary>
public sealed class PaintSurfaces(WindowTextures textures) : IDisposable
{
    private sealed class View
    {
        public Mesh Mesh;
        public required string TextureName;
        public required Color32[] Pixels;
        public int Version = int.MinValue;
    }

    private readonly Dictionary<PaintTarget, View> views = [];
    private readonly List<PaintTarget> sweepScratch = [];
    private int nextName;

    /// <summary>Uploads the grids that changed and forgets targets that are gone. Call once a frame before drawing.</summary>
    public void Refresh(Runtime runtime)
    {
        foreach (var target in runtime.Paint.Targets)
        {
            if (!views.TryGetValue(target, out var view))
            {
                if (!target.HasPaint || target.Charts.Length == 0) continue;
                view = new View { TextureName = "paint/" + nextName++, Pixels = new Color32[target.GridWidth * target.GridHeight] };
                view.Mesh = MeshLibrary.Upload(MeshGeometry.FromPaintCharts(target.Charts, target.GridWidth, target.GridHeight));
                views.Add(target, view);
            }
            if (view.Version == target.Version) continue;
            Fill(target, view.Pixels);
            textures.Update(view.TextureName, target.GridWidth, target.GridHeight, view.Pixels);
            view.Version = target.Version;
        }
        Sweep();
    }

    /// <summary>The painted mesh and its texture for <paramref name="target"/>; false while it has never carried paint.</summary>
    public bool TryGet(PaintTarget target, out Mesh mesh, out Texture2D texture)
    {
        if (views.TryGetValue(target, out var view) && textures.TryGet(view.TextureName, out texture))
        {
            mesh = view.Mesh;
            return true;
        }
        mesh = default;
        texture = default;
        return false;
    }

    /// <summary>The texture of a target's grid: each channel's colour premultiplied by its alpha, clear where bare.</summary>
    public static void Fill(PaintTarget target, Color32[] pixels)
    {
        Span<Color32> colours = stackalloc Color32[SurfacePaint.ChannelCount];
        for (int c = 0; c < colours.Length; c++)
        {
            var k = target.ChannelColor(c).ToBytes();
            colours[c] = new Color32((byte)(k.R * k.A / 255), (byte)(k.G * k.A / 255), (byte)(k.B * k.A / 255), k.A);
        }
        var texels = target.Texels;
        for (int i = 0; i < texels.Length; i++)
        {
            byte t = texels[i];
            pixels[i] = t is 0 or PaintTarget.OffSurface ? default : colours[t - 1];
        }
        // Each chart's rim is copied into its gutter, so filtering at a face's edge does not fade the paint.
        int w = target.GridWidth;
        foreach (var c in target.Charts)
        {
            for (int j = -1; j <= c.H; j++)
            {
                int sj = Math.Clamp(j, 0, c.H - 1);
                pixels[(c.Y + j) * w + c.X - 1] = pixels[(c.Y + sj) * w + c.X];
                pixels[(c.Y + j) * w + c.X + c.W] = pixels[(c.Y + sj) * w + c.X + c.W - 1];
            }
            for (int i = 0; i < c.W; i++)
            {
                pixels[(c.Y - 1) * w + c.X + i] = pixels[c.Y * w + c.X + i];
                pixels[(c.Y + c.H) * w + c.X + i] = pixels[(c.Y + c.H - 1) * w + c.X + i];
            }
        }
    }

    private void Sweep()
    {
        sweepScratch.Clear();
        foreach (var (target, _) in views)
            if (target.IsDestroyed) sweepScratch.Add(target);
        foreach (var target in sweepScratch)
        {
            if (!views.Remove(target, out var view)) continue;
            Raylib.UnloadMesh(view.Mesh);
            textures.Remove(view.TextureName);
        }
    }

    public void Dispose()
    {
        foreach (var (_, view) in views)
        {
            Raylib.UnloadMesh(view.Mesh);
            textures.Remove(view.TextureName);
        }
        views.Clear();
    }
}
