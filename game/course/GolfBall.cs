using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.Physics;

namespace Teezooka.Game;

/// <summary>
/// The level's ball: a scene-wide singleton (the size gates resize it through the player movement) that loses
/// the level when it falls to the kill height. Its rigid body, collider and ball layer are template values, and
/// so is how it comes to rest on the floor.
/// </summary>
/// <remarks>
/// While the ball touches a floor (what it stands on, no steeper than <see cref="MaxFloorSlope"/>), its
/// roll along the floor loses <see cref="rollingResistance"/> times the floor's push on it each second, as a real
/// ball loses it to the grass: its speed over the floor falls by that much and never past zero, so the ball is
/// slowed but never turned back, and in the air it is left alone. A floor steeper than the resistance can hold
/// (its slope over its run above <see cref="rollingResistance"/>) still rolls the ball down. Below
/// <see cref="restSpeed"/> on a floor that holds it, the ball is stopped outright. Both are off at zero.
/// </remarks>
public sealed class GolfBall : Component, ILateUpdatable, IPhysicsStep
{
    /// <summary>The current ball; empty once its entity has been destroyed.</summary>
    public static GolfBall? Instance => Singleton.Get<GolfBall>();

    public GamePlayManager? gpm;

    /// <summary>
    /// The floor's hold on the rolling ball, as a share of the floor's push on it (the ball's weight on flat
    /// ground): each second on the floor its speed over the floor drops by this times gravity's pull.
    /// </summary>
    [ContentRange(0, 2)] public float rollingResistance;

    /// <summary>Slower than this over a floor that holds it, units a second, the ball is stopped.</summary>
    [ContentRange(0, 2)] public float restSpeed;

    /// <summary>
    /// Where nothing lies straight under the ball, its floor is what it touches (the edges of a crack it bridges, the
    /// rim of a step it hangs on); without it the ball there rolls on as in the air.
    /// </summary>
    public bool touchedFloor;

    /// <summary>The steepest a surface under the ball may be to count as its floor, as rise over run (1: 45 degrees).</summary>
    public const float MaxFloorSlope = 1f;

    /// <summary>How far the ball's surface may be above the floor and still touch it, in units.</summary>
    public const float ContactSlack = 0.03f;

    /// <summary>What the ball rolls on: the course's layer (its floors, walls and obstacles).</summary>
    public const int FloorMask = 1 << Layers.Default;

    private readonly List<Collider> near = [];
    private Rigidbody? body;
    private SphereCollider? sphere;

    protected override void OnCreate() => Singleton.Claim(this);

    protected override void OnStart()
    {
        gpm = Singleton.Get<GamePlayManager>(Runtime);
        body = Entity.GetComponent<Rigidbody>();
        sphere = Entity.GetComponent<SphereCollider>();
    }

    // After every frame; a lost ball is switched off, so it reports once.
    public void OnLateUpdate()
    {
        if (gpm is null) return;
        if (Transform.Position.Y <= gpm.killBoxHeight)
        {
            gpm.levelLost();
            Entity.SetActive(false);
        }
    }

    /// <summary>The ball's radius in the world, as it is scaled now.</summary>
    public float Radius
    {
        get
        {
            var s = Transform.LossyScale;
            return (sphere?.radius ?? 0.5f) * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    /// <summary>
    /// The floor the ball touches now: its upward normal and the velocity, where the ball touches it, of the body it
    /// belongs to (zero for the course itself). False in the air, against a wall only, or on something steeper than a
    /// floor. The floor straight under the ball's centre, or else (with <see cref="touchedFloor"/>) the mean of what it
    /// touches, each touch weighed by the share of the ball it bears.
    /// </summary>
    public bool TryGetFloor(out Vector3 normal, out Vector3 floorVelocity)
    {
        float r = Radius;
        var centre = body?.Position ?? Transform.Position;
        return FloorBelow(centre, r, out normal, out floorVelocity) || touchedFloor && FloorTouched(centre, r, out normal, out floorVelocity);
    }

    private bool FloorBelow(Vector3 centre, float r, out Vector3 normal, out Vector3 floorVelocity)
    {
        normal = Vector3.UnitY;
        floorVelocity = Vector3.Zero;
        // Straight down: on a floor of slope s the ball's centre stands r * sqrt(1 + s * s) above it.
        float reach = r * MathF.Sqrt(1 + MaxFloorSlope * MaxFloorSlope) + ContactSlack;
        if (!Runtime.Physics.Raycast(centre, -Vector3.UnitY, reach, FloorMask, hitTriggers: false, out var hit)) return false;
        var n = hit.Normal;
        if (!(n.Y > 0) || SlopeOf(n) > MaxFloorSlope || hit.Distance > r / n.Y + ContactSlack) return false;
        normal = n;
        floorVelocity = VelocityAt(hit.Collider, hit.Point);
        return true;
    }

    private bool FloorTouched(Vector3 centre, float r, out Vector3 normal, out Vector3 floorVelocity)
    {
        normal = Vector3.UnitY;
        floorVelocity = Vector3.Zero;
        near.Clear();
        Runtime.Physics.OverlapSphere(centre, r + ContactSlack, FloorMask, near);
        var sum = Vector3.Zero;
        float upmost = 0;
        Collider? under = null;
        var underPoint = Vector3.Zero;
        foreach (var c in near)
        {
            if (c.isTrigger || c.Entity == Entity || !Closest(c, centre, out var point)) continue;
            var d = centre - point;
            float distance = d.Length();
            if (distance > r + ContactSlack || distance < 1e-5f) continue;
            var n = d / distance;
            // A wall's touch is no floor.
            if (!(n.Y > 0.1f)) continue;
            sum += n * n.Y;
            if (n.Y > upmost)
            {
                upmost = n.Y;
                under = c;
                underPoint = point;
            }
        }
        near.Clear();
        if (under is null) return false;
        normal = Vector3.Normalize(sum);
        if (SlopeOf(normal) > MaxFloorSlope) return false;
        floorVelocity = VelocityAt(under, underPoint);
        return true;
    }

    private static Vector3 VelocityAt(Collider c, Vector3 point) =>
        c.AttachedRigidbody is { } floor ? floor.Velocity + Vector3.Cross(floor.AngularVelocity, point - floor.Position) : Vector3.Zero;

    // The point of a box or sphere collider nearest to p (the course is made of them); false for other shapes.
    private static bool Closest(Collider c, Vector3 p, out Vector3 point)
    {
        var t = c.Transform;
        switch (c)
        {
            case BoxCollider box:
                var half = Vector3.Abs(box.size) * 0.5f;
                point = t.TransformPoint(box.center + Vector3.Clamp(t.InverseTransformPoint(p) - box.center, -half, half));
                return true;
            case SphereCollider sphere:
                var s = t.LossyScale;
                var centre = t.TransformPoint(sphere.center);
                var d = p - centre;
                float length = d.Length();
                point = centre + (length > 1e-5f ? d / length : Vector3.UnitY) * sphere.radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
                return true;
            default:
                point = default;
                return false;
        }
    }

    private static float SlopeOf(Vector3 n) => MathF.Sqrt(MathF.Max(0, 1 - n.Y * n.Y)) / n.Y;

    // Before every physics step, while the ball is awake. The step adds gravity's pull before it resolves the
    // contacts, so the resistance works on the speed over the floor that pull will give: a ball it holds on a
    // slope is held still rather than left creeping down a step at a time.
    public void OnPhysicsStep()
    {
        if (rollingResistance <= 0 && restSpeed <= 0 || body is null || body.isKinematic || body.IsSleeping) return;
        if (!TryGetFloor(out var n, out var floorVelocity)) return;
        float dt = Runtime.Clock.FixedDeltaTime;
        var gravity = body.useGravity ? Runtime.Physics.Gravity : Vector3.Zero;
        var pull = (gravity - n * Vector3.Dot(gravity, n)) * dt;
        var v = body.Velocity;
        var relative = v - floorVelocity;
        var along = relative - n * Vector3.Dot(relative, n);
        var next = along + pull;
        float speed = next.Length();
        if (speed <= 0) return;
        float slope = SlopeOf(n);
        float keep;
        if (speed < restSpeed && slope <= rollingResistance + 1e-3f) keep = 0;
        else
        {
            // The floor's push on the ball is the part of gravity along its normal.
            float loss = rollingResistance * MathF.Max(0, -Vector3.Dot(gravity, n)) * dt;
            if (loss <= 0) return;
            keep = MathF.Max(0, speed - loss) / speed;
        }
        body.Velocity = v - along + next * keep - pull;
        body.AngularVelocity *= keep;
    }
}
