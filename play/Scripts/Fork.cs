using Teezooka.Platform;
using Teezooka.Platform.Input;

namespace Teezooka.Play;

/// <summary>
/// Where a level comes up: a runtime from <paramref name="Maker"/> fed <paramref name="Events"/> up to
/// <paramref name="Frame"/> has the level up and its ball at rest, as the run had when the level came up there (the run
/// itself, replayed that far, or a fresh runtime that starts at the level).
/// </summary>
public sealed record LevelStart(TrialRuntimes Maker, IReadOnlyList<InputEvent> Events, int Frame);

/// <summary>
/// A headless runtime kept standing at a point of a run, with the feed that drives it: to go on from there without
/// replaying what led to it. A stand-in only copies the state of the run (see <see cref="RuntimeSnapshot"/>).
/// </summary>
public sealed class Fork : IDisposable
{
    private readonly TrialRuntimes maker;

    private Fork(TrialRuntimes maker, Runtime runtime, InputFeed feed, bool standIn)
    {
        this.maker = maker;
        Runtime = runtime;
        Feed = feed;
        StandIn = standIn;
    }

    public Runtime Runtime { get; }
    public InputFeed Feed { get; }

    /// <summary>Copies a run's state rather than having played it: what happens on it only comes close to the run.</summary>
    public bool StandIn { get; }

    /// <summary>A fresh runtime booted and fed <paramref name="prefix"/> up to frame <paramref name="until"/>.</summary>
    public static Fork Start(TrialRuntimes maker, IReadOnlyList<InputEvent> prefix, int until)
    {
        var rt = maker.Create();
        try
        {
            return new Fork(maker, rt, Replay(rt, prefix, until), standIn: false);
        }
        catch
        {
            rt.Shutdown();
            throw;
        }
    }

    /// <summary>A fresh runtime brought to where the level came up, with <paramref name="snapshot"/> laid over it.</summary>
    public static Fork StandInFor(LevelStart levelUp, RuntimeSnapshot snapshot)
    {
        var maker = levelUp.Maker;
        var rt = maker.Create();
        try
        {
            var feed = Replay(rt, levelUp.Events, levelUp.Frame);
            snapshot.ApplyTo(rt);
            return new Fork(maker, rt, feed, standIn: true);
        }
        catch
        {
            rt.Shutdown();
            throw;
        }
    }

    /// <summary>Boots <paramref name="rt"/> and feeds it <paramref name="prefix"/> up to frame <paramref name="until"/>.</summary>
    public static InputFeed Replay(Runtime rt, IReadOnlyList<InputEvent> prefix, int until)
    {
        rt.Scenes.LoadNow(GameSetup.BootScene);
        var feed = new InputFeed(rt);
        var source = new ScriptInputSource(prefix);
        feed.Run(source, f => f.Frame >= until, HeadlessRun.FrameSeconds);
        // Events stamped with the start frame itself are part of the prefix too.
        source.Poll(feed);
        return feed;
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        maker.Retire(Runtime, Feed.Frame);
    }
}
