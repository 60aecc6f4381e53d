using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Teezooka.Desktop;

/// <summary>What every text drawer shares: lines handed to Raylib as zero-terminated UTF-8, and the outlined label.</summary>
public static unsafe class TextDrawing
{
    /// <summary>
    /// Writes <paramref name="line"/> into <paramref name="buffer"/> as UTF-8 followed by a zero byte, growing the
    /// buffer when it is too small (so that a drawer that keeps its buffer allocates nothing once warm).
    /// </summary>
    public static void Encode(ref byte[] buffer, ReadOnlySpan<char> line)
    {
        int need = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (buffer.Length < need) buffer = new byte[Math.Max(need, buffer.Length * 2)];
        int n = Encoding.UTF8.GetBytes(line, buffer);
        buffer[n] = 0;
    }

    /// <summary>
    /// Draws <paramref name="text"/> in <paramref name="face"/>, over eight copies offset by <paramref name="outline"/>
    /// (in drawing units) in <paramref name="outlineColor"/>; an outline under a quarter unit or fully transparent is left out.
    /// </summary>
    public static void DrawOutlined(Font font, sbyte* text, Vector2 pos, float size, float spacing, float outline, Color outlineColor, Color face)
    {
        if (outline > 0.25f && outlineColor.A > 0)
        {
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                Raylib.DrawTextEx(font, text, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline, size, spacing, outlineColor);
            }
        }
        Raylib.DrawTextEx(font, text, pos, size, spacing, face);
    }
}
