using Teezooka.Game;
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
/// The stand-ins of one level, kept between the trials that rank shots: a runtime a trial is done with is the next
/// trial's stand-in, with that trial's snapshot laid over it, instead of a fresh runtime brought up to the level
/// again. The trials are dealt over a fixed number of lanes, each with a runtime of its own, so which runtime a trial
/// runs on (and what that runtime went through before) does not depend on the machine or on how the threads ran:
/// the same search ranks its shots the same everywhere. A runtime whose level ended in its trial (lost, or won beyond
/// calling off) is let go and its lane starts afresh.
/// </summary>
public sealed class StandIns(LevelStart levelUp) : IDisposable
{
    /// <summary>How many runtimes a level keeps for its trials; trials run side by side at most this many at once.</summary>
    public const int Lanes = 4;

    private readonly Fork?[] lanes = new Fork?[Lanes];
    private bool disposed;

    /// <summary>Where the level comes up, for stand-ins made fresh.</summary>
    public LevelStart LevelUp => levelUp;

    /// <summary>
    /// Lane <paramref name="lane"/>'s stand-in with <paramref name="snapshot"/> laid over it (a fresh one when the lane has
    /// none; when <paramref name="fresh"/>, a fresh one and the lane keeps its own). Each lane is used by one trial at a time.
    /// </summary>
    public Fork Take(int lane, RuntimeSnapshot snapshot, bool fresh = false)
    {
        if (fresh) return Fork.StandInFor(levelUp, snapshot);
        Fork? fork;
        lock (lanes)
        {
            fork = lanes[lane];
            lanes[lane] = null;
        }
        if (fork is null) return Fork.StandInFor(levelUp, snapshot);
        try
        {
            snapshot.ApplyTo(fork.Runtime);
            return fork;
        }
        catch
        {
            fork.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Whether a runtime a trial is done with can stand in again: its level still in play with nothing of its end under
    /// way (a ball that has only dropped out of reach ends a trial before the level knows it is lost), or its ball just
    /// over the finish, whose delayed win is then called off here (a snapshot laid over it puts back everything else the
    /// crossing changed: the flags, the banner, the finish view). A blast still on its way is called off too.
    /// </summary>
    public static bool ReadyAgain(Runtime rt)
    {
        var gpm = Singleton.Get<GamePlayManager>(rt);
        if (Singleton.Get<GameManager>(rt) is not { } gm || !ShotRoutine.LevelInPlay(gm, gpm)) return false;
        if (gpm is { hasCrossedFinish: true }) rt.Routines.StopOwnedBy(gpm);
        // A trial that ended before its blast went off: the blast must not go off in the next one.
        if (rt.FindFirst<PlayerShoot>() is { delayShotTween.IsActive: true } shoot) shoot.delayShotTween.Kill(complete: false);
        return true;
    }

    /// <summary>Gives lane <paramref name="lane"/> back a stand-in, to be used again when <paramref name="reusable"/> and the lane has none, otherwise lets it go.</summary>
    public void Give(int lane, Fork fork, bool reusable)
    {
        lock (lanes)
        {
            if (reusable && !disposed && lanes[lane] is null)
            {
                lanes[lane] = fork;
                return;
            }
        }
        fork.Dispose();
    }

    public void Dispose()
    {
        var left = new List<Fork>();
        lock (lanes)
        {
            disposed = true;
            for (int i = 0; i < lanes.Length; i++)
            {
                if (lanes[i] is { } f) left.Add(f);
                lanes[i] = null;
            }
        }
        foreach (var fork in left) fork.Dispose();
    }
}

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
