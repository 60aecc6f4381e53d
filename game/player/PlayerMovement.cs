using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Physics;
using Teezooka.Platform.UI;

namespace Teezooka.Game;

/// <summary>
/// The character's walking: every frame the joystick's two outputs become a velocity on the level, relative to
/// the main camera's view, handed to the character controller (which adds gravity); the character turns toward
/// where it walks at a bounded rate. The speed follows the stick through a response curve, builds up from a
/// stand over <see cref="accelerationTime"/> (stopping is at once), and eases off while the character closes
/// on the ball, so that a short course is not walked past. Standing still (and not aiming), the character turns
/// to face the ball at the same bounded rate, so that an aim, which starts from the character's facing, starts
/// with its crosshair's line through the ball. The first relayed touch-down starts the level, and falling to the kill height loses it.
/// Also resizes the ball for the size gates.
/// </summary>
public sealed class PlayerMovement : Component, IUpdatable
{
    /// <summary>The current character's movement; empty once its entity has been destroyed.</summary>
    public static PlayerMovement? Instance => Singleton.Get<PlayerMovement>();

    /// <summary>Walking speed at full deflection, world units per second (scene).</summary>
    public float maxSpeed;

    /// <summary>Fastest turn toward the walking direction, degrees per second (scene).</summary>
    public float rotationSpeed;

    /// <summary>The stick's response: the speed is deflection^responseExponent of <see cref="maxSpeed"/> (scene; 1: in proportion).</summary>
    public float responseExponent = 1f;

    /// <summary>Seconds from a stand to full speed (scene; 0: at once). Slowing down and stopping are at once.</summary>
    public float accelerationTime;

    /// <summary>
    /// Within this many units of the ball's surface, walking at the ball eases off toward <see cref="approachSpeed"/>
    /// (scene; 0: never). Walking past it or away keeps its speed.
    /// </summary>
    public float approachDistance;

    /// <summary>The speed, units per second, at which the character walks into the ball (scene).</summary>
    public float approachSpeed;

    /// <summary>Standing still, the character turns to face the ball (scene).</summary>
    public bool faceBallAtRest;

    /// <summary>Where the stick outputs come from; taken from the game-play manager before the first frame.</summary>
    public Joystick? joystick;

    public CharacterController? characterController;
    public PointerTouchedUp? touchedUp;
    public Transform? camT;
    public GamePlayManager? gpm;
    public PlayerAnimation? playerAnimation;
    public PlayerAim? playerAim;

    /// <summary>The share of <see cref="maxSpeed"/> walked last frame, 0 to 1.</summary>
    public float SpeedShare { get; private set; }

    /// <summary>Closer than this (flat, from the ball's centre) the character does not turn to face the ball.</summary>
    private const float FaceBallMin = 0.05f;

    private Action? onTouchDown;
    private Action? onTouchUp;

    protected override void OnCreate()
    {
        if (!Singleton.Claim(this)) return;
        characterController = GetComponent<CharacterController>();
        playerAnimation = GetComponent<PlayerAnimation>();
    }

    protected override void OnStart()
    {
        gpm = Singleton.Get<GamePlayManager>(Runtime);
        playerAim = GetComponent<PlayerAim>();
        camT = Runtime.MainCamera?.Transform;
        touchedUp = Singleton.Get<PointerTouchedUp>(Runtime);
        if (touchedUp is not null) touchedUp.cantControl = false;
        joystick = gpm?.joystickZQ;
        if (touchedUp is null) return;
        onTouchUp ??= TouchUpInput;
        onTouchDown ??= TouchDownInput;
        touchedUp.touchUpEvent.Add(onTouchUp);
        touchedUp.touchDownEvent.Add(onTouchDown);
    }

    protected override void OnDisable()
    {
        if (!touchedUp.IsAlive()) return;
        if (onTouchUp is not null) touchedUp.touchUpEvent.Remove(onTouchUp);
        if (onTouchDown is not null) touchedUp.touchDownEvent.Remove(onTouchDown);
    }

    /// <summary>A relayed press: starts the level (once) unless control is frozen.</summary>
    public void TouchDownInput()
    {
        if (touchedUp is null || touchedUp.cantControl) return;
        gpm?.StartGame();
    }

    /// <summary>A relayed release: nothing happens.</summary>
    public void TouchUpInput() { }

    /// <summary>
    /// Turns the character to face the ball at once, as standing still would in time; nothing without a ball or
    /// with <see cref="faceBallAtRest"/> off.
    /// </summary>
    public void FaceBallNow()
    {
        if (faceBallAtRest && ToBall() is { } toBall) TurnToward(toBall, 360f);
    }

    private void TurnToward(Vector3 direction, float maxDegrees)
    {
        var target = MathX.LookRotation(direction, MathX.Up);
        var q = Transform.Rotation;
        float angle = MathX.Angle(q, target);
        Transform.Rotation = angle == 0 ? target : MathX.SlerpUnclamped(q, target, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>
    /// The flat facing toward the live ball, turned left by as much as the aim needs to start with its crosshair's
    /// line through the ball (<see cref="PlayerAim.BallLineTurn"/>), unit length; null without a ball or standing on it.
    /// </summary>
    private Vector3? ToBall()
    {
        if (Singleton.Get<GolfBall>(Runtime) is not { } ball || !ball.Entity.ActiveInHierarchy) return null;
        var d = ball.Transform.Position - Transform.Position;
        d.Y = 0;
        float len = d.Length();
        if (len < FaceBallMin) return null;
        float left = playerAim?.BallLineTurn(len) ?? 0;
        return Vector3.Transform(d / len, Quaternion.CreateFromAxisAngle(MathX.Up, -left));
    }

    /// <summary>The speed for walking along <paramref name="direction"/>, eased off while closing on the ball.</summary>
    private float ApproachLimit(float speed, Vector3 direction)
    {
        if (approachDistance <= 0 || speed <= approachSpeed || Singleton.Get<GolfBall>(Runtime) is not { } ball || !ball.Entity.ActiveInHierarchy)
            return speed;
        var d = ball.Transform.Position - Transform.Position;
        d.Y = 0;
        float len = d.Length();
        if (len < 1e-4f) return speed;
        float toward = Vector3.Dot(direction, d / len);
        if (toward <= 0) return speed;
        float radius = ball.GetComponent<SphereCollider>() is { } sphere ? sphere.radius * MaxAxis(ball.Transform.LossyScale) : 0;
        float gap = len - radius - (characterController?.radius ?? 0);
        float cap = approachSpeed + (maxSpeed - approachSpeed) * MathX.Clamp01(gap / approachDistance);
        return cap >= speed ? speed : speed - (speed - cap) * toward;
    }

    private static float MaxAxis(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    public void updateSpeed(float moveSpeed, float rotSpeed)
    {
        maxSpeed = moveSpeed;
        rotationSpeed = rotSpeed;
    }

    /// <summary>Adds <paramref name="value"/> to every axis of the ball's local scale; no bounds.</summary>
    public void changeSize(float value)
    {
        if (Singleton.Get<GolfBall>(Runtime) is not { } ball) return;
        ball.Transform.LocalScale += new Vector3(value, value, value);
    }

    public void OnUpdate()
    {
        // While frozen the character neither walks nor falls, and the kill height waits for control to return.
        if (touchedUp is null || touchedUp.cantControl) return;
        if (joystick is null || camT is null || characterController is null || playerAnimation is null || gpm is null) return;

        float h = joystick.Horizontal;
        float v = joystick.Vertical;
        var f = camT.Forward;
        var r = camT.Right;
        var forward = MathX.NormalizeOrZero(new Vector3(f.X, 0, f.Z));
        var right = MathX.NormalizeOrZero(new Vector3(r.X, 0, r.Z));
        var move = forward * v + right * h;
        float inputMagnitude = MathF.Min(move.Length(), 1f);
        var direction = MathX.NormalizeOrZero(move);
        float dt = Runtime.Clock.DeltaTime;

        float wanted = MathF.Pow(inputMagnitude, responseExponent);
        SpeedShare = wanted <= SpeedShare || accelerationTime <= 0 ? wanted : MathF.Min(wanted, SpeedShare + dt / accelerationTime);
        float speed = ApproachLimit(SpeedShare * maxSpeed, direction);
        playerAnimation.moveAnim(maxSpeed > 0 ? speed / maxSpeed : 0);

        // Called also at rest, so that gravity keeps the character settling on the ground.
        characterController.SimpleMove(direction * speed);

        if (direction.LengthSquared() >= 1e-10f) TurnToward(direction, rotationSpeed * dt);
        else if (faceBallAtRest && playerAim is not { isAiming: true } && ToBall() is { } toBall) TurnToward(toBall, rotationSpeed * dt);

        if (Transform.Position.Y <= gpm.killBoxHeight)
        {
            gpm.levelLost();
            Entity.SetActive(false);
        }
    }
}
