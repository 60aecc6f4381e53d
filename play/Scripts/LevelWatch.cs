using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Physics;

namespace Teezooka.Play;

/// <summary>
/// Watches a played level from outside, once before every frame, and changes nothing in it: the game seconds spent
/// waiting on a rolling ball (from each release until the ball is at rest again, or until the level is decided), the
/// seconds each blast that moved the ball took to bring it to rest, and the required pieces of the level as it stands
/// (a lost level comes up again with fresh ones).
/// </summary>
public sealed class LevelWatch
{
    /// <summary>The ball is at rest once it has stayed this slow (units a second) for <see cref="RestFrames"/> frames; the rest begins at the first of them.</summary>
    public const float RestSpeed = HintPlanner.RestSpeed;

    public const int RestFrames = 8;

    /// <summary>A blast that never sped the ball past this (units a second) did not move it: no time to rest is counted for it.</summary>
    public const float MovedSpeed = 0.5f;

    private readonly float frameSeconds;
    private readonly List<double> restSeconds = [];
    private readonly List<RequiredPiece> pieces = [];
    private GolfBall? ball;
    private Rigidbody? body;
    private PlayerShoot? shoot;
    private GamePlayManager? manager;
    private int shots;
    private int? waitingFrom, blastAt;
    private bool blastPending, moved, decided;
    private int stillSince = -1;

    public LevelWatch(float frameSeconds) => this.frameSeconds = frameSeconds;

    /// <summary>Seconds waited on a rolling ball so far.</summary>
    public double WaitingSeconds { get; private set; }

    /// <summary>Seconds from each blast that moved the ball to the ball at rest, in the order they came.</summary>
    public IReadOnlyList<double> RestSeconds => restSeconds;

    /// <summary>The names of the required pieces of the level as it stands that the ball has not been through.</summary>
    public List<string> Missed() => [.. pieces.Where(static p => !p.passed).Select(static p => p.Entity.Name)];

    /// <summary>What <see cref="Missed"/> said when the ball last crossed the finish line (the win is only shown later, and the next level may come up by then).</summary>
    public IReadOnlyList<string> MissedAtFinish { get; private set; } = [];

    /// <summary>Looks at the runtime as it stands before frame <paramref name="frame"/>.</summary>
    public void Before(Runtime runtime, int frame)
    {
        var current = Singleton.Get<GolfBall>(runtime);
        if (current != ball)
        {
            // A new level (or the same one again after a loss): its own pieces, its own shot count.
            End(frame);
            ball = current;
            body = ball?.Entity.GetComponent<Rigidbody>();
            manager = Singleton.Get<GamePlayManager>(runtime);
            shoot = runtime.FindFirst<PlayerShoot>();
            shots = shoot?.shotCount ?? 0;
            pieces.Clear();
            decided = false;
            if (ball is not null) runtime.FindAll(pieces, includeInactive: true);
        }
        if (ball is null || body is null || shoot is null) return;
        if (manager is { hasCrossedFinish: true } or { hasLevelLost: true } || ball.IsDestroyed)
        {
            if (!decided && manager is { hasCrossedFinish: true }) MissedAtFinish = Missed();
            decided = true;
            End(frame);
            return;
        }
        if (shoot.shotCount != shots)
        {
            shots = shoot.shotCount;
            waitingFrom ??= frame;
            blastPending = true;
            blastAt = null;
        }
        if (blastPending && !shoot.delayShotTween.IsActive)
        {
            blastPending = false;
            blastAt = frame;
            moved = false;
            stillSince = -1;
        }
        if (waitingFrom is null && blastAt is null) return;
        float speed = body.IsSleeping ? 0 : body.Velocity.Length();
        if (speed > MovedSpeed) moved = true;
        if (blastPending) return;
        if (speed > RestSpeed) { stillSince = -1; return; }
        if (stillSince < 0) stillSince = frame;
        if (frame - stillSince + 1 < RestFrames) return;
        if (waitingFrom is { } from) WaitingSeconds += (stillSince - from) * (double)frameSeconds;
        if (blastAt is { } at && moved) restSeconds.Add((stillSince - at) * (double)frameSeconds);
        waitingFrom = blastAt = null;
    }

    // The level was decided or went away: a wait still running ends here, a blast still rolling is not counted.
    private void End(int frame)
    {
        if (waitingFrom is { } from) WaitingSeconds += (frame - from) * (double)frameSeconds;
        waitingFrom = blastAt = null;
        blastPending = false;
        stillSince = -1;
    }
}
