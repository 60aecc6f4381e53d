using System.Numerics;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Paint;

namespace Teezooka.Desktop;

/// <summary>
/// Triangles ready for the GPU, one vertex per corner (no index buffer), already in Raylib's mirrored space,
/// front faces counter-clockwise (as Raylib's own shapes). Built on the CPU so that its shapes can be checked
/// without a window.
/// </summary>
public sealed class MeshGeometry
{
    public MeshGeometry(int vertexCount, bool withColors)
    {
        Positions = new Vector3[vertexCount];
        Normals = new Vector3[vertexCount];
        TexCoords = new Vector2[vertexCount];
        Colors = withColors ? new Color32[vertexCount] : null;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] TexCoords { get; }
    public Color32[]? Colors { get; }
    public int VertexCount => Positions.Length;

    /// <summary>
    /// A mesh given in a content file: <paramref name="vertices"/> three numbers a point, <paramref name="triangles"/>
    /// three indices a triangle, front faces clockwise as the world sees them. Triangles that name a missing vertex
    /// are left out. Each triangle gets its own flat normal; colours follow the vertices (cycled when the array is
    /// shorter than the vertex list).
    /// </summary>
    public static MeshGeometry FromCustom(float[] vertices, int[] triangles, Color32[]? colors)
    {
        int points = vertices.Length / 3;
        int valid = 0;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
            if (InRange(triangles[t], points) && InRange(triangles[t + 1], points) && InRange(triangles[t + 2], points)) valid++;
        bool withColors = colors is { Length: > 0 };
        var g = new MeshGeometry(valid * 3, withColors);
        int v = 0;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if (!InRange(a, points) || !InRange(b, points) || !InRange(c, points)) continue;
            Vector3 pa = Point(vertices, a), pb = Point(vertices, b), pc = Point(vertices, c);
            // In the left-handed world a clockwise front face has its outward normal along (b - a) × (c - a).
            // Mirrored into Raylib's space the same corners run the other way round, so they are laid down as
            // a, c, b to come out counter-clockwise, the way OpenGL's back-face culling wants a front face.
            var n = MathX.NormalizeOrZero(Vector3.Cross(pb - pa, pc - pa));
            Span<int> corner = [a, c, b];
            Span<Vector3> pos = [pa, pc, pb];
            for (int k = 0; k < 3; k++, v++)
            {
                g.Positions[v] = RaylibConvert.ToRaylib(pos[k]);
                g.Normals[v] = RaylibConvert.ToRaylib(n);
                g.TexCoords[v] = Vector2.Zero;
                if (withColors) g.Colors![v] = colors![corner[k] % colors.Length];
            }
        }
        return g;
    }

    /// <summary>
    /// A paint target's surface, one flat piece per chart, each textured with its place in the target's texel grid
    /// (<paramref name="gridWidth"/> × <paramref name="gridHeight"/>, row 0 at v = 0), in Raylib's mirrored space.
    /// </summary>
    public static MeshGeometry FromPaintCharts(ReadOnlySpan<PaintChart> charts, int gridWidth, int gridHeight)
    {
        int vertices = 0;
        foreach (var c in charts) vertices += c.Triangle ? 3 : 6;
        var g = new MeshGeometry(vertices, false);
        int v = 0;
        foreach (var c in charts)
        {
            Vector2 uv00 = new(c.X / (float)gridWidth, c.Y / (float)gridHeight);
            Vector2 du = new(c.W / (float)gridWidth, 0), dv = new(0, c.H / (float)gridHeight);
            Vector3 p00 = c.Origin, p10 = c.Origin + c.U, p01 = c.Origin + c.V, p11 = c.Origin + c.U + c.V;
            if (c.Triangle) v = PaintTriangle(g, v, c.Normal, p00, uv00, p10, uv00 + du, p01, uv00 + dv);
            else if (Vector3.Dot(Vector3.Cross(c.U, c.V), c.Normal) < 0)
            {
                // Laid so that (b - a) × (c - a) runs outward, as a front face of a content mesh does.
                v = PaintTriangle(g, v, c.Normal, p00, uv00, p11, uv00 + du + dv, p10, uv00 + du);
                v = PaintTriangle(g, v, c.Normal, p00, uv00, p01, uv00 + dv, p11, uv00 + du + dv);
            }
            else
            {
                v = PaintTriangle(g, v, c.Normal, p00, uv00, p10, uv00 + du, p11, uv00 + du + dv);
                v = PaintTriangle(g, v, c.Normal, p00, uv00, p11, uv00 + du + dv, p01, uv00 + dv);
            }
        }
        return g;
    }

    // One front face given in the game's space, laid down mirrored and rewound (a, c, b) as FromCustom does.
    private static int PaintTriangle(MeshGeometry g, int v, Vector3 normal, Vector3 a, Vector2 ta, Vector3 b, Vector2 tb, Vector3 c, Vector2 tc)
    {
        var n = RaylibConvert.ToRaylib(normal);
        Put(g, v++, RaylibConvert.ToRaylib(a), n, ta);
        Put(g, v++, RaylibConvert.ToRaylib(c), n, tc);
        Put(g, v++, RaylibConvert.ToRaylib(b), n, tb);
        return v;
    }

    private static bool InRange(int index, int count) => index >= 0 && index < count;

    private static Vector3 Point(float[] v, int i) => new(v[i * 3], v[i * 3 + 1], v[i * 3 + 2]);

    /// <summary>A cylinder 2 high and 1 across, centred on the origin, along y, with closed ends.</summary>
    public static MeshGeometry Cylinder(int slices)
    {
        slices = Math.Max(3, slices);
        var g = new MeshGeometry(slices * 12, false);
        int v = 0;
        for (int i = 0; i < slices; i++)
        {
            float a0 = MathF.Tau * i / slices, a1 = MathF.Tau * (i + 1) / slices;
            var n0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var n1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            Vector3 b0 = n0 * 0.5f - Vector3.UnitY, b1 = n1 * 0.5f - Vector3.UnitY;
            Vector3 t0 = b0 + 2 * Vector3.UnitY, t1 = b1 + 2 * Vector3.UnitY;
            float u0 = i / (float)slices, u1 = (i + 1) / (float)slices;
            v = Quad(g, v, b0, t0, t1, b1, n0, n0, n1, n1, new(u0, 1), new(u0, 0), new(u1, 0), new(u1, 1));
            v = Tri(g, v, Vector3.UnitY, t1, t0, Vector3.UnitY);
            v = Tri(g, v, -Vector3.UnitY, b0, b1, -Vector3.UnitY);
        }
        return g;
    }

    /// <summary>A capsule 2 high and 1 across (a cylinder of height 1 between two half spheres), centred, along y.</summary>
    public static MeshGeometry Capsule(int slices, int rings)
    {
        slices = Math.Max(3, slices);
        rings = Math.Max(2, rings);
        // Rings of latitude from the top pole to the bottom one; the equator is doubled to make the straight middle.
        int bands = rings * 2 + 1;
        var g = new MeshGeometry(slices * bands * 6, false);
        int v = 0;
        for (int r = 0; r < bands; r++)
        {
            Ring(r, rings, out float lat0, out float y0);
            Ring(r + 1, rings, out float lat1, out float y1);
            for (int i = 0; i < slices; i++)
            {
                float a0 = MathF.Tau * i / slices, a1 = MathF.Tau * (i + 1) / slices;
                Vector3 n00 = Dir(lat0, a0), n01 = Dir(lat0, a1), n10 = Dir(lat1, a0), n11 = Dir(lat1, a1);
                Vector3 p00 = n00 * 0.5f + new Vector3(0, y0, 0), p01 = n01 * 0.5f + new Vector3(0, y0, 0);
                Vector3 p10 = n10 * 0.5f + new Vector3(0, y1, 0), p11 = n11 * 0.5f + new Vector3(0, y1, 0);
                float u0 = i / (float)slices, u1 = (i + 1) / (float)slices, w0 = r / (float)bands, w1 = (r + 1) / (float)bands;
                v = Quad(g, v, p00, p01, p11, p10, n00, n01, n11, n10, new(u0, w0), new(u1, w0), new(u1, w1), new(u0, w1));
            }
        }
        return g;

        // Latitude (radians above the equator) and centre height of ring k; rings 0..n are the top half, n+1..2n+1 the bottom.
        static void Ring(int k, int n, out float latitude, out float centreY)
        {
            if (k <= n) { latitude = MathF.PI / 2 * (1 - k / (float)n); centreY = 0.5f; }
            else { latitude = -MathF.PI / 2 * ((k - n - 1) / (float)n); centreY = -0.5f; }
        }

        static Vector3 Dir(float lat, float lon) =>
            new(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
    }

    private static int Quad(MeshGeometry g, int v, Vector3 a, Vector3 b, Vector3 c, Vector3 d,
        Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd, Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td)
    {
        Put(g, v++, a, na, ta); Put(g, v++, b, nb, tb); Put(g, v++, c, nc, tc);
        Put(g, v++, a, na, ta); Put(g, v++, c, nc, tc); Put(g, v++, d, nd, td);
        return v;
    }

    private static int Tri(MeshGeometry g, int v, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        Put(g, v++, a, n, new(0.5f, 0.5f)); Put(g, v++, b, n, new(0.5f, 0.5f)); Put(g, v++, c, n, new(0.5f, 0.5f));
        return v;
    }

    private static void Put(MeshGeometry g, int v, Vector3 p, Vector3 n, Vector2 uv)
    {
        g.Positions[v] = p;
        g.Normals[v] = n;
        g.TexCoords[v] = uv;
    }
}
