namespace Teezooka.Desktop;

/// <summary>
/// What the desktop game remembers between runs besides the progress: the window's place and size, fullscreen,
/// sound, edge smoothing and the automatic quality step, and which first-launch hints the player no longer needs. Sizes and positions are window units.
/// </summary>
public sealed record GameSettings
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MinSize = 160;
    public const int MaxSize = 16384;

    public int WindowWidth { get; init; } = DefaultWidth;
    public int WindowHeight { get; init; } = DefaultHeight;

    /// <summary>The window's top-left corner on the desktop; null lets the system place it.</summary>
    public int? WindowX { get; init; }
    public int? WindowY { get; init; }

    public bool Fullscreen { get; init; }
    public bool Sound { get; init; } = true;

    /// <summary>
    /// The world's edges are smoothed by a post-process pass. Off saves its cost (a few milliseconds a frame on a
    /// software renderer) at the price of stepped edges.
    /// </summary>
    public bool Smoothing { get; init; } = true;

    /// <summary>The player switched the smoothing on the pause panel: the automatic quality step leaves it as it is.</summary>
    public bool SmoothingChosen { get; init; }

    /// <summary>How far the game stepped its picture down because frames kept missing the display (see <see cref="QualityStep"/>).</summary>
    public int QualityStep { get; init; }

    /// <summary>The player has walked once, so the walking hint is not shown again.</summary>
    public bool WalkHintDone { get; init; }

    /// <summary>The player has aimed and fired once, so the aiming hint is not shown again.</summary>
    public bool AimHintDone { get; init; }

    public static GameSettings Defaults { get; } = new();
}
