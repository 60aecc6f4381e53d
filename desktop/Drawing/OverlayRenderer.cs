/*
 * Draws one view per frame over the game, chosen from the session's state: the watching controls,
 * the paused screen with either its panel or the level map, or the button, note and hints shown
 * during play. Positions and sizes are worked out in screen pixels and divided by ppu only as they
 * go to Raylib, rectangles through Units and text inside Measure and DrawCentred. HintSize and
 * DrawHint both take their numbers from HintMetrics, so the box that is laid out matches the box
 * that is drawn. Text passes through one shared byte buffer, so each string must be encoded right
 * before it is measured or drawn.
 */
using System.Drawing;
using System.Numerics;
using Raylib_cs;
using Teezooka.Platform.Maths;

namespace Teezooka.Desktop;

/// <summary>
/// Draws what the desktop session puts over the game: the pause panel over the dimmed picture, the pause
/// button, the note of a switch made with a key, and the first-launch hints. Layout comes from <see cref="PauseMenu"/>, so what is drawn is what the pointer hits.
/// Call after the scene, between BeginDrawing and EndDrawing. Allocates nothing per frame.
/// </summary>
public sealed unsafe class OverlayRenderer(FontSet fonts)
{
    private static readonly Raylib_cs.Color Dim = new(8, 10, 16, 150);
    private static readonly Raylib_cs.Color Panel = new(246, 247, 250, 240);
    private static readonly Raylib_cs.Color Ink = new(30, 34, 44, 255);
    private static readonly Raylib_cs.Color Button = new(58, 66, 86, 255);
    private static readonly Raylib_cs.Color ButtonFaint = new(58, 66, 86, 90);
    private static readonly Raylib_cs.Color ButtonSelected = new(255, 138, 36, 255);
    private static readonly Raylib_cs.Color HintBack = new(12, 16, 24, 170);
    /// <summary>
    /// Overwritten by each Encode call, so its contents hold only for the Raylib call that follows.
    /// It is passed by ref, which lets the encoder replace the array; pin it only after encoding.
    /// </summary>
    private byte[] utf8 = new byte[256];

    /// <summary>
    /// The three views exclude each other, and watching wins even when the menu is open. screen is
    /// in pixels and ppu is pixels per drawing unit, so it must not be zero.
    /// </summary>
    public void Draw(DesktopSession session, Vector2 screen, float ppu)
    {
        if (session.Watching is not null) DrawWatching(session, screen, ppu);
        else if (session.Menu.IsOpen) DrawPause(session.Menu, screen, ppu);
        else
        {
            if (session.Menu.LevelRunning) DrawPauseButton(screen, ppu);
            // Drawn before the early return below, so a note shows whether or not any hint does.
            if (session.Menu.Note is { } note) DrawHint(note, new Vector2(screen.X / 2, screen.Y * 0.3f), 30 * PauseMenu.Unit(screen), ppu);
            var hints = session.Hints;
            if (!hints.ShowAim && !hints.ShowWalk) return;
            float u = PauseMenu.Unit(screen);
            float size = 24 * u;
            // Both texts are measured even if one is hidden, because Layout places them as a pair;
            // a hint's place therefore doesn't depend on whether the other is showing.
            var walk = HintSize(FirstLaunchHints.WalkText, size, ppu);
            var aim = HintSize(FirstLaunchHints.AimText, size, ppu);
            var (walkAt, aimAt, scale) = FirstLaunchHints.Layout(screen, walk, aim);
            if (hints.ShowAim) DrawHint(FirstLaunchHints.AimText, aimAt, size * scale, ppu);
            if (hints.ShowWalk) DrawHint(FirstLaunchHints.WalkText, walkAt, size * scale, ppu);
        }
    }

    /// <summary>The box a hint is drawn in, in screen pixels.</summary>
    private Vector2 HintSize(string text, float size, float ppu)
    {
        var (widest, lines, lineHeight, pad) = HintMetrics(text, size, ppu);
        // The box is 1.2 pads taller than its lines, 0.6 above and 0.6 below, as in DrawHint. One
        // line at size 24 has a line height of 28.8 and a pad of 14.4, giving a height of 46.08.
        return new Vector2(widest + 2 * pad, lines * lineHeight + 1.2f * pad);
    }

    private (float Widest, int Lines, float LineHeight, float Pad) HintMetrics(string text, float size, float ppu)
    {
        float widest = 0;
        ReadOnlySpan<char> all = text;
        foreach (var line in all.EnumerateLines()) widest = MathF.Max(widest, Measure(line, size, ppu));
        // Lines are counted by '\n', so an empty text still counts as one line and keeps a box of
        // padding and line height.
        return (widest, all.Count('\n') + 1, size * 1.2f, size * 0.6f);
    }

    private void DrawPause(PauseMenu menu, Vector2 screen, float ppu)
    {
        float u = PauseMenu.Unit(screen);
        // DrawRectangle takes whole units, so the size is rounded up to leave no undimmed strip:
        // 1000 pixels at ppu 1.5 is 666.67 units, drawn as 667. This comes before the map branch
        // so that the map is dimmed behind as well.
        Raylib.DrawRectangle(0, 0, (int)MathF.Ceiling(screen.X / ppu), (int)MathF.Ceiling(screen.Y / ppu), Dim);
        if (menu.MapOpen)
        {
            DrawMap(menu, screen, ppu, u);
            return;
        }
        var panel = PauseMenu.PanelRect(screen);
        Raylib.DrawRectangleRounded(Units(panel, ppu), 0.08f, 8, Panel);
        DrawCentred("Paused", new Vector2(panel.X + panel.Width / 2, panel.Y + 62 * u), 46 * u, Ink, ppu);
        for (int i = 0; i < PauseMenu.Items.Length; i++)
        {
            var r = PauseMenu.ItemRect(i, screen);
            Raylib.DrawRectangleRounded(Units(r, ppu), 0.3f, 8, i == menu.Selected ? ButtonSelected : Button);
            DrawCentred(menu.Label(PauseMenu.Items[i]), new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), 28 * u, Raylib_cs.Color.White, ppu);
        }
    }

    private static readonly Raylib_cs.Color StarLit = new(255, 209, 64, 255), StarDim = new(255, 255, 255, 60);

    // While a kept win is watched: what it is along the top, and Stop in the lower right corner.
    private void DrawWatching(DesktopSession session, Vector2 screen, float ppu)
    {
        float u = PauseMenu.Unit(screen);
        var stop = PauseMenu.StopRect(screen);
        // The line sits above the Stop button, centred on the screen's width. At size 22u a
        // one-line box is 42.24u high, so its bottom edge clears the button by about 23u.
        DrawHint(session.WatchLine, new Vector2(screen.X / 2, stop.Y - 44 * u), 22 * u, ppu);
        Raylib.DrawRectangleRounded(Units(stop, ppu), 0.3f, 8, ButtonSelected);
        DrawCentred("Stop", new Vector2(stop.X + stop.Width / 2, stop.Y + stop.Height / 2), 28 * u, Raylib_cs.Color.White, ppu);
    }

    private const string ChooseToWatch = "Choose a level to see your best win of it";

    // The level map: each template won, its number over its best stars; Back and Watch under them.
    private void DrawMap(PauseMenu menu, Vector2 screen, float ppu, float u)
    {
        var panel = PauseMenu.MapRect(screen);
        Raylib.DrawRectangleRounded(Units(panel, ppu), 0.05f, 8, Panel);
        DrawCentred(menu.MapWatching ? "Watch a win" : "Level map", new Vector2(panel.X + panel.Width / 2, panel.Y + 50 * u), 42 * u, Ink, ppu);
        var won = menu.MapTemplates;
        if (won.Count == 0)
            DrawCentred("No level won yet", new Vector2(panel.X + panel.Width / 2, panel.Y + 140 * u), 26 * u, Ink, ppu);
        // The menu's own note takes precedence over the standing prompt, which appears only in
        // watching mode; with neither, nothing is drawn.
        if ((menu.MapNote ?? (menu.MapWatching ? ChooseToWatch : null)) is { } note)
        {
            // Index won.Count is the Back cell, so the note stays just above the bottom buttons
            // however many levels there are.
            var back = PauseMenu.MapCellRect(won.Count, screen, won.Count);
            DrawCentred(note, new Vector2(panel.X + panel.Width / 2, back.Y - 28 * u), 20 * u, Ink, ppu);
        }
        // Runs two past the levels: won.Count is Back and won.Count + 1 is Watch or Play. With no
        // level won, just those two are drawn.
        for (int i = 0; i <= won.Count + 1; i++)
        {
            var r = PauseMenu.MapCellRect(i, screen, won.Count);
            // Watching, a level without a kept win is drawn faint.
            bool faint = menu.MapWatching && i < won.Count && !menu.MapReplays[i];
            // Selection outranks faintness, so a level without a replay still shows as selected.
            Raylib.DrawRectangleRounded(Units(r, ppu), 0.3f, 8, i == menu.MapSelected ? ButtonSelected : faint ? ButtonFaint : Button);
            if (i >= won.Count)
            {
                string label = i == won.Count ? "Back" : menu.MapWatching ? "Play" : "Watch";
                DrawCentred(label, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), 28 * u, Raylib_cs.Color.White, ppu);
                continue;
            }
            var (template, stars) = won[i];
            DrawCentred(template.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(r.X + r.Width / 2, r.Y + r.Height * 0.34f), 24 * u, Raylib_cs.Color.White, ppu);
            float star = r.Height * 0.36f;
            for (int k = 0; k < 3; k++)
            {
                Rlgl.PushMatrix();
                // DrawStar takes a size but no position, so the matrix places it. With a cell 100
                // high a star is 36 across, and the three stand 37.8 apart around the cell's
                // middle. The pop must match the push or later drawing would be shifted.
                Rlgl.Translatef((r.X + r.Width / 2 + (k - 1) * star * 1.05f) / ppu, (r.Y + r.Height * 0.74f) / ppu, 0);
                UIRenderer.DrawStar(new Vector2(star / ppu), k < stars ? StarLit : StarDim);
                Rlgl.PopMatrix();
            }
        }
    }

    // A rounded dark square with two white bars.
    private static void DrawPauseButton(Vector2 screen, float ppu)
    {
        var r = PauseMenu.PauseButtonRect(screen);
        Raylib.DrawRectangleRounded(Units(r, ppu), 0.3f, 8, HintBack);
        // For a button 100 wide the bars are 14 wide with 12 between them, covering 30 to 44 and
        // 56 to 70, which is even about the middle.
        float barW = r.Width * 0.14f, barH = r.Height * 0.46f, gap = r.Width * 0.12f;
        float top = r.Y + (r.Height - barH) / 2, mid = r.X + r.Width / 2;
        Raylib.DrawRectangleRounded(Units(new RectangleF(mid - gap / 2 - barW, top, barW, barH), ppu), 0.4f, 4, Raylib_cs.Color.White);
        Raylib.DrawRectangleRounded(Units(new RectangleF(mid + gap / 2, top, barW, barH), ppu), 0.4f, 4, Raylib_cs.Color.White);
    }

    private void DrawHint(string text, Vector2 centre, float size, float ppu)
    {
        var (widest, lines, lineHeight, pad) = HintMetrics(text, size, ppu);
        ReadOnlySpan<char> all = text;
        var back = new RectangleF(centre.X - widest / 2 - pad, centre.Y - lines * lineHeight / 2 - pad * 0.6f,
            widest + 2 * pad, lines * lineHeight + 1.2f * pad);
        Raylib.DrawRectangleRounded(Units(back, ppu), 0.35f, 8, HintBack);
        // Centre of the first line, raised by half the height of the lines after it: two lines at
        // size 24 start 14.4 above the centre and end 14.4 below.
        float y = centre.Y - (lines - 1) * lineHeight / 2;
        foreach (var line in all.EnumerateLines())
        {
            DrawCentred(line, new Vector2(centre.X, y), size, Raylib_cs.Color.White, ppu);
            y += lineHeight;
        }
    }

    private static Raylib_cs.Rectangle Units(RectangleF r, float ppu) => new(r.X / ppu, r.Y / ppu, r.Width / ppu, r.Height / ppu);

    private float Measure(ReadOnlySpan<char> text, float size, float ppu)
    {
        Encode(text);
        var font = fonts.For(size);
        // The font is chosen by pixel size but measured in units, then the width is turned back
        // into pixels. The 0.02 spacing must equal the one in DrawCentred, or boxes would not fit
        // their text.
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(font, (sbyte*)p, size / ppu, size / ppu * 0.02f).X * ppu;
    }

    /// <summary>Draws one line centred on <paramref name="centre"/> (screen pixels from the top-left).</summary>
    private void DrawCentred(ReadOnlySpan<char> text, Vector2 centre, float size, Raylib_cs.Color color, float ppu)
    {
        Encode(text);
        var font = fonts.For(size);
        float s = size / ppu;
        fixed (byte* p = utf8)
        {
            var m = Raylib.MeasureTextEx(font, (sbyte*)p, s, s * 0.02f);
            Raylib.DrawTextEx(font, (sbyte*)p, centre / ppu - m / 2, s, s * 0.02f, color);
        }
    }

    private void Encode(ReadOnlySpan<char> line) => TextDrawing.Encode(ref utf8, line);
}
