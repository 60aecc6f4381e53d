using System.Numerics;
using Teezooka.Platform.Rendering;

namespace Teezooka.Game;

/// <summary>Flat and simple meshes built in code for the aim's marks and the blast's ring.</summary>
public static class PreviewMeshes
{
    /// <summary>
    /// A flat ring in the x-z plane around the origin, from <paramref name="inner"/> to 1 in radius, seen from
    /// both sides: put on a <see cref="MeshShape.Custom"/> renderer and scaled by the radius wanted.
    /// </summary>
    public static void Ring(MeshRenderer r, float inner, int segments = 48)
    {
        var v = new float[segments * 2 * 3];
        var t = new int[segments * 12];
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            Put(v, i * 2, new Vector3(c, 0, s));
            Put(v, i * 2 + 1, new Vector3(c * inner, 0, s * inner));
            int o0 = i * 2, i0 = o0 + 1, o1 = (i + 1) % segments * 2, i1 = o1 + 1;
            int k = i * 12;
            // Both windings, so the ring shows from above and below.
            Tri(t, k, o0, i0, o1); Tri(t, k + 3, i0, i1, o1);
            Tri(t, k + 6, o0, o1, i0); Tri(t, k + 9, i0, o1, i1);
        }
        Set(r, v, t);
    }

    /// <summary>
    /// An arrow along +z from the origin to z = 1: a square shaft of half-width <paramref name="shaft"/> and a
    /// four-sided head a quarter of the length, twice the shaft's width. Scale z for the length.
    /// </summary>
    public static void Arrow(MeshRenderer r, float shaft = 0.06f)
    {
        float h = 0.72f, w = shaft * 2.6f;
        Vector3[] p =
        [
            new(-shaft, -shaft, 0), new(shaft, -shaft, 0), new(shaft, shaft, 0), new(-shaft, shaft, 0),
            new(-shaft, -shaft, h), new(shaft, -shaft, h), new(shaft, shaft, h), new(-shaft, shaft, h),
            new(-w, -w, h), new(w, -w, h), new(w, w, h), new(-w, w, h), new(0, 0, 1),
        ];
        int[] t =
        [
            0, 2, 1, 0, 3, 2,                 // back
            0, 1, 5, 0, 5, 4, 1, 2, 6, 1, 6, 5, 2, 3, 7, 2, 7, 6, 3, 0, 4, 3, 4, 7, // shaft sides
            8, 9, 12, 9, 10, 12, 10, 11, 12, 11, 8, 12, // head
            8, 10, 9, 8, 11, 10,              // head's base
        ];
        var v = new float[p.Length * 3];
        for (int i = 0; i < p.Length; i++) Put(v, i, p[i]);
        Set(r, v, t);
    }

    private static void Set(MeshRenderer r, float[] v, int[] t)
    {
        r.shape = MeshShape.Custom;
        r.vertices = v;
        r.triangles = t;
        r.meshVersion++;
    }

    private static void Put(float[] v, int i, Vector3 p)
    {
        v[i * 3] = p.X;
        v[i * 3 + 1] = p.Y;
        v[i * 3 + 2] = p.Z;
    }

    private static void Tri(int[] t, int k, int a, int b, int c)
    {
        t[k] = a;
        t[k + 1] = b;
        t[k + 2] = c;
    }
}
