using System.Numerics;
using Teezooka.Platform.Maths;

namespace Teezooka.Platform.Cameras;

/// <summary>
/// A view the main camera can take. While enabled (and active) it competes for the main camera: the
/// <see cref="CameraBrain"/> shows the enabled view of highest <see cref="priority"/>, the one enabled last
/// winning a tie, and blends to it; disabled, it hands the camera back to the next one.
/// </summary>
/// <remarks>
/// The view's pose is its own entity's world placement. With a <see cref="follow"/> target the entity is moved
/// every frame to the target's position plus <see cref="pivotOffset"/> plus <see cref="followOffset"/> (the
/// latter turned by <see cref="orientation"/> when one is set, up to <see cref="offsetPitchMin"/>), approaching it with the time constant
/// <see cref="followDamping"/>: the gap shrinks by e^(-elapsed / followDamping) however the time is split
/// into frames. Its rotation comes from <see cref="lookAt"/> (looking at that point), else from
/// <see cref="orientation"/> (a rig that turns the view, tilted by <see cref="lookPitch"/>), else it is the
/// entity's own. Every enabled view is updated each frame, shown or not, so one that takes over is already where
/// it belongs. An <see cref="CameraImpulseListener"/> on the same entity adds the scene's camera impulses to the
/// pose it hands over (not to the entity). Updated by the runtime after the late updates, before drawing.
/// </remarks>
public sealed class VirtualCamera : Component
{
    public int priority = 10;

    /// <summary>The lens's vertical field of view in degrees; writable at any time.</summary>
    public float fieldOfView = 60f;

    /// <summary>
    /// The narrowest vertical field of view the view hands over, in degrees (0: no limit). A lens kept at a fixed
    /// horizontal width gets ever shorter on wider screens; this floor keeps the height it was framed with instead.
    /// </summary>
    public float minFieldOfView;

    public Transform? follow;

    /// <summary>From the pivot to the view, in world axes, or in the axes of <see cref="orientation"/> when it is set.</summary>
    public Vector3 followOffset;

    /// <summary>From the follow target to the point the offset starts from, in world axes (a shoulder height, say).</summary>
    public Vector3 pivotOffset;

    /// <summary>Seconds: the time constant of the follow's lag; 0 or less follows exactly.</summary>
    public float followDamping;

    /// <summary>
    /// The follow lag applies to the target's own motion only: changes of the offsets are taken at once. For a view
    /// that swings its offset round the target, so that the target stays where the view frames it while it swings.
    /// </summary>
    public bool lagTargetOnly;

    /// <summary>The view takes its rotation from this transform (and turns its follow offset with it).</summary>
    public Transform? orientation;

    /// <summary>
    /// Degrees the view looks further down than its <see cref="orientation"/>, about the orientation's own right axis
    /// (negative: up). The follow offset still turns with the orientation alone, so the tilt moves the view's aim, not
    /// its place: a rig at rest can leave its view looking down at the ground ahead.
    /// </summary>
    public float lookPitch;

    /// <summary>
    /// The highest the follow offset swings up round the pivot with the <see cref="orientation"/>, as a pitch in
    /// degrees (negative: up; -90: all the way). An orientation that looks further up turns the view where it stands
    /// instead of swinging it down toward the ground behind the pivot.
    /// </summary>
    public float offsetPitchMin = -90f;

    public Transform? lookAt;
    public Vector3 lookAtOffset;

    /// <summary>
    /// Physics layers of the ground (0: none). With a <see cref="follow"/> target, the view never goes lower than
    /// <see cref="groundClearance"/> above the ground under the pivot or under the view itself, so a view turned
    /// upward rises over the surface instead of dropping through it.
    /// </summary>
    public int groundMask;

    /// <summary>World units the view keeps above the ground of <see cref="groundMask"/>.</summary>
    public float groundClearance = 0.3f;

    /// <summary>How far down from the pivot the ground is looked for.</summary>
    private const float GroundSearch = 50f;

    private bool snapNext = true;

    /// <summary>Where the lagging target is, with <see cref="lagTargetOnly"/>; not yet set while <see cref="lagged"/> is off.</summary>
    private Vector3 laggedTarget;
    private bool lagged;

    /// <summary>The pose handed to the main camera this frame, impulses included.</summary>
    public CameraState State { get; private set; }

    /// <summary>Counts enablings across the runtime, so that the view enabled last wins a tie of priority.</summary>
    internal long EnabledStamp { get; set; }

    protected override void OnEnable()
    {
        snapNext = true;
        Runtime.VirtualCameras.Add(this);
    }

    protected override void OnDisable() => Runtime.VirtualCameras.Remove(this);

    /// <summary>Puts the view where it belongs at once, skipping the follow lag for this frame.</summary>
    public void Snap() => snapNext = true;

    internal void UpdateState(float deltaTime)
    {
        var t = Transform;
        Quaternion turn = orientation.IsAliveTransform() ? orientation!.Rotation : Quaternion.Identity;
        if (follow.IsAliveTransform())
        {
            var offset = pivotOffset + Vector3.Transform(followOffset, OffsetTurn(turn));
            var goal = follow!.Position + offset;
            if (lagTargetOnly)
            {
                // Taken up from where the view stands, so that switching it on moves nothing.
                if (!lagged) laggedTarget = t.Position - offset;
                lagged = true;
                laggedTarget = snapNext || followDamping <= 0f
                    ? follow.Position
                    : laggedTarget + (follow.Position - laggedTarget) * (1f - MathF.Exp(-deltaTime / followDamping));
                t.Position = laggedTarget + offset;
            }
            else if (snapNext || followDamping <= 0f) t.Position = goal;
            else
            {
                var now = t.Position;
                t.Position = now + (goal - now) * (1f - MathF.Exp(-deltaTime / followDamping));
            }
        }
        snapNext = false;
        if (groundMask != 0 && follow.IsAliveTransform()) KeepAboveGround(t, follow!.Position + pivotOffset);
        var pos = t.Position;
        if (lookAt.IsAliveTransform())
        {
            var dir = lookAt!.Position + lookAtOffset - pos;
            if (dir.LengthSquared() > 1e-10f) t.Rotation = MathX.LookRotation(dir, MathX.Up);
        }
        else if (orientation.IsAliveTransform()) t.Rotation = LookTurn(turn);

        State = new CameraState(pos + CameraImpulseListener.ShakeOn(Entity), t.Rotation, MathF.Max(fieldOfView, minFieldOfView));
    }

    /// <summary>The view's rotation for an <see cref="orientation"/> turned to <paramref name="turn"/>: tilted by <see cref="lookPitch"/>.</summary>
    public Quaternion LookTurn(Quaternion turn) =>
        lookPitch == 0 ? turn : turn * Quaternion.CreateFromAxisAngle(Vector3.UnitX, lookPitch * MathX.Deg2Rad);

    /// <summary>What the follow offset is turned by for an <see cref="orientation"/> turned to <paramref name="turn"/> (see <see cref="offsetPitchMin"/>).</summary>
    public Quaternion OffsetTurn(Quaternion turn)
    {
        if (offsetPitchMin <= -90f) return turn;
        var e = MathX.ToEuler(turn);
        float pitch = e.X > 180f ? e.X - 360f : e.X;
        return pitch >= offsetPitchMin ? turn : MathX.Euler(offsetPitchMin, e.Y, e.Z);
    }

    private void KeepAboveGround(Transform t, Vector3 pivot)
    {
        var pos = t.Position;
        float floor = float.NegativeInfinity;
        var physics = Runtime.Physics;
        if (physics.Raycast(pivot, -MathX.Up, GroundSearch, groundMask, out var under)) floor = under.Point.Y;
        // The view's own column, searched from as high as the pivot, finds a step or a wall top behind the target.
        var top = new Vector3(pos.X, MathF.Max(pivot.Y, pos.Y), pos.Z);
        if (physics.Raycast(top, -MathX.Up, GroundSearch, groundMask, out var below) && below.Point.Y > floor) floor = below.Point.Y;
        if (float.IsNegativeInfinity(floor) || pos.Y >= floor + groundClearance) return;
        t.Position = pos with { Y = floor + groundClearance };
    }
}

internal static class TransformLive
{
    /// <summary>A transform whose entity still exists.</summary>
    public static bool IsAliveTransform(this Transform? t) => t is not null && !t.Entity.IsDestroyed;
}
