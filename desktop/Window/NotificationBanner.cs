using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Services;

namespace Teezooka.Desktop;

/// <summary>
/// A small banner across the top of the window showing the reminders that came due while the game was not
/// running: the first one's title and text, and how many more there were. It shows for
/// <see cref="ShowSeconds"/> of real time from the first frame and fades out at the end. Needs an open window.
/// </summary>
public sealed unsafe class NotificationBanner
{
    public const float ShowSeconds = 6f;
    private const float FadeSeconds = 0.6f;

    private readonly byte[]? title;
    private readonly byte[]? body;
    private double startedAt = double.NaN;

    public NotificationBanner(IReadOnlyList<PendingNotification> due)
    {
        if (due.Count == 0) return;
        var first = due[0];
        title = Encode(first.Title);
        string more = due.Count == 1 ? "" : string.Format(CultureInfo.InvariantCulture, "   (+{0} more)", due.Count - 1);
        body = Encode(first.Text + more);
    }

    /// <summary>Draws the banner (call between BeginDrawing and EndDrawing, after the scene).</summary>
    public void Draw(FontSet fonts)
    {
        if (title is null || body is null) return;
        double now = Raylib.GetTime();
        if (double.IsNaN(startedAt)) startedAt = now;
        float left = ShowSeconds - (float)(now - startedAt);
        if (left <= 0) return;
        float alpha = Math.Clamp(left / FadeSeconds, 0, 1);
        float w = Raylib.GetScreenWidth();
        float width = MathF.Min(w - 24, 460);
        var box = new Rectangle((w - width) / 2, 14, width, 78);
        Raylib.DrawRectangleRounded(box, 0.3f, 8, Fade(new Raylib_cs.Color(16, 32, 64, 235), alpha));
        var icon = new Vector2(box.X + 40, box.Y + box.Height / 2);
        Raylib.DrawCircleV(icon, 24, Fade(new Raylib_cs.Color(255, 210, 63, 255), alpha));
        Raylib.DrawCircleV(icon, 10, Fade(new Raylib_cs.Color(46, 134, 222, 255), alpha));
        float x = box.X + 76;
        var font = fonts.For(26);
        fixed (byte* t = title)
            Raylib.DrawTextEx(font, (sbyte*)t, new Vector2(x, box.Y + 12), 26, 0.5f, Fade(Raylib_cs.Color.White, alpha));
        font = fonts.For(22);
        fixed (byte* b = body)
            Raylib.DrawTextEx(font, (sbyte*)b, new Vector2(x, box.Y + 44), 22, 0.5f, Fade(new Raylib_cs.Color(220, 230, 245, 255), alpha));
    }

    private static Raylib_cs.Color Fade(Raylib_cs.Color c, float alpha) => c with { A = (byte)(c.A * alpha) };

    private static byte[] Encode(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }
}
