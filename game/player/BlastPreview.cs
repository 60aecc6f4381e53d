using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Physics;
using Teezooka.Platform.Rendering;

namespace Teezooka.Game;

/// <summary>
/// What the aimed blast would do, shown while aiming (until the release): a ring on the surface under the
/// crosshair as wide as the blast's reach, and, while the ball is within that reach, an arrow from the ball along
/// the change of velocity the blast would give it, found by the shot's own query and rule
/// (<see cref="PlayerShoot.PreviewPush"/>). The arrow's length and thickness follow the push's share of the strongest
/// push the rule gives (a blast straight under the ball): <see cref="arrowMaxLength"/> for that one, shorter and
/// thinner as the share falls (the shares from a half up span the lengths, so that a soft push reads soft). The ring lies on the surface only where it
/// faces up by at least <see cref="ringMinUp"/>; on a wall or a post it lies on the floor below, or is hidden. While
/// aiming, the character is drawn see-through when it stands between the view and the ball.
/// </summary>
public sealed class BlastPreview : Component, ILateUpdatable
{
    public PlayerAim? playerAim;
    public PlayerShoot? playerShoot;

    /// <summary>The ring's renderer; its mesh is made here, a flat ring of radius 1.</summary>
    public MeshRenderer? ring;

    /// <summary>The arrow's renderer; its mesh is made here, an arrow one unit long.</summary>
    public MeshRenderer? arrow;

    /// <summary>The character's figure, drawn see-through while it hides the ball.</summary>
    public FigureRenderer? figure;

    /// <summary>Where a finger let go calls the aim off; shown while aiming, for a finger (a mouse calls it off with its other button).</summary>
    public Entity? cancelMark;

    /// <summary>The arrow's length for the strongest push.</summary>
    public float arrowMaxLength = 3f;

    /// <summary>The arrow's thickness for the weakest push, as a share of its thickness for the strongest.</summary>
    [ContentRange(0, 1)] public float arrowMinThickness = 0.45f;

    /// <summary>How far up (the normal's height) a surface must face for the ring to lie on it.</summary>
    [ContentRange(0, 1)] public float ringMinUp = 0.7f;

    /// <summary>The figure's opacity while it hides the ball.</summary>
    [ContentRange(0, 1)] public float seeThroughAlpha = 0.35f;

    /// <summary>How far from the figure's upright axis the line of sight to the ball counts as hidden by it.</summary>
    public float figureRadius = 0.5f;

    /// <summary>Lifts the ring off the surface so that it is not lost in it.</summary>
    private const float Lift = 0.03f;

    protected override void OnCreate()
    {
        if (ring is not null) PreviewMeshes.Ring(ring, 0.86f);
        if (arrow is not null) PreviewMeshes.Arrow(arrow);
        Show(false, false);
    }

    public void OnLateUpdate()
    {
        bool aiming = playerAim is { isAiming: true, isShooting: false } && playerShoot is not null;
        if (!aiming || playerShoot!.debugTrasnform is not { } marker)
        {
            Show(false, false);
            if (figure is not null) figure.alpha = 1f;
            return;
        }
        var ball = Singleton.Get<GolfBall>(Runtime);
        var body = ball?.GetComponent<Rigidbody>();
        var at = marker.Position;
        // On the surface under the crosshair; over a body (the ball) the ring lies level, as on the floor around it.
        bool onBody = playerShoot.shotObject is { } hitEntity && hitEntity.GetComponent<Rigidbody>() is not null;
        var normal = !onBody && playerShoot.hit.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(playerShoot.hit.Normal) : MathX.Up;
        bool showRing = RingPlace(ref at, ref normal);
        if (ring is not null && showRing)
        {
            var t = ring.Transform;
            t.SetPositionAndRotation(at + normal * Lift, FromUp(normal));
            float r = playerShoot.explosionRadius;
            t.LocalScale = new Vector3(r, 1, r);
        }
        var push = Vector3.Zero;
        bool reach = body is not null && playerShoot.PreviewPush(body, marker.Position, out push) && push.LengthSquared() > 1e-8f;
        if (reach && arrow is not null)
        {
            var t = arrow.Transform;
            float share = ArrowShare(push, body!, playerShoot.explosionForce);
            // Blasts on the floor around the ball and on its near face give shares from about a half up: that range
            // spans the arrow's lengths.
            float length = arrowMaxLength * Math.Clamp((share - 0.5f) / 0.5f, 0.08f, 1f);
            float thick = arrowMinThickness + (1 - arrowMinThickness) * share;
            var dir = Vector3.Normalize(push);
            // From the ball's surface (a sphere of diameter 1 at scale 1), so the arrow is not lost inside it.
            var from = body!.Entity.Transform.Position + dir * (body.Entity.Transform.LossyScale.X * 0.5f);
            t.SetPositionAndRotation(from, MathX.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? MathX.Forward : MathX.Up));
            t.LocalScale = new Vector3(thick, thick, length);
        }
        Show(showRing, reach);
        if (figure is not null) figure.alpha = ball is not null && HidesBall(ball.Transform.Position) ? seeThroughAlpha : 1f;
    }

    /// <summary>
    /// The push's share (0 to 1) of the strongest push the blast's rule gives <paramref name="body"/>: one collider
    /// reached by a blast straight under it.
    /// </summary>
    public static float ArrowShare(Vector3 push, Rigidbody body, float force)
    {
        float full = PlayerShoot.BlastImpulse(MathX.Up, Vector3.Zero, force).Length();
        if (body.mass > 0) full /= body.mass;
        return full > 1e-6f ? Math.Clamp(push.Length() / full, 0f, 1f) : 0f;
    }

    /// <summary>
    /// Where the ring lies: on the surface under the crosshair when it faces up enough, else on the first surface
    /// straight below it that does; false (no ring) when there is none.
    /// </summary>
    private bool RingPlace(ref Vector3 at, ref Vector3 normal)
    {
        if (normal.Y >= ringMinUp) return true;
        var from = at + normal * 0.1f;
        if (!Runtime.Physics.Raycast(from, -MathX.Up, 30f, out var below) || below.Normal.LengthSquared() < 1e-6f) return false;
        var n = Vector3.Normalize(below.Normal);
        if (n.Y < ringMinUp) return false;
        at = below.Point;
        normal = n;
        return true;
    }

    /// <summary>The line of sight from the main camera to the ball passes through the figure's upright column.</summary>
    private bool HidesBall(Vector3 ball)
    {
        var cam = Runtime.MainCamera;
        if (cam is null || figure is null) return false;
        var eye = cam.Transform.Position;
        var foot = figure.Transform.Position;
        var top = foot + MathX.Up * figure.height;
        return SegmentDistance(eye, ball, foot, top) < figureRadius;
    }

    /// <summary>The least distance between the segments a–b and c–d.</summary>
    public static float SegmentDistance(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var u = b - a; var v = d - c; var w = a - c;
        float uu = Vector3.Dot(u, u), uv = Vector3.Dot(u, v), vv = Vector3.Dot(v, v), uw = Vector3.Dot(u, w), vw = Vector3.Dot(v, w);
        float den = uu * vv - uv * uv;
        float s = den > 1e-9f ? Math.Clamp((uv * vw - vv * uw) / den, 0f, 1f) : 0f;
        float t = vv > 1e-9f ? Math.Clamp((vw + s * uv) / vv, 0f, 1f) : 0f;
        s = uu > 1e-9f ? Math.Clamp((t * uv - uw) / uu, 0f, 1f) : 0f;
        return Vector3.Distance(a + u * s, c + v * t);
    }

    private void Show(bool showRing, bool showArrow)
    {
        bool mark = showRing && !Runtime.Input.PointerIsMouse;
        if (cancelMark is not null && cancelMark.ActiveSelf != mark) cancelMark.SetActive(mark);
        if (ring is not null) ring.visible = showRing;
        if (arrow is not null) arrow.visible = showArrow;
    }

    private static Quaternion FromUp(Vector3 normal)
    {
        var axis = Vector3.Cross(MathX.Up, normal);
        float dot = Vector3.Dot(MathX.Up, normal);
        if (axis.LengthSquared() < 1e-10f) return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(dot, -1f, 1f)));
    }
}
