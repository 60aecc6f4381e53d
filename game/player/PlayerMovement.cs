using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Physics;
using Teezooka.Platform.UI;

namespace Teezooka.Game;

/// <summary>
/// The character's walking: every frame the joystick's two outputs become a velocity on the level, relative to
/// the main camera's view, handed to the character controller (which adds gravity); the character turns toward
/// where it walks at a bounded rate. The first relayed touch-down starts the level, and falling to the kill
/// height loses it. Also resizes the ball for the size gates.
/// </summary>
public sealed class PlayerMovement : Component, IUpdatable
{
    /// <summary>The current character's movement; empty once its entity has been destroyed.</summary>
    public static PlayerMovement? Instance => Singleton.Get<PlayerMovement>();

    /// <summary>Walking speed at full deflection, world units per second (scene).</summary>
    public float maxSpeed;

    /// <summary>Fastest turn toward the walking direction, degrees per second (scene).</summary>
    public float rotationSpeed;

    /// <summary>Where the stick outputs come from; taken from the game-play manager before the first frame.</summary>
    public Joystick? joystick;

    public CharacterController? characterController;
    public PointerTouchedUp? touchedUp;
    public Transform? camT;
    public GamePlayManager? gpm;
    public PlayerAnimation? playerAnimation;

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
        playerAnimation.moveAnim(inputMagnitude);
        var direction = MathX.NormalizeOrZero(move);

        // Called also at rest, so that gravity keeps the character settling on the ground.
        characterController.SimpleMove(direction * (inputMagnitude * maxSpeed));

        if (direction.LengthSquared() >= 1e-10f)
        {
            var target = MathX.LookRotation(direction, MathX.Up);
            float step = rotationSpeed * Runtime.Clock.DeltaTime;
            var q = Transform.Rotation;
            float angle = MathX.Angle(q, target);
            Transform.Rotation = angle == 0 ? target : MathX.SlerpUnclamped(q, target, MathF.Min(1f, step / angle));
        }

        if (Transform.Position.Y <= gpm.killBoxHeight)
        {
            gpm.levelLost();
            Entity.SetActive(false);
        }
    }
}
