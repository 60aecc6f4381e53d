using System.Numerics;
using Raylib_cs;
using Teezooka.Platform;

namespace Teezooka.Desktop;

/// <summary>
/// Draws the world's labels (<see cref="WorldText"/>) facing the screen at their projected places, sized by
/// their distance from the camera, after the meshes and before the UI. Main thread; no allocation once warm.
/// </summary>
public sealed unsafe class WorldLabelRenderer(FontSet fonts)
{
    private byte[] utf8 = new byte[64];

    public void Draw(Runtime runtime, Camera camera, float ppu)
    {
        var labels = runtime.WorldTexts;
        if (labels.Count == 0) return;
        float screenH = runtime.Screen.Height;
        float tan = MathF.Tan(camera.fieldOfView * MathX.Deg2Rad / 2f);
        foreach (var label in labels)
        {
            if (!label.IsActiveAndEnabled || label.color.A <= 0 || label.text.Length == 0) continue;
            var p = camera.WorldToScreenPoint(label.Transform.Position);
            if (p.Z <= camera.nearClip) continue;
            float pixels = label.size * screenH / (2f * p.Z * tan);
            float size = pixels / ppu;
            if (size < 2f) continue;
            var center = RaylibConvert.ToRaylibScreen(new Vector2(p.X, p.Y), screenH, ppu);
            DrawCentered(label, center, size, ppu);
        }
    }

    private void DrawCentered(WorldText label, Vector2 center, float size, float ppu)
    {
        var font = fonts.For(size * ppu);
        TextDrawing.Encode(ref utf8, label.text);
        var tinted = UILayout.TextColor(label.color, label.FaceColor);
        var face = RaylibConvert.ToRaylib(tinted);
        var outlineColor = RaylibConvert.ToRaylib(label.outlineColor, tinted.A);
        float spacing = size * 0.02f;
        fixed (byte* b = utf8)
        {
            var s = (sbyte*)b;
            var extent = Raylib.MeasureTextEx(font, s, size, spacing);
            var pos = center - extent / 2f;
            TextDrawing.DrawOutlined(font, s, pos, size, spacing, label.outlineWidth * size, outlineColor, face);
        }
    }
}
