using System.Drawing;
using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Hosting;
using Teezooka.Platform.Input;

namespace Teezooka.Desktop;

public enum PauseChoice { Resume, Restart, Hint, Map, Sound, Music, Smoothing, Quit }

/// <summary>
/// The pause panel's behaviour, apart from drawing: Esc or a gamepad's Start opens and closes it; while open,
/// the arrow keys, W/S or the pad move the selection, Enter, Space or the pad's A take it, and the pointer
/// presses an item by going down and up on it. M toggles the sound at any time, and a short note on the screen
/// says which way. Sound, Music and Smoothing are switches: taking one flips it and leaves the panel open. While
/// the panel is closed, the pause button in the top-left corner opens it for a mouse or a finger: a press that
/// starts on it is the button's to its release, and the game sees none of it (no aim, no walk). The pause itself is the
/// runtime's <see cref="PauseState"/>, so the game's clock and tweens stand still while the panel is up.
/// Window-free: the window feeds it, tests drive it the same way.
/// </summary>
public sealed partial class PauseMenu
{
    public static readonly PauseChoice[] Items = [PauseChoice.Resume, PauseChoice.Restart, PauseChoice.Hint, PauseChoice.Map, PauseChoice.Sound, PauseChoice.Music, PauseChoice.Smoothing, PauseChoice.Quit];

    private readonly Runtime runtime;
    private int pressedItem = -1;

    private bool buttonHeld;

    public PauseMenu(Runtime runtime, bool soundOn, bool smoothingOn, bool musicOn = true)
    {
        this.runtime = runtime;
        SoundOn = soundOn;
        SmoothingOn = smoothingOn;
        MusicOn = musicOn;
    }

    /// <summary>How long the note of a switch made with M stays on the screen, in seconds of real time.</summary>
    public const float NoteSeconds = 1.5f;

    /// <summary>The note to show now ("Sound off" after M), or null.</summary>
    public string? Note => note is { } n && runtime.Clock.RealTime < noteUntil ? n : null;

    private string? note;
    private double noteUntil;

    /// <summary>The music loop plays (while the sound is on).</summary>
    public bool MusicOn { get; private set; }

    /// <summary>Raised when the music is switched, with the new state.</summary>
    public event Action<bool>? MusicChanged;

    public bool IsOpen => runtime.Pause.IsPaused;

    /// <summary>
    /// A level is there to pause: the game scene has started. Before that (the boot scene and its loading bar)
    /// there is nothing to resume or restart, so the panel does not open.
    /// </summary>
    public bool LevelRunning => Singleton.Get<GameManager>(runtime) is not null;

    /// <summary>The highlighted item's index in <see cref="Items"/>.</summary>
    public int Selected { get; private set; }

    public bool SoundOn { get; private set; }

    /// <summary>The world's edges are smoothed (see <see cref="GameSettings.Smoothing"/>).</summary>
    public bool SmoothingOn { get; private set; }

    /// <summary>The player chose Quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised when the sound is switched, with the new state.</summary>
    public event Action<bool>? SoundChanged;

    /// <summary>Raised when the smoothing is switched, with the new state.</summary>
    public event Action<bool>? SmoothingChanged;

    public static string Label(PauseChoice choice, bool soundOn, bool smoothingOn, bool musicOn = true) => choice switch
    {
        PauseChoice.Resume => "Resume",
        PauseChoice.Restart => "Restart level",
        PauseChoice.Hint => "Hint",
        PauseChoice.Map => "Level map",
        PauseChoice.Sound => soundOn ? "Sound: on" : "Sound: off",
        PauseChoice.Music => musicOn ? "Music: on" : "Music: off",
        PauseChoice.Smoothing => smoothingOn ? "Smoothing: on" : "Smoothing: off",
        _ => "Quit",
    };

    public string Label(PauseChoice choice) => Label(choice, SoundOn, SmoothingOn, MusicOn);

    public void Open(PauseReason reason)
    {
        if (!IsOpen) { Selected = 0; MapOpen = false; }
        pressedItem = -1;
        runtime.Pause.Pause(reason);
    }

    /// <summary>The window lost focus: the game waits, paused, until the player chooses (once a level is running).</summary>
    public void FocusLost()
    {
        if (LevelRunning) Open(PauseReason.FocusLost);
    }

    public void Choose(PauseChoice choice)
    {
        switch (choice)
        {
            case PauseChoice.Resume:
                runtime.Pause.Resume();
                break;
            case PauseChoice.Restart:
                // The level starts again as after a loss: no change to the stored progress.
                runtime.Pause.Resume();
                Singleton.Get<GameManager>(runtime)?.LoadLevel();
                break;
            case PauseChoice.Hint:
                // The game shows the hint once it is found; a level won after it earns at most one star.
                runtime.Pause.Resume();
                Singleton.Get<ShotHint>(runtime)?.Request();
                break;
            case PauseChoice.Map:
                OpenMap();
                break;
            case PauseChoice.Sound:
                ToggleSound();
                break;
            case PauseChoice.Music:
                ToggleMusic();
                break;
            case PauseChoice.Smoothing:
                ToggleSmoothing();
                break;
            case PauseChoice.Quit:
                QuitRequested = true;
                break;
        }
    }

    public void ToggleSound()
    {
        SoundOn = !SoundOn;
        SoundChanged?.Invoke(SoundOn);
    }

    /// <summary>The quality step turned the smoothing off: the switch shows it, nothing is raised (it is not the player's choice).</summary>
    public void StepDownSmoothing() => SmoothingOn = false;

    public void ToggleMusic()
    {
        MusicOn = !MusicOn;
        MusicChanged?.Invoke(MusicOn);
    }

    public void ToggleSmoothing()
    {
        SmoothingOn = !SmoothingOn;
        SmoothingChanged?.Invoke(SmoothingOn);
    }

    /// <summary>
    /// Reads this frame's keys, pointer and pad presses before the runtime's frame. Whatever the panel used is
    /// taken out of the frame's input, so the game never sees the press that opened, worked or closed it.
    /// </summary>
    public void HandleInput(InputState input, PadPresses pad, Vector2 screenSize)
    {
        if (input.GetKeyDown(Key.M))
        {
            ToggleSound();
            note = SoundOn ? "Sound on" : "Sound off";
            noteUntil = runtime.Clock.RealTime + NoteSeconds;
        }
        bool toggle = input.GetKeyDown(Key.Escape) || pad.Start;
        if (!IsOpen)
        {
            if (PauseButton(input, screenSize)) return;
            if (!toggle || !LevelRunning) return;
            Open(PauseReason.Player);
            input.Consume();
            return;
        }
        if (MapOpen)
        {
            MapInput(input, pad, screenSize, toggle);
            return;
        }
        if (toggle)
        {
            input.Consume();
            Choose(PauseChoice.Resume);
            return;
        }
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.W) || pad.Up) Selected = (Selected + Items.Length - 1) % Items.Length;
        if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.S) || pad.Down) Selected = (Selected + 1) % Items.Length;
        PauseChoice? chosen = null;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || pad.Confirm) chosen = Items[Selected];
        foreach (var e in input.PointerEvents)
        {
            int item = ItemAt(e.Position, screenSize);
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                    pressedItem = item;
                    if (item >= 0) Selected = item;
                    break;
                case PointerEventKind.Move:
                    if (item >= 0 && pressedItem < 0) Selected = item;
                    break;
                case PointerEventKind.Up:
                    if (item >= 0 && item == pressedItem) chosen = Items[item];
                    pressedItem = -1;
                    break;
            }
        }
        input.Consume();
        if (chosen is { } c) Choose(c);
    }

    // A press that starts on the pause button is the button's until its release, which opens the panel when it
    // comes on the button too; the game sees none of that press's frames. Returns whether it took the frame.
    private bool PauseButton(InputState input, Vector2 screenSize)
    {
        if (!LevelRunning) { buttonHeld = false; return false; }
        bool took = buttonHeld;
        foreach (var e in input.PointerEvents)
        {
            var p = new PointF(e.Position.X, screenSize.Y - e.Position.Y);
            bool on = PauseButtonRect(screenSize).Contains(p);
            if (e.Kind == PointerEventKind.Down && on) buttonHeld = took = true;
            else if (e.Kind == PointerEventKind.Up && buttonHeld)
            {
                buttonHeld = false;
                if (on) { input.Consume(); Open(PauseReason.Player); return true; }
            }
        }
        if (took) input.Consume();
        return took;
    }

    /// <summary>The pause button in the top-left corner, in screen pixels from the top-left corner (clear of the level badge in the other).</summary>
    public static RectangleF PauseButtonRect(Vector2 screenSize)
    {
        float u = Unit(screenSize), s = 52 * u, m = 12 * u;
        return new RectangleF(m, m, s, s);
    }

    /// <summary>The item under a point of the game's screen (pixels, y up), or -1.</summary>
    public static int ItemAt(Vector2 gamePoint, Vector2 screenSize)
    {
        var p = new PointF(gamePoint.X, screenSize.Y - gamePoint.Y);
        for (int i = 0; i < Items.Length; i++)
            if (ItemRect(i, screenSize).Contains(p)) return i;
        return -1;
    }

    /// <summary>The panel's size unit: 1 on the default 540×960 screen, following the smaller side.</summary>
    public static float Unit(Vector2 screenSize) => MathF.Max(0.4f, MathF.Min(screenSize.X / 540f, screenSize.Y / 960f));

    /// <summary>The panel behind the items, in screen pixels from the top-left corner.</summary>
    public static RectangleF PanelRect(Vector2 screenSize)
    {
        float u = Unit(screenSize);
        float w = 360 * u, h = (150 + Items.Length * 84) * u;
        return new RectangleF((screenSize.X - w) / 2, (screenSize.Y - h) / 2, w, h);
    }

    /// <summary>Item <paramref name="index"/>'s button, in screen pixels from the top-left corner.</summary>
    public static RectangleF ItemRect(int index, Vector2 screenSize)
    {
        float u = Unit(screenSize);
        var panel = PanelRect(screenSize);
        float w = 300 * u, h = 64 * u;
        return new RectangleF(panel.X + (panel.Width - w) / 2, panel.Y + 120 * u + index * 84 * u, w, h);
    }
}
