using System.Numerics;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Rendering;
using Teezooka.Platform.UI;

namespace Teezooka.Desktop;

/// <summary>
/// A UI rectangle as it lands on the screen: its centre in pixels (bottom-left origin, y up), its size in
/// pixels, its counter-clockwise turn, and the scale that canvas units get there (font sizes, outlines).
/// </summary>
public readonly record struct UIQuad(Vector2 Center, Vector2 Size, float AngleDegrees, float Scale);

/// <summary>The geometry of UI drawing: placement of rectangles, the visible part of fills, text alignment.</summary>
public static class UILayout
{
    /// <summary>
    /// Places a rectangle from its transform. On an overlay canvas the world is the screen; on a canvas drawn
    /// through a camera, the rectangle's corners are projected through it.
    /// </summary>
    public static UIQuad Place(UIRect rect, Camera? camera)
    {
        var (min, max) = rect.LocalRect;
        var t = rect.Transform;
        Vector3 c = t.TransformPoint(new Vector3((min + max) / 2f, 0));
        Vector3 right = t.TransformPoint(new Vector3(max.X, (min.Y + max.Y) / 2f, 0));
        Vector3 top = t.TransformPoint(new Vector3((min.X + max.X) / 2f, max.Y, 0));
        float scale = MathF.Abs(t.LossyScale.Y);
        if (camera is not null)
        {
            var cs = camera.WorldToScreenPoint(c);
            var rs = camera.WorldToScreenPoint(right);
            var ts = camera.WorldToScreenPoint(top);
            float unit = Vector2.Distance(new(cs.X, cs.Y), new(ts.X, ts.Y)) / MathF.Max(1e-6f, (max.Y - min.Y) / 2f);
            c = cs; right = rs; top = ts;
            scale = unit;
        }
        var center = new Vector2(c.X, c.Y);
        var halfX = new Vector2(right.X, right.Y) - center;
        var halfY = new Vector2(top.X, top.Y) - center;
        float angle = halfX.LengthSquared() > 1e-12f ? MathF.Atan2(halfX.Y, halfX.X) * MathX.Rad2Deg : 0f;
        return new UIQuad(center, new Vector2(halfX.Length() * 2f, halfY.Length() * 2f), angle, scale);
    }

    /// <summary>
    /// The part of a rectangle of <paramref name="size"/> (centred on the origin, y up) that a horizontal or
    /// vertical fill shows: from the left edge, or from the bottom edge.
    /// </summary>
    public static (Vector2 Min, Vector2 Max) LinearFill(Vector2 size, FillMethod method, float amount)
    {
        amount = MathX.Clamp01(amount);
        var min = -size / 2f;
        var max = size / 2f;
        if (method == FillMethod.Horizontal) max.X = min.X + size.X * amount;
        else if (method == FillMethod.Vertical) max.Y = min.Y + size.Y * amount;
        return (min, max);
    }

    /// <summary>
    /// The outline of a radial fill of a rectangle (centred on the origin, y up): the centre, then points on the
    /// edge from the top going clockwise through <paramref name="amount"/> of a full turn. Draw it as a fan.
    /// Returns the number of points written (0 for an empty fill); <paramref name="points"/> needs 2 + steps.
    /// </summary>
    public static int RadialFill(Vector2 size, float amount, Span<Vector2> points, int steps = 64)
    {
        amount = MathX.Clamp01(amount);
        if (amount <= 0 || points.Length < 3) return 0;
        steps = Math.Clamp(steps, 1, points.Length - 2);
        var half = size / 2f;
        points[0] = Vector2.Zero;
        for (int i = 0; i <= steps; i++)
        {
            float a = MathF.PI / 2f - MathF.Tau * amount * i / steps;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Stretch the direction until it meets the rectangle's edge.
            float sx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : half.X / MathF.Abs(d.X);
            float sy = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : half.Y / MathF.Abs(d.Y);
            points[i + 1] = d * MathF.Min(sx, sy);
        }
        return steps + 2;
    }

    /// <summary>Left edge of a line <paramref name="lineWidth"/> wide in a box <paramref name="boxWidth"/> wide centred on 0.</summary>
    public static float AlignX(TextAlign align, float boxWidth, float lineWidth) => align switch
    {
        TextAlign.Left => -boxWidth / 2f,
        TextAlign.Right => boxWidth / 2f - lineWidth,
        _ => -lineWidth / 2f,
    };

    /// <summary>
    /// The size to draw a label at so that its widest line, <paramref name="lineWidth"/> wide at
    /// <paramref name="size"/>, fits <paramref name="boxWidth"/>: <paramref name="size"/> when it fits already or
    /// the label never shrinks (<paramref name="minSize"/> 0), else the size at which it just fits, but not below
    /// <paramref name="minSize"/>. A line's width grows in step with its size; an outline, which does not, is to be
    /// taken off the box first.
    /// </summary>
    public static float FitTextSize(float size, float minSize, float boxWidth, float lineWidth)
    {
        if (minSize <= 0 || lineWidth <= boxWidth || lineWidth <= 0) return size;
        return MathF.Max(MathF.Min(minSize, size), size * MathF.Max(0, boxWidth) / lineWidth);
    }

    /// <summary>A label's colour: its vertex colour times its face colour.</summary>
    public static Color TextColor(UIText text) => TextColor(text.color, text.FaceColor);

    /// <summary>A colour times a face colour.</summary>
    public static Color TextColor(Color c, Color32 f) =>
        new(c.R * f.R / 255f, c.G * f.G / 255f, c.B * f.B / 255f, c.A * f.A / 255f);
}
