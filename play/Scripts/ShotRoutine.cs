using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Physics;
using Teezooka.Platform.Input;
using Teezooka.Platform.Maths;

namespace Teezooka.Play;

/// <summary>
/// One planned shot: where the character stands to take it (walking by <paramref name="Via"/> first, when set)
/// and the point it is aimed at; <paramref name="Kind"/> says how the planner chose that point (see the planner).
/// With <paramref name="FireAt"/>, the aim is held until that frame of the run and let go then, not before (a shot
/// through the course's moving parts goes when they are where the planner tried it with them).
/// </summary>
public readonly record struct ShotPlan(Vector3 Stand, Vector3 Aim, Vector3? Via = null, float Kind = 0, int? FireAt = null);

/// <summary>How a shot routine ended.</summary>
public enum ShotOutcome { Running, Settled, Won, Lost, NotReady }

/// <summary>
/// The automatic player's hands for one shot, played a frame at a time like a person at the screen: it waits
/// until the level is ready and the ball is still, walks to the stand with the joystick (a drag on the lower
/// screen), presses on the upper screen to aim, drags until the crosshair is on the aim point, releases, and
/// watches the ball until it rests again, crosses the finish or is lost. It reads the screen's world (where the
/// ball, the character and the camera are) and gives the game nothing but input events.
/// </summary>
public sealed class ShotRoutine : IInputSource
{
    /// <summary>Layers the aim ray hits: the course and the ball.</summary>
    public const int AimMask = Layers.AimMask;

    private const float StandReach = 0.45f;

    /// <summary>Slowest a ball counts as lying still for a trial that only ranks, metres a second.</summary>
    private const float RestSpeed = 0.05f;
    private const int MaxWaitFrames = 900;
    private const int MaxWalkFrames = 600;
    private const int MaxAimFrames = 150;
    private const int MaxSettleFrames = 720;

    private enum Phase { Wait, Walk, Face, Pause, Aim, Settle, Watch, Winning, Done }

    /// <summary>How long the ball is watched after it came to rest, in case something on the course knocks it on.</summary>
    public const int WatchFrames = 120;

    private readonly ShotPlan plan;
    private readonly bool waitOnly;
    private Phase phase;
    private int phaseFrames;
    private int stillFrames;
    private Vector2 pointer;
    private Vector2 joystickCentre;
    private Vector3 lastBall;
    private bool pressed;

    /// <param name="waitOnly">Only wait until the level is up and the ball is still (the start of a run).</param>
    /// <param name="watchFrames">How long to go on watching the ball once it has come to rest.</param>
    /// <param name="untilDecided">
    /// End as a win once the ball has crossed the finish (the level can then no longer be lost) instead of waiting for
    /// the win to show: for a trial that only ranks the shot, not for play that goes on from where it ends.
    /// </param>
    /// <param name="placed">
    /// Put the character at the stand and fire at the point the crosshair would rest on, instead of walking there and
    /// aiming with the pointer: for a trial that only ranks the shot (no input is given, so nothing of it can be replayed).
    /// </param>
    /// <param name="moving">
    /// The course's moving parts. A placed shot fires at once, not when walking and aiming would have fired it, so once
    /// the ball comes near one of them the routine stops with its outcome undecided (<see cref="ShotOutcome.Running"/>).
    /// A trial that only ranks (placed or not) ends as soon as the ball's rest is certain, away from all of them
    /// (<see cref="RestsAt"/>, see <see cref="RollAhead"/>).
    /// </param>
    /// <param name="onTime">
    /// For a placed shot: it goes when the played one will (the trial starts at the plan's <see cref="ShotPlan.FireAt"/>),
    /// so it is watched through the moving parts too.
    /// </param>
    /// <param name="course">For a trial that only ranks: the course's lowest floor and the lowest point of anything solid on it (a ball that falls below the one meeting nothing before the other is lost).</param>
    public ShotRoutine(ShotPlan plan, bool waitOnly = false, float lostBelow = float.NegativeInfinity, int watchFrames = WatchFrames, bool untilDecided = false, bool placed = false, MovingParts? moving = null, bool onTime = false, (float LowestFloor, float Bottom)? course = null)
    {
        (lowestFloor, courseBottom) = course ?? (float.NegativeInfinity, float.NegativeInfinity);
        this.moving = placed && !onTime ? moving : null;
        rollAhead = untilDecided && moving is not null ? new RollAhead(moving) : null;
        parts = untilDecided ? moving : null;
        this.watchFrames = watchFrames;
        this.untilDecided = untilDecided;
        this.placed = placed;
        this.plan = plan;
        this.waitOnly = waitOnly;
        this.lostBelow = lostBelow;
    }

    private readonly float lostBelow;
    private readonly float courseBottom;
    private readonly float lowestFloor;
    private readonly int watchFrames;
    private readonly bool untilDecided;
    private readonly bool placed;
    private readonly MovingParts? moving;
    private readonly RollAhead? rollAhead;
    private readonly MovingParts? parts;

    /// <summary>Where the ball was seen to come to rest ahead of time, for a trial that ended before it got there.</summary>
    public Vector3? RestsAt { get; private set; }
    private GameManager? level;
    private bool viaReached;
    private string releasedAt = "";

    public ShotOutcome Outcome { get; private set; }

    /// <summary>The routine is over (the outcome says how).</summary>
    public bool IsDone => phase == Phase.Done;

    /// <summary>As a run's input source it ends the run once it is done.</summary>
    void IInputSource.Poll(InputFeed feed) => Step(feed);
    bool IInputSource.EndsRun => IsDone;

    /// <summary>Gives this frame's input through <paramref name="feed"/>; call once before each frame.</summary>
    public void Step(InputFeed feed)
    {
        var rt = feed.Runtime;
        phaseFrames++;
        var gm = Singleton.Get<GameManager>(rt);
        var gpm = Singleton.Get<GamePlayManager>(rt);
        var ball = Singleton.Get<GolfBall>(rt);
        var player = Singleton.Get<PlayerMovement>(rt);
        if (phase != Phase.Wait && phase != Phase.Done && (gm is null || ball is null || player is null || gm != level))
        {
            // The scene went away under the shot: the level was lost and reloaded.
            Finish(feed, ShotOutcome.Lost);
            return;
        }
        // A ball or character that has dropped below the whole course is lost: no need to watch it fall all the way.
        // For a trial that only ranks, so is a ball falling below everything solid (nothing is left to meet it).
        if (phase is not (Phase.Wait or Phase.Done) && (gpm is not null && (gpm.hasLevelLost || gm!.gameOver)
            || ball!.Entity.Transform.Position.Y < lostBelow || player!.Entity.Transform.Position.Y < lostBelow
            || rollAhead is not null && rollAhead.FallsOff(rt, ball, lowestFloor, courseBottom)))
        {
            Finish(feed, ShotOutcome.Lost);
            return;
        }

        if (phase is Phase.Settle or Phase.Watch && moving is { None: false } && moving.Near(ball!.Entity.Transform.Position, BallRadius(ball)))
        {
            Finish(feed, ShotOutcome.Running);
            return;
        }

        switch (phase)
        {
            case Phase.Wait:
                if (!waitOnly && level is not null && (gm != level || !LevelInPlay(gm!, gpm)))
                {
                    // The level in play when the shot was to start was lost while the ball came to rest.
                    Finish(feed, ShotOutcome.Lost);
                    return;
                }
                if (gm is null || ball is null || player is null || rt.MainCamera is null || !LevelInPlay(gm, gpm))
                {
                    if (phaseFrames > MaxWaitFrames) Finish(feed, ShotOutcome.NotReady);
                    return;
                }
                level ??= gm;
                // A trial that only ranks starts at once when the ball lies still (it starts from a point where it rested).
                if (Still(ball) || phaseFrames > MaxWaitFrames || placed && ball.Entity.GetComponent<Rigidbody>() is { } body && body.Velocity.Length() <= RestSpeed)
                {
                    if (waitOnly) Finish(feed, ShotOutcome.Settled);
                    else if (placed)
                    {
                        FirePlaced(rt, player);
                        Enter(Phase.Settle);
                    }
                    else Enter(Phase.Walk);
                }
                return;

            case Phase.Walk:
                WalkStep(feed, player!.Entity.Transform.Position);
                return;

            case Phase.Face:
                FaceStep(feed, player!.Entity.Transform);
                return;

            case Phase.Pause:
                if (phaseFrames >= 3) Enter(Phase.Aim);
                return;

            case Phase.Aim:
                AimStep(feed);
                return;

            case Phase.Settle:
                if (gpm is not null && gpm.hasWonLevel || FinishCrossed(rt)) { Enter(Phase.Winning); return; }
                if (RestAhead(rt, ball!, player!, feed)) return;
                if (phaseFrames > 20 && Still(ball!) || phaseFrames > MaxSettleFrames) Enter(Phase.Watch);
                return;

            case Phase.Watch:
                if (gpm is not null && gpm.hasWonLevel || FinishCrossed(rt)) { Enter(Phase.Winning); return; }
                if (RestAhead(rt, ball!, player!, feed)) return;
                // Done once the ball has been watched long enough and is at rest again (not rolling off an edge).
                bool still = Still(ball!);
                // A ball at rest in a moving part's reach is watched as long as a played shot watches it (the part may
                // come round and knock it on).
                int watch = parts is { None: false } && parts.Near(ball!.Entity.Transform.Position, BallRadius(ball)) ? WatchFrames : watchFrames;
                if (phaseFrames >= watch && still || phaseFrames > MaxSettleFrames) Finish(feed, ShotOutcome.Settled);
                return;

            case Phase.Winning:
                if (gm!.gameWin || untilDecided && gpm is { hasCrossedFinish: true, hasLevelLost: false }) Finish(feed, ShotOutcome.Won);
                else if (phaseFrames > 300) Finish(feed, ShotOutcome.Settled);
                return;
        }
    }

    /// <summary>Ends a ranking trial once the ball's rest is certain (after the blast has gone off).</summary>
    private bool RestAhead(Runtime rt, GolfBall ball, PlayerMovement player, InputFeed feed)
    {
        if (rollAhead is null || phase == Phase.Settle && phaseFrames < 3) return false;
        if (player.Entity.GetComponent<PlayerShoot>() is { } shoot && shoot.delayShotTween.IsActive) return false;
        if (rollAhead.Rest(rt, ball) is not { } rest) return false;
        RestsAt = rest;
        Finish(feed, ShotOutcome.Settled);
        return true;
    }

    private static float BallRadius(GolfBall ball) => (ball.Entity.GetComponent<SphereCollider>()?.radius ?? 0.5f) * ball.Entity.Transform.LossyScale.X;

    /// <summary>The level is up and neither won nor lost (after either, the scene is about to be reloaded).</summary>
    public static bool LevelInPlay(GameManager gm, GamePlayManager? gpm) =>
        !gm.gameWin && !gm.gameOver && !gm.HasHitRestart && (gpm is null || !gpm.hasWonLevel && !gpm.hasLevelLost);

    private FinishLine? finish;

    // Looked up again only when the one found last went away: a scan of the scene every frame costs the trials dearly.
    private bool FinishCrossed(Runtime rt)
    {
        if (!finish.IsAlive() || !finish.Entity.ActiveInHierarchy) finish = rt.FindFirst<FinishLine>();
        return finish is not null && finish.hasCrossedFinish;
    }

    /// <summary>The most the ball may move in a frame and count as still, metres (9 cm a second).</summary>
    private const float StillStep = 0.0015f;

    /// <summary>
    /// The same for a trial that only ranks (15 cm a second): what a ball that slow still rolls changes little in how
    /// the shot ranks, and a slowly rolling ball would otherwise be watched for seconds.
    /// </summary>
    private const float RankStillStep = 0.0025f;

    private bool Still(GolfBall ball)
    {
        var p = ball.Entity.Transform.Position;
        bool still = Vector3.Distance(p, lastBall) < (untilDecided ? RankStillStep : StillStep);
        lastBall = p;
        stillFrames = still ? stillFrames + 1 : 0;
        return stillFrames >= 8;
    }

    private void Enter(Phase next)
    {
        phase = next;
        phaseFrames = 0;
        stillFrames = 0;
    }

    /// <summary>The phase the routine ended in, for traces.</summary>
    public string EndedIn { get; private set; } = "";

    private void Finish(InputFeed feed, ShotOutcome outcome)
    {
        var shoot = feed.Runtime.FindFirst<PlayerShoot>();
        EndedIn = $"{phase} after {phaseFrames} frames, {shoot?.shotCount} shots, marker {shoot?.debugTrasnform?.Position}, released at {releasedAt}";
        if (pressed) Release(feed);
        Outcome = outcome;
        phase = Phase.Done;
    }

    /// <summary>
    /// Moves the character onto the stand, on the ground there and facing the aim point, and fires at once at what the
    /// crosshair would rest on from there: the first thing on the aim's layers along the aiming view's line to the aim
    /// point.
    /// </summary>
    private void FirePlaced(Runtime rt, PlayerMovement player)
    {
        var body = player.Entity.Transform;
        var at = body.Position;
        float lift = rt.Physics.Raycast(at + Vector3.UnitY * 0.5f, -Vector3.UnitY, 6f, 1 << Layers.Default, out var under) ? at.Y - under.Point.Y : 0;
        var stand = WalkEnd(plan, at);
        if (rt.Physics.Raycast(stand with { Y = MathF.Max(stand.Y, at.Y) + 3f }, -Vector3.UnitY, 12f, 1 << Layers.Default, out var ground)) stand.Y = ground.Point.Y + lift;
        body.Position = stand;
        var facing = Flat(plan.Aim - stand);
        if (facing.LengthSquared() > 1e-6f) body.Rotation = MathX.LookRotation(Vector3.Normalize(facing), MathX.Up);
        // As a press to aim would, the character first finishes its turn to the ball (when it turns to the ball at rest).
        player.FaceBallNow();
        rt.Physics.SnapToTransforms();

        var shoot = player.Entity.GetComponent<PlayerShoot>();
        if (shoot is null) return;
        var (target, struck, eye) = CrosshairPoint(rt, stand);
        if (shoot.debugTrasnform is not null) shoot.debugTrasnform.Position = target;
        shoot.shotObject = struck;
        shoot.foreceDirection = MathX.NormalizeOrZero(target - eye);
        shoot.delayShot();
        releasedAt = $"placed at {stand}, fired at {target}";
    }

    /// <summary>
    /// Where walking from <paramref name="from"/> to the plan's stand stops: short of the stand by about as much as
    /// the walk stops short, on the side it comes from (from the waypoint when there is one).
    /// </summary>
    private static Vector3 WalkEnd(ShotPlan plan, Vector3 from)
    {
        var last = plan.Via ?? from;
        var back = Flat(last - plan.Stand);
        if (back.Length() < StandReach) back = Flat(from - plan.Stand);
        if (back.Length() < StandReach) return plan.Stand with { Y = from.Y };
        var end = plan.Stand + Vector3.Normalize(back) * WalkShortfall;
        return end with { Y = from.Y };
    }

    /// <summary>How far short of its stand the walk stops, metres (a little inside the reach it stops at).</summary>
    private const float WalkShortfall = 0.4f;

    /// <summary>What the crosshair rests on when the aiming view over a character standing at <paramref name="stand"/> is turned onto the aim point.</summary>
    private (Vector3 Point, Entity? Struck, Vector3 Eye) CrosshairPoint(Runtime rt, Vector3 stand)
    {
        // The aiming view looks at the aim point from behind the character's shoulder: settle where it sits. The view
        // looks its own tilt further down than its rig, and the rig's turn places it (as the view's offset rule has
        // it); the rig starts on the character's facing, and turning it from there swings its pivot round a near ball.
        var aim = Singleton.Get<PlayerMovement>(rt)?.playerAim;
        var view = aim?.playerAimCam;
        var pivot = stand;
        Vector3 centre = stand;
        float weight = 0, startYaw = 0;
        if (aim is not null)
        {
            var ball = Singleton.Get<GolfBall>(rt) is { } b && b.Entity.ActiveInHierarchy ? b.Transform.Position : stand;
            pivot = aim.StandOff(ball) with { Y = stand.Y };
            centre = ball;
            weight = aim.OrbitWeight();
            var f = aim.Transform.Forward;
            startYaw = MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
        }
        var eye = pivot + (view?.pivotOffset ?? Vector3.Zero);
        for (int i = 0; i < 6 && view is not null; i++)
        {
            var look = plan.Aim - eye;
            if (Flat(look).LengthSquared() < 1e-6f) break;
            look = Vector3.Normalize(look);
            float yaw = MathF.Atan2(look.X, look.Z) * MathX.Rad2Deg;
            float lookDown = -MathF.Asin(Math.Clamp(look.Y, -1, 1)) * MathX.Rad2Deg;
            var turned = Quaternion.CreateFromAxisAngle(MathX.Up, LeanPitchYaw_ZQ.DeltaAngle(startYaw, yaw) * MathX.Deg2Rad);
            var swung = Vector3.Lerp(pivot, centre + Vector3.Transform(pivot - centre, turned), weight) with { Y = pivot.Y };
            var rig = MathX.Euler(lookDown - view.lookPitch, yaw, 0);
            eye = swung + view.pivotOffset + Vector3.Transform(view.followOffset, view.OffsetTurn(rig));
        }
        var line = plan.Aim - eye;
        if (line.LengthSquared() > 1e-6f && rt.Physics.Raycast(eye, Vector3.Normalize(line), line.Length() + 2f, AimMask, out var hit))
            return (hit.Point, hit.BodyEntity, eye);
        return (plan.Aim, null, eye);
    }

    /// <summary>How close a timed shot's aim closes in while it waits for its frame: degrees off, or metres off on the ground.</summary>
    private const float FineAim = 0.04f, FineMiss = 0.01f;

    /// <summary>Puts the finger down where the walking joystick's ring appears: the middle of the lower screen.</summary>
    private void PressJoystick(InputFeed feed, Vector2 size)
    {
        joystickCentre = new Vector2(size.X * 0.5f, size.Y * 0.8f);
        pointer = joystickCentre;
        feed.Deliver(InputEvent.PointerAt(0, PointerEventKind.Down, pointer));
        pressed = true;
    }

    private void Release(InputFeed feed)
    {
        feed.Deliver(InputEvent.PointerAt(0, PointerEventKind.Up, pointer));
        pressed = false;
    }

    /// <param name="pastEdges">
    /// The pointer may run past the screen's edges: a mouse that holds an aim is locked by it, so an aim that needs a
    /// long turn is not stopped at the edge.
    /// </param>
    private void Move(InputFeed feed, Vector2 to, bool pastEdges = false)
    {
        var size = feed.Runtime.Screen.Size;
        if (!(pastEdges && feed.Runtime.Input.PointerIsMouse)) to = Vector2.Clamp(to, Vector2.Zero, size - Vector2.One);
        if (to == pointer) return;
        pointer = to;
        feed.Deliver(InputEvent.PointerAt(0, PointerEventKind.Move, to));
    }

    /// <summary>Walks toward the stand with the joystick, steering around the ball, camera-relative as the game reads it.</summary>
    private void WalkStep(InputFeed feed, Vector3 at)
    {
        var rt = feed.Runtime;
        var size = rt.Screen.Size;
        var ball = Singleton.Get<GolfBall>(rt)!.Entity.Transform.Position;
        if (plan.Via is { } via && !viaReached && Flat(via - at).Length() < 0.6f) viaReached = true;
        var stand = plan.Via is { } waypoint && !viaReached ? waypoint : plan.Stand;
        var goal = Flat(stand - at);
        float distance = goal.Length();
        if (distance < StandReach && (plan.Via is null || viaReached) || phaseFrames > MaxWalkFrames)
        {
            if (pressed) Release(feed);
            Enter(Phase.Face);
            return;
        }

        var target = stand;
        // Go round the ball when it lies on the way.
        var toBall = Flat(ball - at);
        float along = Vector3.Dot(toBall, goal) / MathF.Max(distance, 1e-4f);
        if (along > 0 && along < distance)
        {
            var closest = at + goal / distance * along;
            var off = Flat(closest - ball);
            if (off.Length() < 1.4f)
            {
                var side = off.Length() > 1e-3f ? Vector3.Normalize(off) : Vector3.Normalize(new Vector3(goal.Z, 0, -goal.X));
                target = ball + side * 1.9f;
            }
        }
        var want = Flat(target - at);
        if (want.LengthSquared() < 1e-6f) want = goal;
        want = Vector3.Normalize(want);

        var cam = WalkingFrame(rt);
        var forward = Flat(cam.Forward);
        var right = Flat(cam.Right);
        if (forward.LengthSquared() < 1e-6f || right.LengthSquared() < 1e-6f) return;
        forward = Vector3.Normalize(forward);
        right = Vector3.Normalize(right);
        float h = Vector3.Dot(want, right), v = Vector3.Dot(want, forward);
        float radius = size.X * 0.15f;
        float speed = Math.Clamp(distance / 1.2f, 0.35f, 1f);
        // The stick answers along a curve: push as far as gives that share of the full speed.
        float curve = Singleton.Get<PlayerMovement>(rt)?.responseExponent ?? 1f;
        var offset = new Vector2(h, -v) * radius * MathF.Pow(speed, 1f / MathF.Max(curve, 0.1f));

        if (!pressed)
        {
            PressJoystick(feed, size);
            return;
        }
        Move(feed, joystickCentre + offset);
    }

    /// <summary>The view the character walks relative to, as the game reads the joystick.</summary>
    private static Transform WalkingFrame(Runtime rt) => Singleton.Get<PlayerMovement>(rt)?.camT ?? rt.MainCamera!.Transform;

    /// <summary>Turns the character toward the aim point with a short, light push of the joystick, so the aim starts facing it.</summary>
    private void FaceStep(InputFeed feed, Transform character)
    {
        var rt = feed.Runtime;
        var want = Flat(plan.Aim - character.Position);
        float off = want.LengthSquared() < 1e-4f ? 0 : MathF.Abs(SignedYaw(Flat(character.Forward), want));
        if (off < 8f || phaseFrames > 45)
        {
            if (pressed) Release(feed);
            Enter(Phase.Pause);
            return;
        }
        var size = rt.Screen.Size;
        if (!pressed)
        {
            PressJoystick(feed, size);
            return;
        }
        var cam = WalkingFrame(rt);
        var forward = Flat(cam.Forward);
        var right = Flat(cam.Right);
        if (forward.LengthSquared() < 1e-6f || right.LengthSquared() < 1e-6f) return;
        want = Vector3.Normalize(want);
        float h = Vector3.Dot(want, Vector3.Normalize(right)), v = Vector3.Dot(want, Vector3.Normalize(forward));
        Move(feed, joystickCentre + new Vector2(h, -v) * (size.X * 0.15f * 0.3f));
    }

    /// <summary>Holds a press on the upper screen and drags until the view's centre is on the aim point, then lets go.</summary>
    private void AimStep(InputFeed feed)
    {
        var rt = feed.Runtime;
        var size = rt.Screen.Size;
        var cam = rt.MainCamera!;
        if (!pressed)
        {
            // Start where the drag has room: to the side away from the turn it needs.
            var toAim = Flat(plan.Aim - cam.Transform.Position);
            float turn = SignedYaw(Flat(cam.Transform.Forward), toAim);
            float x = size.X * (0.5f - Math.Clamp(turn / 90f, -0.4f, 0.4f));
            pointer = new Vector2(x, size.Y * 0.3f);
            feed.Deliver(InputEvent.PointerAt(0, PointerEventKind.Down, pointer));
            pressed = true;
            return;
        }
        // Let the view settle into the aiming camera before steering it.
        if (phaseFrames < 24) return;

        var ray = cam.ScreenPointToRay(size * 0.5f);
        var want = plan.Aim - ray.Origin;
        if (want.LengthSquared() < 1e-4f) { Release(feed); Enter(Phase.Settle); return; }
        want = Vector3.Normalize(want);
        float yawError = SignedYaw(Flat(ray.Direction), Flat(want));
        float pitchError = (MathF.Asin(Math.Clamp(want.Y, -1, 1)) - MathF.Asin(Math.Clamp(ray.Direction.Y, -1, 1))) * MathX.Rad2Deg;

        // The crosshair's ground point, to tell when it is on the aim point.
        float miss = float.MaxValue;
        if (rt.Physics.Raycast(ray.Origin, ray.Direction, 500f, AimMask, out var hit))
        {
            miss = Vector3.Distance(hit.Point, plan.Aim);
            // A turn of the yaw swings that point round the rig's turning axis (the ball, when the aim orbits a near
            // one), not round the camera: the turn it needs is the angle between the two about that axis.
            // A point short of that axis (on the view's side) swings the other way round it from one beyond it: with
            // the crosshair on one side and the aim point on the other, the two are compared as lines through it.
            if (Singleton.Get<PlayerMovement>(rt)?.playerAim?.leanPitchYaw_ZQ is { } rig)
            {
                var from = Flat(hit.Point - rig.TurnAxis);
                var to = Flat(plan.Aim - rig.TurnAxis);
                var view = Flat(ray.Direction);
                if (Vector3.Dot(from, view) * Vector3.Dot(to, view) < 0) from = -from;
                if (from.LengthSquared() > 0.04f && to.LengthSquared() > 0.04f) yawError = SignedYaw(from, to);
            }
        }
        bool onTarget = MathF.Abs(yawError) < 0.25f && MathF.Abs(pitchError) < 0.25f || miss < 0.08f;
        bool ready = onTarget && stillFrames++ >= 3 || phaseFrames > MaxAimFrames;
        if (plan.FireAt is { } at && feed.Frame < at)
        {
            // A timed shot holds its aim until its frame, closing in on the aim point meanwhile (it was tried placed:
            // fired at exactly that point).
            if (MathF.Abs(yawError) < FineAim && MathF.Abs(pitchError) < FineAim || miss < FineMiss) return;
            ready = false;
        }
        if (ready)
        {
            releasedAt = $"frame {feed.Frame} yaw {yawError:0.00} pitch {pitchError:0.00} miss {miss:0.00} after {phaseFrames} pointer {pointer}";
            Release(feed);
            Enter(Phase.Settle);
            return;
        }
        if (!onTarget) stillFrames = 0;

        // Degrees per pixel of drag at this field of view; a gain below one keeps the lagging view from overshooting.
        float degreesPerPixel = 0.25f * cam.fieldOfView / 90f;
        const float gain = 0.35f;
        var drag = new Vector2(yawError, -pitchError) / degreesPerPixel * gain;
        float limit = size.X * 0.04f;
        if (drag.Length() > limit) drag = drag / drag.Length() * limit;
        Move(feed, pointer + new Vector2(drag.X, drag.Y), pastEdges: true);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>The turn from one flat direction to another about the vertical axis, degrees, positive to the right.</summary>
    private static float SignedYaw(Vector3 from, Vector3 to)
    {
        float a = MathF.Atan2(from.X, from.Z), b = MathF.Atan2(to.X, to.Z);
        float d = (b - a) * MathX.Rad2Deg;
        while (d > 180) d -= 360;
        while (d < -180) d += 360;
        return d;
    }
}
