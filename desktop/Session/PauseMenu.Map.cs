using System.Drawing;
using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Input;

namespace Teezooka.Desktop;

// The level map: a page of the pause panel with every template won so far and its best stars, in template order,
// and Back. Choosing a template plays it as practice (its win goes to the records, never to the progress) and the
// game then returns to the player's level; Back or Esc goes back to the panel.
public sealed partial class PauseMenu
{
    /// <summary>Templates a row of the map holds.</summary>
    public const int MapColumns = 5;

    /// <summary>The most templates the map shows (the first ones won).</summary>
    public const int MapMost = 50;

    /// <summary>The map page is up (inside the open panel).</summary>
    public bool MapOpen { get; private set; }

    /// <summary>The highlighted cell: an index into <see cref="MapTemplates"/>, or its count for Back.</summary>
    public int MapSelected { get; private set; }

    /// <summary>The templates won so far, in template order, with their best stars.</summary>
    public IReadOnlyList<(int Template, int Stars)> MapTemplates { get; private set; } = [];

    public void OpenMap()
    {
        MapTemplates = [.. runtime.Records.All.Take(MapMost).Select(static kv => (kv.Key, kv.Value.Stars))];
        MapSelected = MapTemplates.Count == 0 ? 0 : MapTemplates.Count - 1;
        MapOpen = true;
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
        if (cell >= 0 && cell < MapTemplates.Count) Practice(MapTemplates[cell].Template);
        else CloseMap();
    }

    private void MapInput(InputState input, PadPresses pad, Vector2 screenSize, bool back)
    {
        int cells = MapTemplates.Count + 1;
        if (back)
        {
            input.Consume();
            CloseMap();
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
        for (int i = 0; i <= templates; i++)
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

    /// <summary>Cell <paramref name="index"/> of the map (the count of templates is Back, under the grid), in screen pixels from the top-left corner.</summary>
    public static RectangleF MapCellRect(int index, Vector2 screenSize, int templates)
    {
        float u = Unit(screenSize);
        var panel = MapRect(screenSize);
        if (index >= templates)
        {
            float bw = 300 * u, bh = 64 * u;
            return new RectangleF(panel.X + (panel.Width - bw) / 2, panel.Bottom - bh - 24 * u, bw, bh);
        }
        float cell = 88 * u, gap = 6 * u, left = panel.X + (panel.Width - (MapColumns * cell + (MapColumns - 1) * gap)) / 2;
        int row = index / MapColumns, col = index % MapColumns;
        // Ten rows fit between the title and Back.
        return new RectangleF(left + col * (cell + gap), panel.Y + 96 * u + row * (cell * 0.62f + gap), cell, cell * 0.62f);
    }
}
