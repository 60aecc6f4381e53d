using System.Numerics;
using Raylib_cs;
using Teezooka.Platform;
using Teezooka.Platform.Maths;
using Teezooka.Platform.UI;

namespace Teezooka.Desktop;

/// <summary>
/// Draws the screen-space UI over the scene: every active canvas by ascending sorting order, each entity in
/// the canvas's draw order, its image first and then its label. Every element is drawn in its own frame,
/// centred on its rectangle and turned with it, so rotated and scaled elements come out right.
/// Needs an open window; allocates nothing per frame once its buffers have grown.
/// </summary>
public sealed unsafe class UIRenderer
{
    private const int CircleSegments = 48;
    private readonly FontSet fonts;
    private readonly List<Entity> drawOrder = [];
    private readonly Vector2[] fan = new Vector2[66];
    private byte[] utf8 = new byte[256];
    private float ppu = 1;
    private float screenHeight;

    public UIRenderer(FontSet fonts) => this.fonts = fonts;

    /// <summary>Draws all canvases; <paramref name="pixelsPerUnit"/> is the framebuffer's pixels per window unit.</summary>
    public void Draw(Runtime runtime, float pixelsPerUnit)
    {
        ppu = pixelsPerUnit;
        screenHeight = runtime.Screen.Height;
        foreach (var canvas in runtime.UI.Canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            drawOrder.Clear();
            UISystem.CollectDrawOrder(canvas.Transform, drawOrder);
            var camera = canvas.ConversionCamera;
            if (camera is not null && !camera.IsActiveAndEnabled) continue;
            foreach (var e in drawOrder)
            {
                if (!e.ActiveInHierarchy) continue;
                var rect = e.GetComponent<UIRect>();
                if (rect is null) continue;
                var image = e.GetComponent<UIImage>();
                var text = e.GetComponent<UIText>();
                bool drawImage = image is not null && image.IsActiveAndEnabled && image.color.A > 0;
                bool drawText = text is not null && text.IsActiveAndEnabled && text.text.Length > 0 && text.color.A > 0;
                if (!drawImage && !drawText) continue;
                var quad = UILayout.Place(rect, camera);
                Rlgl.PushMatrix();
                var c = RaylibConvert.ToRaylibScreen(quad.Center, screenHeight, ppu);
                Rlgl.Translatef(c.X, c.Y, 0);
                Rlgl.Rotatef(RaylibConvert.ToRaylibScreenAngle(quad.AngleDegrees), 0, 0, 1);
                var size = quad.Size / ppu;
                if (drawImage) DrawImage(image!, size, quad, c);
                if (drawText) DrawText(text!, size, quad.Scale / ppu);
                Rlgl.PopMatrix();
            }
        }
    }

    // Local frame: origin at the rectangle's centre, x right, y down, in window units.
    private void DrawImage(UIImage image, Vector2 size, UIQuad quad, Vector2 screenCenter)
    {
        var color = RaylibConvert.ToRaylib(image.color);
        string sprite = image.sprite ?? "";
        bool filled = image.filled && image.FillAmount < 1f;
        if (filled && image.FillAmount <= 0f) return;
        switch (sprite)
        {
            case "circle":
            case "ring":
            case "crosshair":
                DrawRound(sprite, image, size, color, filled, quad, screenCenter);
                return;
            case "stamp":
                DrawStamp(size, color);
                return;
            case "star":
                DrawStar(size, color);
                return;
            case "arrow":
                DrawArrow(size, color);
                return;
        }
        if (filled && image.fillMethod == FillMethod.Radial360)
        {
            DrawFan(size, image.FillAmount, color);
            return;
        }
        var (min, max) = filled ? UILayout.LinearFill(size, image.fillMethod, image.FillAmount) : (-size / 2f, size / 2f);
        var r = new Rectangle(min.X, -max.Y, max.X - min.X, max.Y - min.Y);
        // A rounded bar shrinks with its fill, keeping both round ends.
        if (sprite == "rounded") Raylib.DrawRectangleRounded(r, 0.5f, 8, color);
        else Raylib.DrawRectangleRec(r, color);
    }

    // The failure stamp, drawn in code: a double rounded frame around the word, in the image's colour.
    private void DrawStamp(Vector2 size, Raylib_cs.Color color)
    {
        float thick = MathF.Max(2f, size.Y * 0.06f);
        var outer = new Rectangle(-size.X / 2f, -size.Y / 2f, size.X, size.Y);
        Raylib.DrawRectangleRoundedLinesEx(outer, 0.25f, 12, thick, color);
        float inset = thick * 2.2f;
        var inner = new Rectangle(outer.X + inset, outer.Y + inset, outer.Width - 2 * inset, outer.Height - 2 * inset);
        Raylib.DrawRectangleRoundedLinesEx(inner, 0.2f, 12, thick * 0.45f, color);
        float textSize = size.Y * 0.56f;
        var font = fonts.For(textSize * ppu);
        Encode(StampWord);
        fixed (byte* p = utf8)
        {
            var s = (sbyte*)p;
            float spacing = textSize * 0.06f;
            var extent = Raylib.MeasureTextEx(font, s, textSize, spacing);
            float fit = MathF.Min(1f, (inner.Width - 2 * inset) / MathF.Max(1f, extent.X));
            textSize *= fit;
            spacing *= fit;
            extent *= fit;
            Raylib.DrawTextEx(font, s, -extent / 2f, textSize, spacing, color);
        }
    }

    private const string StampWord = "FAILED";

    // A five-pointed star filling the rectangle, point up, over a dark outline so that it reads on any sky.
    internal static void DrawStar(Vector2 size, Raylib_cs.Color color)
    {
        var dark = new Raylib_cs.Color((byte)22, (byte)26, (byte)44, (byte)Math.Min(255, color.A * 2));
        StarShape(size / 2f, dark);
        StarShape(size / 2f * 0.86f, color);
    }

    // A triangle filling the rectangle, point up, over a dark outline (the goal marker's pointer).
    internal static void DrawArrow(Vector2 size, Raylib_cs.Color color)
    {
        var dark = new Raylib_cs.Color((byte)22, (byte)26, (byte)44, color.A);
        ArrowShape(size / 2f, dark);
        ArrowShape(size / 2f * 0.78f, color);
    }

    private static void ArrowShape(Vector2 half, Raylib_cs.Color color) =>
        Raylib.DrawTriangle(new Vector2(0, -half.Y), new Vector2(-half.X, half.Y), new Vector2(half.X, half.Y), color);

    private static void StarShape(Vector2 half, Raylib_cs.Color color)
    {
        const float inner = 0.45f;
        for (int i = 0; i < 10; i++)
        {
            Vector2 Point(int k)
            {
                float a = MathF.PI * k / 5f;
                float r = k % 2 == 0 ? 1f : inner;
                return new Vector2(MathF.Sin(a) * r * half.X, -MathF.Cos(a) * r * half.Y + half.Y * 0.08f);
            }
            // Counter-clockwise on the screen, as the triangle call draws it.
            Raylib.DrawTriangle(Vector2.Zero, Point(i + 1), Point(i), color);
        }
    }

    private void DrawFan(Vector2 size, float amount, Raylib_cs.Color color)
    {
        int n = UILayout.RadialFill(size, amount, fan);
        for (int i = 1; i + 1 < n; i++)
            Raylib.DrawTriangle(Flip(fan[0]), Flip(fan[i]), Flip(fan[i + 1]), color);
    }

    private static Vector2 Flip(Vector2 p) => new(p.X, -p.Y);

    /// <summary>The crosshair in a unit square, every stroke grown by <paramref name="grow"/> on each side.</summary>
    private static void CrosshairShape(float start, float end, float grow, Raylib_cs.Color color)
    {
        Raylib.DrawRing(Vector2.Zero, 0.8f - grow, 0.94f + grow, start, end, CircleSegments, color);
        float w = 0.07f + grow;
        float len = 0.55f + 2 * grow;
        Raylib.DrawRectangleRec(new Rectangle(-w, -1f - grow, 2 * w, len), color);
        Raylib.DrawRectangleRec(new Rectangle(-w, 0.45f - grow, 2 * w, len), color);
        Raylib.DrawRectangleRec(new Rectangle(-1f - grow, -w, len, 2 * w), color);
        Raylib.DrawRectangleRec(new Rectangle(0.45f - grow, -w, len, 2 * w), color);
        Raylib.DrawCircleSector(Vector2.Zero, 0.08f + grow, 0, 360, 16, color);
    }

    private void DrawRound(string sprite, UIImage image, Vector2 size, Raylib_cs.Color color, bool filled, UIQuad quad, Vector2 screenCenter)
    {
        float start = 0, end = 360;
        bool scissor = false;
        if (filled)
        {
            if (image.fillMethod == FillMethod.Radial360)
            {
                start = -90;
                end = -90 + 360 * image.FillAmount;
            }
            else if (MathF.Abs(quad.AngleDegrees) < 0.01f)
            {
                var (min, max) = UILayout.LinearFill(size, image.fillMethod, image.FillAmount);
                Rlgl.DrawRenderBatchActive();
                Raylib.BeginScissorMode((int)MathF.Floor(screenCenter.X + min.X), (int)MathF.Floor(screenCenter.Y - max.Y),
                    (int)MathF.Ceiling(max.X - min.X), (int)MathF.Ceiling(max.Y - min.Y));
                scissor = true;
            }
        }
        Rlgl.PushMatrix();
        Rlgl.Scalef(size.X / 2f, size.Y / 2f, 1);
        switch (sprite)
        {
            case "circle":
                Raylib.DrawCircleSector(Vector2.Zero, 1, start, end, CircleSegments, color);
                break;
            case "ring":
                Raylib.DrawRing(Vector2.Zero, 0.78f, 1f, start, end, CircleSegments, color);
                break;
            default:
                // A dark outline first, so the crosshair reads over any surface, the white ball included.
                var dark = new Raylib_cs.Color((byte)22, (byte)26, (byte)44, color.A);
                CrosshairShape(start, end, 0.045f, dark);
                CrosshairShape(start, end, 0, color);
                break;
        }
        Rlgl.PopMatrix();
        if (scissor)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndScissorMode();
        }
    }

    private void DrawText(UIText text, Vector2 box, float unitsPerCanvasUnit)
    {
        float size = text.fontSize * unitsPerCanvasUnit;
        if (size < 1f) return;
        var font = fonts.For(size * ppu);
        float outline = text.outlineWidth * unitsPerCanvasUnit;
        if (text.minFontSize > 0)
        {
            // Fitted on the atlas it is then drawn from: atlases round their glyph advances differently.
            float min = text.minFontSize * unitsPerCanvasUnit, room = box.X - 2 * outline;
            float fitted = UILayout.FitTextSize(size, min, room, WidestLine(text.text, font, size));
            if (fitted != size)
            {
                font = fonts.For(fitted * ppu);
                size = UILayout.FitTextSize(fitted, min, room, WidestLine(text.text, font, fitted));
                if (size < 1f) return;
            }
        }
        var face = UILayout.TextColor(text);
        var faceColor = RaylibConvert.ToRaylib(face);
        var outlineColor = RaylibConvert.ToRaylib(text.outlineColor, face.A);
        float spacing = size * 0.01f;
        float lineHeight = size * 1.05f;
        ReadOnlySpan<char> all = text.text;
        int lines = all.Count('\n') + 1;
        float y = -lines * lineHeight / 2f;
        while (true)
        {
            int nl = all.IndexOf('\n');
            var line = nl < 0 ? all : all[..nl];
            Encode(line);
            fixed (byte* p = utf8)
            {
                var s = (sbyte*)p;
                float width = Raylib.MeasureTextEx(font, s, size, spacing).X;
                var pos = new Vector2(UILayout.AlignX(text.alignment, box.X, width), y);
                TextDrawing.DrawOutlined(font, s, pos, size, spacing, outline, outlineColor, faceColor);
            }
            if (nl < 0) break;
            all = all[(nl + 1)..];
            y += lineHeight;
        }
    }

    /// <summary>The width of the widest line of <paramref name="text"/> at <paramref name="size"/>, as <see cref="DrawText"/> spaces it.</summary>
    private float WidestLine(ReadOnlySpan<char> text, Font font, float size)
    {
        float widest = 0;
        while (true)
        {
            int nl = text.IndexOf('\n');
            Encode(nl < 0 ? text : text[..nl]);
            fixed (byte* p = utf8) widest = MathF.Max(widest, Raylib.MeasureTextEx(font, (sbyte*)p, size, size * 0.01f).X);
            if (nl < 0) return widest;
            text = text[(nl + 1)..];
        }
    }

    private void Encode(ReadOnlySpan<char> line) => TextDrawing.Encode(ref utf8, line);
}
