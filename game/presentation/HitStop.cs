using Teezooka.Platform;
using Teezooka.Platform.Content;

namespace Teezooka.Game;

/// <summary>
/// A moment of weight: <see cref="hitStop"/> slows the game to <see cref="timeScale"/> for <see cref="frames"/>
/// frames, then puts the time scale back to 1, unless something else has set it meanwhile (a pause of the
/// social SDK, a reload), which then keeps its own. At a time scale of 0 the game simply holds still for those
/// frames and then goes on exactly as it would have, only later: the blast's flash hangs for a beat.
/// </summary>
public sealed class HitStop : Component, IUpdatable
{
    [ContentRange(0, 1)] public float timeScale;
    public int frames = 5;

    private int left;

    public void hitStop()
    {
        if (frames <= 0) return;
        left = frames;
        Runtime.Clock.TimeScale = timeScale;
    }

    public void OnUpdate()
    {
        if (left <= 0) return;
        if (--left > 0) return;
        if (Runtime.Clock.TimeScale == timeScale) Runtime.Clock.TimeScale = 1f;
    }

    protected override void OnDisable()
    {
        if (left > 0 && Runtime.Clock.TimeScale == timeScale) Runtime.Clock.TimeScale = 1f;
        left = 0;
    }
}
