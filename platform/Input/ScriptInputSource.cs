namespace Teezooka.Platform.Input;

/// <summary>Plays a loaded script back: each frame delivers the events stamped with that frame. End lines deliver nothing.</summary>
public sealed class ScriptInputSource(IReadOnlyList<InputEvent> events) : IInputSource
{
    private int next;

    public IReadOnlyList<InputEvent> Events { get; } = events;

    /// <summary>Where a run of this script ends unless told otherwise.</summary>
    public int EndFrame => InputScript.EndFrame(Events);

    public void Poll(InputFeed feed)
    {
        while (next < Events.Count && Events[next].Frame <= feed.Frame)
        {
            var e = Events[next++];
            if (e.Kind != InputEventKind.End) feed.Deliver(e);
        }
    }
}
