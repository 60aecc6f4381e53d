namespace Teezooka.Desktop;

/// <summary>
/// Whether the game's own pointer is drawn: not while a script or the automatic player drives the game (the mouse
/// then steers nothing), and not once the mouse has rested for <see cref="HideAfterSeconds"/>; it is back on the
/// next movement or press. Window-free; the window tells it each frame what the mouse did.
/// </summary>
public sealed class PointerIdle
{
    public const double HideAfterSeconds = 3;

    private double lastActive = double.NaN, now;

    /// <summary>Takes one frame at <paramref name="now"/> seconds; <paramref name="active"/> when the mouse moved or a button was down.</summary>
    public void Frame(double now, bool active)
    {
        if (active || double.IsNaN(lastActive)) lastActive = now;
        this.now = now;
    }

    /// <summary>The pointer is drawn this frame.</summary>
    public bool Shown(bool scripted) => !scripted && now - lastActive < HideAfterSeconds;
}
