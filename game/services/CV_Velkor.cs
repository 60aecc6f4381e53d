using Teezooka.Platform;
using Teezooka.Platform.Content;

namespace Teezooka.Game;

/// <summary>Starts the publisher's SDK in the boot scene and raises <see cref="sdkLoadedEvent"/> once it is ready.</summary>
[ContentLimit(1, "each one starts the publisher's SDK and, once it is ready, loads the next scene again")]
public sealed class CV_Velkor : Component
{
    public EventHook sdkLoadedEvent = new();

    private Action? readyListener;

    protected override void OnCreate()
    {
        readyListener = OnCorvaneVelkorReady;
        Runtime.Publisher.AddReadyListener(readyListener);
        if (!Runtime.Publisher.IsLoaded) Runtime.Publisher.Initialize();
    }

    // The SDK outlives the boot scene; a listener left behind would call into a destroyed component.
    protected override void OnDestroyed()
    {
        if (readyListener is not null) Runtime.Publisher.RemoveReadyListener(readyListener);
    }

    public void OnCorvaneVelkorReady()
    {
        if (IsDestroyed) return;
        sdkLoadedEvent.Invoke();
    }
}
