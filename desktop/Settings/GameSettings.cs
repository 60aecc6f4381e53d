namespace Teezooka.Desktop;

/// <summary>
/// What the desktop game remembers between runs besides the progress: the window's place and size, fullscreen,
/// sound, music, edge smoothing and the automatic quality step, and which first-launch hints the player no longer needs. Sizes and positions are window units.
/// </summary>
public sealed record GameSettings
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MinSize = 160;

    /// <summary>
    /// The largest window side: a 4K screen either way up. Beyond it a software renderer takes most of a second a
    /// frame and the frame buffers a gigabyte (8192 × 8192 took 0.6 s a frame and 1.2 GB; 16384 × 16384, 4 s and 4.4 GB).
    /// </summary>
    public const int MaxSize = 4096;

    public int WindowWidth { get; init; } = DefaultWidth;
    public int WindowHeight { get; init; } = DefaultHeight;

    /// <summary>The window's top-left corner on the desktop; null lets the system place it.</summary>
    public int? WindowX { get; init; }
    public int? WindowY { get; init; }

    public bool Fullscreen { get; init; }
    public bool Sound { get; init; } = true;

    /// <summary>
    /// The world's edges are smoothed, by soft strips drawn along them with the world. Off saves its cost (about a
    /// millisecond a frame on a software renderer) at the price of stepped edges.
    /// </summary>
    public bool Smoothing { get; init; } = true;

    /// <summary>The player switched the smoothing on the pause panel: the automatic quality step leaves it as it is.</summary>
    public bool SmoothingChosen { get; init; }

    /// <summary>How far the game stepped its picture down because frames kept missing the display (see <see cref="QualityStep"/>).</summary>
    public int QualityStep { get; init; }

    /// <summary>The quiet music loop plays (while the sound is on).</summary>
    public bool Music { get; init; } = true;

    /// <summary>The player has walked once, so the walking hint is not shown again.</summary>
    public bool WalkHintDone { get; init; }

    /// <summary>The player has aimed and fired once, so the aiming hint is not shown again.</summary>
    public bool AimHintDone { get; init; }

    public static GameSettings Defaults { get; } = new();

    /// <summary>
    /// The remembered window size for a screen of <paramref name="screen"/> pixels (null: unknown): a side the screen
    /// cannot show (remembered from a larger screen, or written by hand) falls back to its default on its own.
    /// </summary>
    public (int Width, int Height) WindowSizeFor((int Width, int Height)? screen) =>
        screen is not { } s ? (WindowWidth, WindowHeight)
            : (WindowWidth <= s.Width ? WindowWidth : DefaultWidth, WindowHeight <= s.Height ? WindowHeight : DefaultHeight);
}
