using System.Numerics;
using Teezooka.Platform;

namespace Teezooka.Game;

/// <summary>
/// What the aimed blast would do, shown while aiming (until the release): a ring on the surface under the
/// crosshair as wide as the blast's reach, and, while the ball is within that reach, an arrow from the ball along
/// the change of velocity the blast would give it, found by the shot's own query and rule
/// (<see cref="PlayerShoot.PreviewPush"/>), <see cref="arrowPerSpeed"/> units long per metre a second. While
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

    public float arrowPerSpeed = 0.35f;
    public float arrowMaxLength = 4f;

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
        var ball = Singleton.Get<GolfBall>(Runtime);
        var body = ball?.GetComponent<Rigidbody>();
        if (!aiming || playerShoot!.debugTrasnform is not { } marker)
        {
            Show(false, false);
            if (figure is not null) figure.alpha = 1f;
            return;
        }
        var at = marker.Position;
        // On the surface under the crosshair; over a body (the ball) the ring lies level, as on the floor around it.
        bool onBody = playerShoot.shotObject is { } hitEntity && hitEntity.GetComponent<Rigidbody>() is not null;
        var normal = !onBody && playerShoot.hit.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(playerShoot.hit.Normal) : MathX.Up;
        if (ring is not null)
        {
            var t = ring.Transform;
            t.SetPositionAndRotation(at + normal * Lift, FromUp(normal));
            float r = playerShoot.explosionRadius;
            t.LocalScale = new Vector3(r, 1, r);
        }
        var push = Vector3.Zero;
        bool reach = body is not null && playerShoot.PreviewPush(body, at, out push) && push.LengthSquared() > 1e-8f;
        if (reach && arrow is not null)
        {
            var t = arrow.Transform;
            float length = MathF.Min(push.Length() * arrowPerSpeed, arrowMaxLength);
            var dir = Vector3.Normalize(push);
            // From the ball's surface (a sphere of diameter 1 at scale 1), so the arrow is not lost inside it.
            var from = body!.Entity.Transform.Position + dir * (body.Entity.Transform.LossyScale.X * 0.5f);
            t.SetPositionAndRotation(from, MathX.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? MathX.Forward : MathX.Up));
            t.LocalScale = new Vector3(1, 1, length);
        }
        Show(true, reach);
        if (figure is not null) figure.alpha = ball is not null && HidesBall(ball.Transform.Position) ? seeThroughAlpha : 1f;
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
