using System.Numerics;
using Teezooka.Platform.Maths;

namespace Teezooka.Platform.Paint;

/// <summary>
/// The runtime's paint service: lays splats on paint targets and tallies coverage per channel.
/// </summary>
/// <remarks>
/// A splat is the brush's shape, laid flat across the way the paint travels and pushed along that way onto the
/// target: every texel of a face turned toward the paint whose centre falls inside the shape's footprint (and no
/// further than two diameters along the way from the point) takes the brush's channel, whatever it held before,
/// so a later splat covers an earlier one. The way in is the given normal, or its reverse when that would run out
/// of the face nearest the point; with no normal at all the paint goes straight into that face. A way that grazes
/// that face is steepened to 60 degrees from its normal, so a splat is never stretched past twice its size. Size and turn are
/// drawn from the runtime's <see cref="GameRandom"/>, so a run repeats exactly from its seed. Allocates nothing
/// once the first splats have sized its scratch space. Main thread only.
/// </remarks>
public sealed class SurfacePaint : IComponentListener
{
    public const int ChannelCount = 4;

    /// <summary>The least cosine between the way the paint travels and the struck face's inward normal (60 degrees).</summary>
    public const float MinFacing = 0.5f;

    private static readonly Color[] DefaultPalette =
    [
        new(1f, 0.18f, 0.53f, 1f),   // pink
        new(1f, 0.83f, 0f, 1f),      // yellow
        new(0.48f, 0.18f, 1f, 1f),   // violet
        new(1f, 0.48f, 0f, 1f),      // orange
    ];

    private readonly float[] totals = new float[ChannelCount];
    private readonly Color[] palette = (Color[])DefaultPalette.Clone();
    private readonly List<PaintTarget> targets = [];
    private ChartFrame[] frames = new ChartFrame[8];

    private struct ChartFrame
    {
        public Vector3 O, U, V, N;
    }

    internal SurfacePaint(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    /// <summary>Every paint target that has been awake and is not destroyed, active or not.</summary>
    public ListView<PaintTarget> Targets => new(targets);

    /// <summary>The colour of <paramref name="channel"/> on targets that do not set their own.</summary>
    public Color PaletteColor(int channel) => palette[channel];

    public void SetPaletteColor(int channel, Color color)
    {
        if ((uint)channel >= ChannelCount)
            throw new ArgumentOutOfRangeException(nameof(channel), channel, "Paint channels run from 0 to 3.");
        palette[channel] = color;
    }

    /// <summary>Lays one splat of <paramref name="brush"/> on <paramref name="target"/> at a world point, projected along <paramref name="normal"/>. True when any texel was painted.</summary>
    public bool PaintSplat(PaintTarget target, Vector3 worldPoint, Vector3 normal, PaintBrush brush)
    {
        if (!target.IsAlive() || !brush.IsAlive()) return false;
        if (!IsFinite(worldPoint) || !IsFinite(normal)) return false;
        int channel = brush.channel;
        if ((uint)channel >= ChannelCount)
        {
            brush.ReportChannel(Runtime.Log);
            return false;
        }
        var mask = brush.ResolveMask(Runtime.Log);
        // Both spreads are drawn every time, so the random sequence does not depend on the brush's settings.
        float size = brush.scale + Runtime.Random.Range(-brush.scaleRandom, brush.scaleRandom);
        float turn = (brush.rotation + Runtime.Random.Range(-brush.rotationRandom, brush.rotationRandom)) * MathX.Deg2Rad;
        float radius = size * 0.5f;
        if (!(radius > 0) || !float.IsFinite(radius) || !float.IsFinite(turn)) return false;
        if (!target.PrepareToPaint()) return false;

        var charts = target.Charts;
        if (frames.Length < charts.Length) frames = new ChartFrame[Math.Max(charts.Length, frames.Length * 2)];
        var world = target.Transform.LocalToWorld;
        if (!Matrix4x4.Invert(world, out var inverse)) return false;
        var normalMatrix = Matrix4x4.Transpose(inverse);
        int nearest = -1;
        float nearestDistance = float.PositiveInfinity;
        for (int k = 0; k < charts.Length; k++)
        {
            ref var f = ref frames[k];
            var c = charts[k];
            f.O = Vector3.Transform(c.Origin, world);
            f.U = Vector3.TransformNormal(c.U, world);
            f.V = Vector3.TransformNormal(c.V, world);
            f.N = MathX.NormalizeOrZero(Vector3.TransformNormal(c.Normal, normalMatrix));
            float distance = DistanceToChart(worldPoint, f, c.Triangle);
            if (distance < nearestDistance)
            {
                nearestDistance = distance;
                nearest = k;
            }
        }
        if (nearest < 0) return false;

        var way = MathX.NormalizeOrZero(normal);
        var into = frames[nearest].N;
        if (way == Vector3.Zero) way = -into;
        else if (Vector3.Dot(way, into) > 0) way = -way;
        if (way == Vector3.Zero) return false;
        float facing = -Vector3.Dot(way, into);
        if (facing < MinFacing)
        {
            // A grazing shot is steepened so the splat is stretched to at most 1 / MinFacing of its size.
            var tangent = MathX.NormalizeOrZero(way + into * facing);
            way = -into * MinFacing + tangent * MathF.Sqrt(1f - MinFacing * MinFacing);
        }

        // The footprint's axes, across the way the paint travels, turned by the splat's turn.
        var helper = MathF.Abs(way.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ;
        var e1 = Vector3.Normalize(Vector3.Cross(helper, way));
        var e2 = Vector3.Cross(way, e1);
        float cos = MathF.Cos(turn), sin = MathF.Sin(turn);
        var across = (e1 * cos + e2 * sin) / radius;
        var up = (e2 * cos - e1 * sin) / radius;
        float reach = size * 2f;

        bool painted = false, changed = false;
        int gridWidth = target.GridWidth;
        for (int k = 0; k < charts.Length; k++)
        {
            ref var f = ref frames[k];
            if (Vector3.Dot(f.N, way) > -0.02f) continue;
            var c = charts[k];
            var du = f.U / c.W;
            var dv = f.V / c.H;
            var x00 = f.O + (du + dv) * 0.5f - worldPoint;
            float a0 = Vector3.Dot(x00, across), ai = Vector3.Dot(du, across), aj = Vector3.Dot(dv, across);
            float b0 = Vector3.Dot(x00, up), bi = Vector3.Dot(du, up), bj = Vector3.Dot(dv, up);
            float d0 = Vector3.Dot(x00, way), di = Vector3.Dot(du, way), dj = Vector3.Dot(dv, way);
            float det = ai * bj - aj * bi;
            if (!(MathF.Abs(det) > 1e-12f)) continue;
            // The texels that can fall inside the footprint: the chart's preimage of its square.
            float iMin = float.PositiveInfinity, iMax = float.NegativeInfinity, jMin = float.PositiveInfinity, jMax = float.NegativeInfinity;
            for (int corner = 0; corner < 4; corner++)
            {
                float ca = (corner & 1) == 0 ? -1f : 1f, cb = (corner & 2) == 0 ? -1f : 1f;
                float i = (bj * (ca - a0) - aj * (cb - b0)) / det;
                float j = (ai * (cb - b0) - bi * (ca - a0)) / det;
                iMin = MathF.Min(iMin, i); iMax = MathF.Max(iMax, i);
                jMin = MathF.Min(jMin, j); jMax = MathF.Max(jMax, j);
            }
            if (iMax < -1 || jMax < -1 || iMin > c.W || jMin > c.H) continue;
            int i0 = Math.Max(0, (int)MathF.Floor(iMin) - 1), i1 = Math.Min(c.W - 1, (int)MathF.Ceiling(iMax) + 1);
            int j0 = Math.Max(0, (int)MathF.Floor(jMin) - 1), j1 = Math.Min(c.H - 1, (int)MathF.Ceiling(jMax) + 1);
            for (int j = j0; j <= j1; j++)
            {
                int row = (c.Y + j) * gridWidth + c.X;
                for (int i = i0; i <= i1; i++)
                {
                    float depth = d0 + di * i + dj * j;
                    if (MathF.Abs(depth) > reach) continue;
                    if (!SplatShapes.Inside(mask, a0 + ai * i + aj * j, b0 + bi * i + bj * j)) continue;
                    int index = row + i;
                    if (!target.IsSurface(index)) continue;
                    painted = true;
                    changed |= target.Set(index, channel);
                }
            }
        }
        if (changed) target.Changed();
        return painted;
    }

    /// <summary>Recounts the covered texels of every live paint target (destroyed ones are gone, inactive ones do not show), per channel.</summary>
    public void Tally()
    {
        Array.Clear(totals);
        foreach (var t in targets)
        {
            if (t.IsDestroyed || !t.Entity.ActiveInHierarchy) continue;
            for (int c = 0; c < ChannelCount; c++) totals[c] += t.CoveredTexels(c);
        }
    }

    /// <summary>The covered texels of a channel as of the last <see cref="Tally"/>; 0 or more.</summary>
    public float GetTotal(int channel) => totals[channel];

    void IComponentListener.OnAttached(Component component) { }

    // A target takes part from its creation on.
    void IComponentListener.OnCreated(Component component)
    {
        if (component is PaintTarget t) targets.Add(t);
    }

    void IComponentListener.OnDetached(Component component)
    {
        if (component is PaintTarget t) targets.Remove(t);
    }

    private static float DistanceToChart(Vector3 p, in ChartFrame f, bool triangle)
    {
        var r = p - f.O;
        float uu = Vector3.Dot(f.U, f.U), uv = Vector3.Dot(f.U, f.V), vv = Vector3.Dot(f.V, f.V);
        float ru = Vector3.Dot(r, f.U), rv = Vector3.Dot(r, f.V);
        float det = uu * vv - uv * uv;
        if (!(det > 1e-20f)) return float.PositiveInfinity;
        float s = Math.Clamp((ru * vv - rv * uv) / det, 0f, 1f);
        float t = Math.Clamp((rv * uu - ru * uv) / det, 0f, 1f);
        if (triangle && s + t > 1f)
        {
            float sum = s + t;
            s /= sum;
            t /= sum;
        }
        return Vector3.Distance(p, f.O + f.U * s + f.V * t);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
