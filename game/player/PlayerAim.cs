using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Cameras;
using Teezooka.Platform.Tweens;
using Teezooka.Platform.UI;

namespace Teezooka.Game;

/// <summary>
/// The aim mode of the character, in three states given by (<see cref="isAiming"/>, <see cref="isShooting"/>):
/// walking (false, false), aiming (true, false) from a press, shooting (true, true) from its release until the
/// return to walking <see cref="delayCamFollow"/> seconds later. A press hides the walking joystick, enables the
/// aim view and starts the crosshair timer (<see cref="delayAim"/>); a drag steers the rig; the release hides
/// the crosshair and fires the shot. While walking, the rig is kept on the character's facing and at its place
/// after every frame. A press first lets the character finish turning to the ball (<see cref="PlayerMovement.FaceBallNow"/>),
/// so the aim starts from that facing; with the ball near, the rig then orbits it (<see cref="LeanPitchYaw_ZQ.Orbit"/>):
/// turning the aim swings the view round the ball, which keeps its place on the screen, instead of sliding it
/// across with the course.
/// The timers are delay tweens in scaled game time; a timer restarted while running is killed without completing.
/// </summary>
public sealed class PlayerAim : Component, ILateUpdatable
{
    /// <summary>The aiming view; enabled, it takes over the main camera (scene; starts disabled).</summary>
    public VirtualCamera? playerAimCam;

    /// <summary>The walking joystick's UI, hidden while aiming (scene).</summary>
    public Entity? JoystickGO;

    /// <summary>Seconds from the shot to the return to walking (scene).</summary>
    public float delayCamFollow;

    /// <summary>Seconds from the press to the crosshair (scene).</summary>
    public float delayAim;

    /// <summary>
    /// The ball this near the character (flat, centre to feet) or nearer, the aim orbits it fully; from there to
    /// <see cref="orbitFar"/> less and less; beyond, the view turns about the character alone (scene; 0 and 0: never).
    /// </summary>
    public float orbitNear;
    public float orbitFar;

    /// <summary>
    /// The aim over a ball nearer than this (flat, units) starts as from this far behind it, so that the crosshair
    /// can reach the floor behind a ball the character stands against (scene; 0: from where the character stands).
    /// </summary>
    public float orbitStandOff;

    public TweenHandle delayFollowTween;
    public TweenHandle delayAimTween;

    public bool isAiming;
    public bool isShooting;

    /// <summary>Shown by enabling the image (scene; starts disabled).</summary>
    public UIImage? crossHair;

    public PlayerShoot? playerShoot;
    public LeanPitchYaw_ZQ? leanPitchYaw_ZQ;
    public PlayerAnimation? playerAnimation;
    public PlayerMovement? playerMovement;

    private Action<float> blankStep = null!;
    private Action showCrossHair = null!;
    private Action returnToFollow = null!;

    protected override void OnCreate()
    {
        blankStep = blank;
        showCrossHair = switchToAimCam;
        returnToFollow = switchToFollowCam;
    }

    protected override void OnStart()
    {
        playerAnimation = GetComponent<PlayerAnimation>();
        playerMovement = GetComponent<PlayerMovement>();
    }

    /// <summary>A press meant to aim: starts aiming, unless already aiming or shooting.</summary>
    public void OnTouchDown()
    {
        if (isAiming || isShooting) return;
        if (playerMovement is not null)
        {
            playerMovement.FaceBallNow();
            TakeFacing();
        }
        if (leanPitchYaw_ZQ is not null)
        {
            var ball = BallPosition() ?? Transform.Position;
            leanPitchYaw_ZQ.Orbit(StandOff(ball), ball, OrbitWeight());
        }
        isAiming = true;
        JoystickGO?.SetActive(false);
        if (playerAimCam is not null) playerAimCam.Enabled = true;
        delayAimTween = Restart(delayAimTween, delayAim, showCrossHair);
        playerAnimation?.aimAnim();
    }

    /// <summary>The end of that press: fires the shot and schedules the return to walking; only while aiming.</summary>
    public void OnTouchUp()
    {
        if (!isAiming || isShooting) return;
        isShooting = true;
        if (crossHair is not null) crossHair.Enabled = false;
        if (playerShoot is not null)
        {
            playerShoot.RaycastAim();
            playerShoot.delayShot();
        }
        delayFollowTween = Restart(delayFollowTween, delayCamFollow, returnToFollow);
    }

    /// <summary>The finger's movement this frame, in screen pixels; steers the rig while aiming.</summary>
    public void doAiming(Vector2 delta)
    {
        if (!isAiming) return;
        leanPitchYaw_ZQ?.Rotate(delta);
    }

    /// <summary>
    /// Calls an aim off without firing: back to walking at once, no splat, no projectile, no explosion, no shot
    /// counted; only while aiming (a shot already fired goes on).
    /// </summary>
    public void cancelAim()
    {
        if (!isAiming || isShooting) return;
        if (delayAimTween.IsActive) delayAimTween.Kill(complete: false);
        if (crossHair is not null) crossHair.Enabled = false;
        playerAnimation?.endAim();
        switchToFollowCam();
    }

    public void switchToAimCam()
    {
        if (crossHair is not null) crossHair.Enabled = true;
    }

    public void switchToFollowCam()
    {
        if (playerAimCam is not null) playerAimCam.Enabled = false;
        isAiming = false;
        isShooting = false;
        JoystickGO?.SetActive(true);
    }

    public void blank(float value) { }

    public void OnLateUpdate()
    {
        if (isAiming) return;
        TakeFacing();
    }

    /// <summary>The rig on the character's facing and at its place, with nothing left to smooth.</summary>
    private void TakeFacing()
    {
        if (leanPitchYaw_ZQ is null) return;
        // The pitch is read in -180..180 so that a character tipped a hair upward does not read as 359.99 and clamp to 90.
        var e = Transform.EulerAngles;
        float pitch = e.X > 180f ? e.X - 360f : e.X;
        leanPitchYaw_ZQ.yaw = leanPitchYaw_ZQ.currentYaw = e.Y;
        leanPitchYaw_ZQ.pitch = leanPitchYaw_ZQ.currentPitch = pitch;
        leanPitchYaw_ZQ.Transform.Position = Transform.Position;
    }

    private Vector3? BallPosition() =>
        Singleton.Get<GolfBall>(Runtime) is { } ball && ball.Entity.ActiveInHierarchy ? ball.Transform.Position : null;

    /// <summary>
    /// How far left of the ball, in radians, the character faces so that an aim starts with the crosshair's line
    /// through the ball <paramref name="distance"/> away: the aim view sits its shoulder offset to the right of the
    /// pivot, which stands at least <see cref="orbitStandOff"/> back from the ball.
    /// </summary>
    public float BallLineTurn(float distance)
    {
        float side = playerAimCam?.followOffset.X ?? 0;
        float from = MathF.Max(distance, orbitStandOff);
        if (side <= 0 || from <= 1e-3f) return 0;
        return MathF.Asin(MathF.Min(side, 0.9f * from) / from);
    }

    /// <summary>The aim's pivot: the character's place, or, before a ball nearer than <see cref="orbitStandOff"/>, that far back from it.</summary>
    public Vector3 StandOff(Vector3 ball)
    {
        var at = Transform.Position;
        var back = new Vector3(at.X - ball.X, 0, at.Z - ball.Z);
        float d = back.Length();
        if (d >= orbitStandOff || d < 1e-3f) return at;
        var flat = new Vector3(ball.X, at.Y, ball.Z) + back / d * orbitStandOff;
        return flat;
    }

    /// <summary>How fully the aim orbits the ball: 1 near, 0 far or without a ball (see <see cref="orbitNear"/>).</summary>
    public float OrbitWeight()
    {
        if (BallPosition() is not { } ball || orbitFar <= 0) return 0;
        var d = ball - Transform.Position;
        float dist = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (dist <= orbitNear) return 1;
        if (dist >= orbitFar) return 0;
        float t = (dist - orbitNear) / (orbitFar - orbitNear);
        return 1 - t * t * (3 - 2 * t);
    }

    private TweenHandle Restart(TweenHandle running, float seconds, Action action)
    {
        if (running.IsActive) running.Kill(complete: false);
        return Runtime.Tweens.Float(0, 1, seconds, blankStep).OnComplete(action).SetLink(this);
    }
}
