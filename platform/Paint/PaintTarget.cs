using System.Numerics;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Rendering;

namespace Teezooka.Platform.Paint;

/// <summary>
/// A surface that can carry paint: a grid of texels kept over the mesh of its entity's <see cref="MeshRenderer"/>
/// (boxes, planes and custom meshes), each texel bare or holding one of the four paint channels. The grid is laid
/// out once, when the target is first awake, from the mesh and the entity's scale at that moment: every flat face
/// (a box's six sides, a plane, each triangle of a custom mesh) gets a chart of texels at
/// <see cref="texelsPerUnit"/>, lowered evenly if the whole would pass <see cref="maxTexels"/>; the texels
/// themselves are made when the first splat lands. Painting happens
/// through <see cref="SurfacePaint.PaintSplat"/>; the covered texels of each channel are counted as they change,
/// so a tally is exact and costs nothing per texel. Main thread only.
/// </summary>
public sealed class PaintTarget : Component
{
    /// <summary>Marks a texel of the grid that lies between charts or outside a triangle.</summary>
    public const byte OffSurface = 255;

    /// <summary>Texels along one world unit of surface.</summary>
    public float texelsPerUnit = 16f;

    /// <summary>Most texels the whole surface may take; a larger surface gets coarser texels.</summary>
    public int maxTexels = 1 << 17;

    /// <summary>Colours of the four channels on this surface; null (or a missing entry) uses the runtime's palette.</summary>
    public Color[]? colors;

    private PaintChart[] charts = [];
    private byte[] texels = [];
    private readonly int[] counts = new int[SurfacePaint.ChannelCount];
    private bool laidOut;

    /// <summary>The charts of the surface (empty until laid out, and for a mesh that cannot be painted).</summary>
    public ReadOnlySpan<PaintChart> Charts => charts;

    /// <summary>Grid width in texels.</summary>
    public int GridWidth { get; private set; }

    /// <summary>Grid height in texels.</summary>
    public int GridHeight { get; private set; }

    /// <summary>The grid, row by row: 0 bare, 1 to 4 the channel plus one, <see cref="OffSurface"/> not surface.</summary>
    public ReadOnlySpan<byte> Texels
    {
        get
        {
            EnsureGrid();
            return texels;
        }
    }

    /// <summary>Texels per world unit after the cap.</summary>
    public float Density { get; private set; }

    /// <summary>Texels that belong to the surface.</summary>
    public int SurfaceTexels { get; private set; }

    /// <summary>Counts changes of the texels, so a view can tell when to refresh its copy.</summary>
    public int Version { get; private set; }

    /// <summary>Whether any texel carries paint.</summary>
    public bool HasPaint => counts[0] + counts[1] + counts[2] + counts[3] > 0;

    /// <summary>Texels of <paramref name="channel"/> (0 to 3) on this surface right now.</summary>
    public int CoveredTexels(int channel) => counts[channel];

    /// <summary>The colour <paramref name="channel"/> shows on this surface.</summary>
    public Color ChannelColor(int channel) =>
        colors is { } c && channel < c.Length ? c[channel] : Runtime.Paint.PaletteColor(channel);

    /// <summary>The channel (0 to 3) of texel (<paramref name="x"/>, <paramref name="y"/>) of the grid, or -1 when bare or off the surface.</summary>
    public int ChannelAt(int x, int y)
    {
        if (!HasPaint) return -1;
        byte t = texels[y * GridWidth + x];
        return t is 0 or OffSurface ? -1 : t - 1;
    }

    /// <summary>Takes every bit of paint off the surface.</summary>
    public void Clear()
    {
        if (!HasPaint) return;
        for (int i = 0; i < texels.Length; i++)
            if (texels[i] != OffSurface) texels[i] = 0;
        Array.Clear(counts);
        Version++;
    }

    protected override void OnCreate() => EnsureLaidOut();

    /// <summary>Lays the charts out from the mesh if that has not happened yet; false when there is nothing to paint.</summary>
    internal bool EnsureLaidOut()
    {
        if (!laidOut)
        {
            laidOut = true;
            LayOut();
        }
        return charts.Length > 0;
    }

    /// <summary>Makes the grid ready for painting; false when there is nothing to paint.</summary>
    internal bool PrepareToPaint()
    {
        if (!EnsureLaidOut()) return false;
        EnsureGrid();
        return true;
    }

    /// <summary>Sets one texel to <paramref name="channel"/>, keeping the counts; true when it changed.</summary>
    internal bool Set(int index, int channel)
    {
        byte old = texels[index];
        byte now = (byte)(channel + 1);
        if (old == now || old == OffSurface) return false;
        if (old != 0) counts[old - 1]--;
        counts[channel]++;
        texels[index] = now;
        return true;
    }

    internal bool IsSurface(int index) => texels[index] != OffSurface;

    internal void Changed() => Version++;

    private void LayOut()
    {
        var renderer = GetComponent<MeshRenderer>();
        var faces = new List<(Vector3 O, Vector3 U, Vector3 V, Vector3 N, bool Tri)>();
        if (renderer is null)
        {
            Runtime.Log.Error($"The paint target on '{Entity.Name}' has no mesh renderer beside it, so nothing can be painted on it.");
            return;
        }
        switch (renderer.shape)
        {
            case MeshShape.Box:
                faces.Add((new(-0.5f, 0.5f, -0.5f), Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, false));
                faces.Add((new(-0.5f, -0.5f, -0.5f), Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY, false));
                faces.Add((new(0.5f, -0.5f, -0.5f), Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, false));
                faces.Add((new(-0.5f, -0.5f, -0.5f), Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX, false));
                faces.Add((new(-0.5f, -0.5f, 0.5f), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, false));
                faces.Add((new(-0.5f, -0.5f, -0.5f), Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ, false));
                break;
            case MeshShape.Plane:
                faces.Add((new(-5f, 0f, -5f), new(10f, 0f, 0f), new(0f, 0f, 10f), Vector3.UnitY, false));
                break;
            case MeshShape.Custom:
                AddTriangles(renderer.vertices ?? [], renderer.triangles ?? [], faces);
                break;
            default:
                Runtime.Log.Error($"The paint target on '{Entity.Name}' sits on a {renderer.shape} mesh, which cannot carry paint; boxes, planes and custom meshes can.");
                return;
        }
        if (faces.Count == 0) return;

        Vector3 scale = Transform.LossyScale;
        float density = texelsPerUnit > 0 && float.IsFinite(texelsPerUnit) ? texelsPerUnit : 16f;
        int cap = Math.Max(faces.Count, maxTexels);
        var sizes = new (int W, int H)[faces.Count];
        long total;
        // Coarser texels until the whole surface fits the cap (the gutters between charts do not count).
        while (true)
        {
            total = 0;
            for (int i = 0; i < faces.Count; i++)
            {
                int w = TexelCount((faces[i].U * scale).Length(), density);
                int h = TexelCount((faces[i].V * scale).Length(), density);
                sizes[i] = (w, h);
                total += (long)w * h;
            }
            if (total <= cap || density < 1e-4f) break;
            density *= MathF.Min(0.97f, MathF.Sqrt(cap / (float)total));
        }
        Density = density;
        Pack(faces, sizes);
    }

    private static int TexelCount(float length, float density) =>
        (int)Math.Clamp(MathF.Ceiling(length * density - 1e-3f), 1f, 2048f);

    private static void AddTriangles(float[] v, int[] tris, List<(Vector3, Vector3, Vector3, Vector3, bool)> faces)
    {
        int points = v.Length / 3;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if ((uint)a >= points || (uint)b >= points || (uint)c >= points) continue;
            Vector3 pa = new(v[a * 3], v[a * 3 + 1], v[a * 3 + 2]);
            Vector3 pb = new(v[b * 3], v[b * 3 + 1], v[b * 3 + 2]);
            Vector3 pc = new(v[c * 3], v[c * 3 + 1], v[c * 3 + 2]);
            // A front face is clockwise as the world sees it: its outward normal runs along (b - a) × (c - a).
            var n = Vector3.Cross(pb - pa, pc - pa);
            if (n.LengthSquared() < 1e-12f) continue;
            faces.Add((pa, pb - pa, pc - pa, Vector3.Normalize(n), true));
        }
    }

    // Shelves of charts, tallest first, each with a one-texel gutter all round so a filtered view does not
    // bleed one chart into the next. A few grid widths are tried and the smallest grid is kept.
    private void Pack(List<(Vector3 O, Vector3 U, Vector3 V, Vector3 N, bool Tri)> faces, (int W, int H)[] sizes)
    {
        var order = new int[faces.Count];
        long area = 0;
        int widest = 0;
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
            area += (long)(sizes[i].W + 2) * (sizes[i].H + 2);
            widest = Math.Max(widest, sizes[i].W + 2);
        }
        Array.Sort(order, (p, q) => sizes[p].H != sizes[q].H ? sizes[q].H.CompareTo(sizes[p].H) : p.CompareTo(q));
        int side = (int)MathF.Ceiling(MathF.Sqrt(area));
        int width = widest;
        long best = long.MaxValue;
        ReadOnlySpan<float> tries = [1f, 1.15f, 1.3f, 1.5f, 1.75f, 2f];
        foreach (float f in tries)
        {
            int w = Math.Max(widest, (int)(side * f));
            long cells = (long)w * ShelfHeight(order, sizes, w, null);
            if (cells < best)
            {
                best = cells;
                width = w;
            }
        }
        var placed = new PaintChart[faces.Count];
        int height = ShelfHeight(order, sizes, width, (i, x, y) =>
        {
            var f = faces[i];
            placed[i] = new PaintChart(f.O, f.U, f.V, f.N, f.Tri, x + 1, y + 1, sizes[i].W, sizes[i].H);
        });
        GridWidth = width;
        GridHeight = height;
        int surface = 0;
        foreach (var c in placed)
            for (int j = 0; j < c.H; j++) surface += RowRun(c, j);
        SurfaceTexels = surface;
        charts = placed;
    }

    // The grid is made when first needed, so targets that are never painted cost no more than their charts.
    private void EnsureGrid()
    {
        if (texels.Length > 0 || charts.Length == 0) return;
        texels = new byte[GridWidth * GridHeight];
        Array.Fill(texels, OffSurface);
        foreach (var c in charts)
            for (int j = 0; j < c.H; j++) texels.AsSpan((c.Y + j) * GridWidth + c.X, RowRun(c, j)).Clear();
    }

    // Texels of row j of a chart that are surface: all of them, or for a triangle those whose centres lie on
    // its side of the long edge.
    private static int RowRun(in PaintChart c, int j)
    {
        if (!c.Triangle) return c.W;
        int run = 0;
        while (run < c.W && (run + 0.5f) / c.W + (j + 0.5f) / c.H <= 1f) run++;
        return run;
    }

    // Lays the charts in order along shelves of the given width; returns the total height.
    private static int ShelfHeight(int[] order, (int W, int H)[] sizes, int width, Action<int, int, int>? place)
    {
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            if (x + w + 2 > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            place?.Invoke(i, x, y);
            x += w + 2;
            shelf = Math.Max(shelf, h + 2);
        }
        return y + shelf;
    }
}
