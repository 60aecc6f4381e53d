namespace Teezooka.Platform.Input;

/// <summary>Where a host's input comes from for the coming frame: the window, a script, the automatic player, a shot routine.</summary>
public interface IInputSource
{
    /// <summary>Delivers the events that arrive before frame <see cref="InputFeed.Frame"/> through <paramref name="feed"/>.</summary>
    void Poll(InputFeed feed);

    /// <summary>Whether the last poll ended the run: the run loop then stops before the frame it polled for.</summary>
    bool EndsRun => false;
}
