using System.Drawing;
using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Input;

namespace Teezooka.Desktop;

// The level map: a page of the pause panel with every template won so far and its best stars, in template order,
// Back and Watch. Choosing a template plays it as practice (its win goes to the records, never to the progress) and
// the game then returns to the player's level; Back or Esc goes back to the panel. Watch turns the map to watching:
// choosing a template then plays its kept win in the window (Back, Esc or Watch again turn it back).
public sealed partial class PauseMenu
{
    /// <summary>Templates a row of the map holds.</summary>
    public const int MapColumns = 5;

    /// <summary>The most templates the map shows (the first ones won).</summary>
    public const int MapMost = 50;

    /// <summary>The map page is up (inside the open panel).</summary>
    public bool MapOpen { get; private set; }

    /// <summary>Choosing a template watches its kept win instead of playing it.</summary>
    public bool MapWatching { get; private set; }

    /// <summary>The line the map shows under its cells (a replay that cannot be watched, one being checked), or null.</summary>
    public string? MapNote { get; set; }

    /// <summary>Whether a template has a kept win to watch (the session's replays); none without it.</summary>
    public Func<int, bool>? HasReplay { get; set; }

    /// <summary>For each of <see cref="MapTemplates"/>, whether it has a kept win to watch, as the map was opened.</summary>
    public IReadOnlyList<bool> MapReplays { get; private set; } = [];

    /// <summary>Raised when a template is chosen in watching: the session plays its kept win.</summary>
    public event Action<int>? WatchChosen;

    /// <summary>The highlighted cell: an index into <see cref="MapTemplates"/>, its count for Back, one more for Watch.</summary>
    public int MapSelected { get; private set; }

    /// <summary>The templates won so far, in template order, with their best stars.</summary>
    public IReadOnlyList<(int Template, int Stars)> MapTemplates { get; private set; } = [];

    public void OpenMap()
    {
        MapTemplates = [.. runtime.Records.All.Take(MapMost).Select(static kv => (kv.Key, kv.Value.Stars))];
        MapReplays = [.. MapTemplates.Select(t => HasReplay?.Invoke(t.Template) ?? false)];
        MapSelected = MapTemplates.Count == 0 ? 0 : MapTemplates.Count - 1;
        MapOpen = true;
        MapWatching = false;
        MapNote = null;
        pressedItem = -1;
    }

    public void CloseMap()
    {
        MapOpen = false;
        pressedItem = -1;
    }

    /// <summary>Plays <paramref name="template"/> as practice, from its start.</summary>
    public void Practice(int template)
    {
        runtime.Records.PracticeTemplate = template;
        CloseMap();
        runtime.Pause.Resume();
        Singleton.Get<GameManager>(runtime)?.LoadLevel();
    }

    private void ChooseCell(int cell)
    {
        MapNote = null;
        if (cell >= 0 && cell < MapTemplates.Count)
        {
            if (MapWatching) WatchChosen?.Invoke(MapTemplates[cell].Template);
            else Practice(MapTemplates[cell].Template);
        }
        else if (cell == MapTemplates.Count + 1 || (cell == MapTemplates.Count && MapWatching)) MapWatching = !MapWatching;
        else CloseMap();
    }

    private void MapInput(InputState input, PadPresses pad, Vector2 screenSize, bool back)
    {
        int cells = MapTemplates.Count + 2;
        if (back)
        {
            input.Consume();
            if (MapWatching) MapWatching = false;
            else CloseMap();
            return;
        }
        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A)) MapSelected = (MapSelected + cells - 1) % cells;
        if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D)) MapSelected = (MapSelected + 1) % cells;
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.W) || pad.Up) MapSelected = Math.Max(0, MapSelected - MapColumns);
        if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.S) || pad.Down) MapSelected = Math.Min(cells - 1, MapSelected + MapColumns);
        int? chosen = null;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || pad.Confirm) chosen = MapSelected;
        foreach (var e in input.PointerEvents)
        {
            int cell = MapCellAt(e.Position, screenSize, MapTemplates.Count);
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                    pressedItem = cell;
                    if (cell >= 0) MapSelected = cell;
                    break;
                case PointerEventKind.Up:
                    if (cell >= 0 && cell == pressedItem) chosen = cell;
                    pressedItem = -1;
                    break;
            }
        }
        input.Consume();
        if (chosen is { } c) ChooseCell(c);
    }

    /// <summary>The map's cell under a point of the game's screen (pixels, y up): a template's index, the count for Back, or -1.</summary>
    public static int MapCellAt(Vector2 gamePoint, Vector2 screenSize, int templates)
    {
        var p = new PointF(gamePoint.X, screenSize.Y - gamePoint.Y);
        for (int i = 0; i <= templates + 1; i++)
            if (MapCellRect(i, screenSize, templates).Contains(p)) return i;
        return -1;
    }

    /// <summary>The map's panel, in screen pixels from the top-left corner.</summary>
    public static RectangleF MapRect(Vector2 screenSize)
    {
        float u = Unit(screenSize);
        float w = 500 * u, h = 840 * u;
        return new RectangleF((screenSize.X - w) / 2, (screenSize.Y - h) / 2, w, h);
    }

    /// <summary>
    /// Cell <paramref name="index"/> of the map (the count of templates is Back, one more is Watch, side by side under
    /// the grid), in screen pixels from the top-left corner.
    /// </summary>
    public static RectangleF MapCellRect(int index, Vector2 screenSize, int templates)
    {
        float u = Unit(screenSize);
        var panel = MapRect(screenSize);
        if (index >= templates)
        {
            float bw = 210 * u, bh = 64 * u, between = 20 * u;
            float x = panel.X + (panel.Width - 2 * bw - between) / 2 + (index > templates ? bw + between : 0);
            return new RectangleF(x, panel.Bottom - bh - 24 * u, bw, bh);
        }
        float cell = 88 * u, gap = 6 * u, left = panel.X + (panel.Width - (MapColumns * cell + (MapColumns - 1) * gap)) / 2;
        int row = index / MapColumns, col = index % MapColumns;
        // Ten rows fit between the title and Back.
        return new RectangleF(left + col * (cell + gap), panel.Y + 96 * u + row * (cell * 0.62f + gap), cell, cell * 0.62f);
    }

    /// <summary>The Stop button while a kept win is watched, in screen pixels from the top-left corner.</summary>
    public static RectangleF StopRect(Vector2 screenSize)
    {
        float u = Unit(screenSize), w = 150 * u, h = 56 * u, m = 12 * u;
        return new RectangleF(screenSize.X - w - m, screenSize.Y - h - m, w, h);
    }

    /// <summary>
    /// The input while a kept win is watched: Esc, the pad's Start, Enter, or a press and release on Stop stop it;
    /// nothing else reaches the game. True when the player asked to stop.
    /// </summary>
    public static bool StopInput(InputState input, PadPresses pad, Vector2 screenSize, ref bool pressedStop)
    {
        bool stop = input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Enter) || pad.Start;
        foreach (var e in input.PointerEvents)
        {
            bool on = StopRect(screenSize).Contains(new PointF(e.Position.X, screenSize.Y - e.Position.Y));
            if (e.Kind == PointerEventKind.Down) pressedStop = on;
            else if (e.Kind == PointerEventKind.Up)
            {
                stop |= on && pressedStop;
                pressedStop = false;
            }
        }
        input.Consume();
        return stop;
    }
}
