using System.Numerics;
using Teezooka.Desktop;
using Teezooka.Platform.Input;
using Teezooka.Platform.Storage;

namespace Teezooka.Tests.Support;

/// <summary>
/// A headless game with the window's session round it (the pause panel, the level map, the kept wins), in a data
/// folder of its own: frames run as the window runs them, and keys and taps reach the panel as a player's do.
/// </summary>
public abstract class SessionWorld : IDisposable
{
    protected readonly TestWorld world = new(tempData: true);
    protected readonly DesktopSession session;

    protected SessionWorld()
    {
        var file = SettingsFile.In(world.DataDir!, world.Log);
        file.Load();
        session = new DesktopSession(world.Runtime, file);
    }

    public void Dispose()
    {
        world.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs <paramref name="frames"/> frames: the session before each, then a win being watched, then the session after.</summary>
    protected void Frame(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            session.BeforeFrame(default);
            world.Step();
            session.StepWatch();
            session.AfterFrame();
        }
    }

    protected void Press(Key key)
    {
        world.Host.KeyDown(key);
        Frame();
        world.Host.KeyUp(key);
    }

    /// <summary>A press and release in the middle of <paramref name="r"/>, in window pixels from the top left as the panel lays it out.</summary>
    protected void Tap(System.Drawing.RectangleF r)
    {
        var p = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        world.Host.PointerDown(p);
        Frame();
        world.Host.PointerUp(p);
        Frame();
    }
}
