namespace Teezooka.Platform.Input;

/// <summary>
/// The host's side of the run loop (<see cref="InputFeed.Run(IInputSource?, Func{InputFeed, bool}, IFrameHost)"/>):
/// how long each frame is and what follows it. The window times its frames and draws after each; the headless
/// hosts run frames of a fixed length (<see cref="FixedFrames"/>).
/// </summary>
public interface IFrameHost
{
    /// <summary>The length in seconds of the frame about to run, asked before its input is polled.</summary>
    float FrameSeconds(InputFeed feed);

    /// <summary>After the runtime's frame (<see cref="InputFeed.Frame"/> already counts it).</summary>
    void AfterFrame(InputFeed feed);
}
