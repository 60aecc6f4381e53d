using System.Numerics;
using Raylib_cs;
using Teezooka.Platform;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Rendering;

namespace Teezooka.Desktop;

/// <summary>
/// Draws the world's labels (<see cref="WorldText"/>) facing the screen at their projected places, sized by
/// their distance from the camera, after the meshes and before the UI. Far labels are drawn first; a nearer
/// label that covers a farther one is drawn see-through so the far word still reads (a gate's word over the
/// GOAL behind it, seen from the aim view), and a label the camera is almost at fades out
/// (<see cref="LabelLayout"/>). Main thread; no allocation once warm.
/// </summary>
public sealed unsafe class WorldLabelRenderer(FontSet fonts)
{
    private byte[] utf8 = new byte[64];
    private LabelLayout.Placement[] placed = new LabelLayout.Placement[16];
    private WorldText[] texts = new WorldText[16];
    private float[] sizes = new float[16];

    public void Draw(Runtime runtime, Camera camera, float ppu)
    {
        var labels = runtime.Rendering.WorldTexts;
        if (labels.Count == 0) return;
        float screenH = runtime.Screen.Height;
        float tan = MathF.Tan(camera.fieldOfView * MathX.Deg2Rad / 2f);
        int n = 0;
        foreach (var label in labels)
        {
            if (!label.IsActiveAndEnabled || label.color.A <= 0 || label.text.Length == 0) continue;
            var p = camera.WorldToScreenPoint(label.Transform.Position);
            if (p.Z <= camera.nearClip) continue;
            float pixels = label.size * screenH / (2f * p.Z * tan);
            float size = pixels / ppu;
            if (size < 2f) continue;
            var center = RaylibConvert.ToRaylibScreen(new Vector2(p.X, p.Y), screenH, ppu);
            if (n == placed.Length)
            {
                Array.Resize(ref placed, n * 2);
                Array.Resize(ref texts, n * 2);
                Array.Resize(ref sizes, n * 2);
            }
            texts[n] = label;
            sizes[n] = size;
            placed[n] = new LabelLayout.Placement(n, center, Measure(label, size, ppu), p.Z, 1f);
            n++;
        }
        var span = placed.AsSpan(0, n);
        LabelLayout.Arrange(span);
        foreach (ref readonly var item in span)
            if (item.Alpha > 0f) DrawCentered(texts[item.Index], sizes[item.Index], item, ppu);
        Array.Clear(texts, 0, n);
    }

    private Vector2 Measure(WorldText label, float size, float ppu)
    {
        var font = fonts.For(size * ppu);
        TextDrawing.Encode(ref utf8, label.text);
        fixed (byte* b = utf8) return Raylib.MeasureTextEx(font, (sbyte*)b, size, size * 0.02f);
    }

    private void DrawCentered(WorldText label, float size, in LabelLayout.Placement item, float ppu)
    {
        var font = fonts.For(size * ppu);
        TextDrawing.Encode(ref utf8, label.text);
        var tinted = UILayout.TextColor(label.color, label.FaceColor);
        tinted = new Platform.Maths.Color(tinted.R, tinted.G, tinted.B, tinted.A * item.Alpha);
        var face = RaylibConvert.ToRaylib(tinted);
        var outlineColor = RaylibConvert.ToRaylib(label.outlineColor, tinted.A);
        float spacing = size * 0.02f;
        fixed (byte* b = utf8)
        {
            var s = (sbyte*)b;
            var pos = item.Center - item.Extent / 2f;
            TextDrawing.DrawOutlined(font, s, pos, size, spacing, label.outlineWidth * size, outlineColor, face);
        }
    }
}

/// <summary>How the world's labels share the screen: the order they are drawn in and how opaque each one is.</summary>
public static class LabelLayout
{
    /// <summary>A label's projected box (centre and width × height on the screen) and its distance from the camera.</summary>
    public record struct Placement(int Index, Vector2 Center, Vector2 Extent, float Depth, float Alpha);

    /// <summary>Opacity of a nearer label drawn over a farther one.</summary>
    public const float OverlapAlpha = 0.35f;

    /// <summary>World distance at which a label has faded out, and from which it starts to fade.</summary>
    public const float FadeOutDepth = 1.5f, FadeStartDepth = 4f;

    /// <summary>
    /// Sorts <paramref name="items"/> far to near (the drawing order: nearer words over farther ones) and sets each
    /// one's <see cref="Placement.Alpha"/>: see-through when its box covers a farther label's, fading out as the
    /// camera comes within <see cref="FadeStartDepth"/> of it.
    /// </summary>
    public static void Arrange(Span<Placement> items)
    {
        items.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        for (int i = 0; i < items.Length; i++)
        {
            ref var item = ref items[i];
            float alpha = Math.Clamp((item.Depth - FadeOutDepth) / (FadeStartDepth - FadeOutDepth), 0f, 1f);
            for (int j = 0; j < i; j++)
            {
                if (items[j].Depth <= item.Depth || !Overlap(items[j], item)) continue;
                alpha = MathF.Min(alpha, OverlapAlpha);
                break;
            }
            item.Alpha = alpha;
        }
    }

    private static bool Overlap(in Placement a, in Placement b)
    {
        var d = Vector2.Abs(a.Center - b.Center);
        var reach = (a.Extent + b.Extent) / 2f;
        return d.X < reach.X && d.Y < reach.Y;
    }
}
