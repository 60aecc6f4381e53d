namespace Teezooka.Platform.Input;

/// <summary>Frames of <paramref name="seconds"/> each, with <paramref name="after"/>, if any, told of each frame run.</summary>
public sealed class FixedFrames(float seconds, Action<InputFeed>? after = null) : IFrameHost
{
    public float Seconds { get; set; } = seconds;

    public float FrameSeconds(InputFeed feed) => Seconds;

    public void AfterFrame(InputFeed feed) => after?.Invoke(feed);
}
