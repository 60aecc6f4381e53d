using System.Numerics;
using Jitter2.Collision.Shapes;
using Teezooka.Platform.Content;
using Teezooka.Platform.Maths;

namespace Teezooka.Platform.Physics;

/// <summary>
/// Walks its entity through the world as an upright capsule: it slides along walls, climbs steps up to
/// <see cref="stepOffset"/> and slopes up to <see cref="slopeLimit"/>, follows the ground down, falls off
/// edges and never passes through a surface, however thin or fast. It never turns its entity.
/// </summary>
/// <remarks>
/// Moves happen at once, inside the call, with swept shapes; nothing pushes the controller but its own moves
/// (and the ground it stands on, which carries it). Rigid bodies meet it as a moving solid capsule, and its
/// contacts (what it walked into, what it stands on) are reported as collisions after the next physics step.
/// </remarks>
public sealed class CharacterController : Collider
{
    [ContentRange(0, Collider.MaxSize)] public float radius = 0.5f;
    [ContentRange(0, Collider.MaxSize)] public float height = 2f;

    /// <summary>Tallest step walked up without a jump.</summary>
    public float stepOffset = 0.3f;

    /// <summary>Steepest ground, in degrees, that still counts as ground.</summary>
    public float slopeLimit = 45f;

    /// <summary>Vertical acceleration applied by <see cref="SimpleMove"/>, world units per second squared.</summary>
    public float gravity = -9.81f;

    /// <summary>Gap kept between the capsule and every surface.</summary>
    public float skinWidth = 0.02f;

    /// <summary>Fastest fall, world units per second.</summary>
    public float maxFallSpeed = 50f;

    /// <summary>
    /// Fastest a loose body is shoved by walking into it, world units per second: a nudge, so that a ball is
    /// moved along by the shot, not carried by the walk.
    /// </summary>
    [ContentRange(0, 100)] public float pushSpeed = 0.6f;

    private readonly List<Collider> touching = [];
    private readonly List<Collider> touchedSinceStep = [];
    private bool movedSinceStep;
    private float fallSpeed;

    /// <summary>Standing on walkable ground after the last move.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>What it stood on after the last move, or null.</summary>
    public Collider? Ground { get; private set; }

    /// <summary>The speed it actually moved at in the last move, world units per second.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The accumulated vertical speed of a fall (negative while falling), reset on landing.</summary>
    public float FallSpeed => fallSpeed;

    internal override ShapeParams CurrentParams() =>
        new(new Vector3(radius, height, 0), center, Transform.LossyScale, default, default, false, 0);

    internal override void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        var (r, length) = CapsuleCollider.Measure(radius, height, scale);
        into.Add(Place(new CapsuleShape(r, length), offset + center * scale, Quaternion.Identity));
    }

    /// <summary>
    /// Walks at <paramref name="velocity"/> (world units per second; its y is ignored) for this frame's time,
    /// with gravity: the fall speed grows while in the air and is reset on the ground. True when grounded.
    /// </summary>
    public bool SimpleMove(Vector3 velocity)
    {
        float dt = Runtime.Clock.DeltaTime;
        if (!(dt > 0)) return IsGrounded;
        if (!MathX.IsUsable(velocity)) { Runtime.Refuse(Entity, "walking velocity", velocity); return IsGrounded; }
        var horizontal = new Vector3(velocity.X, 0, velocity.Z);
        var start = Transform.Position;
        int pieces = Pieces(horizontal.Length() * dt + MathF.Abs(fallSpeed) * dt);
        float h = dt / pieces;
        for (int i = 0; i < pieces; i++)
        {
            if (IsGrounded && fallSpeed < 0) fallSpeed = 0;
            // The fall of a constant acceleration over the piece, so that the path is the same however the
            // frame is cut.
            float limit = -MathF.Abs(maxFallSpeed);
            float v0 = fallSpeed;
            float v1 = MathF.Max(v0 + gravity * h, limit);
            float dy = v1 == limit && v0 + gravity * h < limit ? FallWithLimit(v0, h, limit) : (v0 + v1) * 0.5f * h;
            fallSpeed = v1;
            StepPiece(new Vector3(horizontal.X * h, dy, horizontal.Z * h), h);
        }
        Velocity = (Transform.Position - start) / dt;
        return IsGrounded;
    }

    /// <summary>Moves by <paramref name="motion"/> world units with the same sliding and stepping, without gravity.</summary>
    public void Move(Vector3 motion)
    {
        if (!MathX.IsUsable(motion)) { Runtime.Refuse(Entity, "move", motion); return; }
        float dt = Runtime.Clock.DeltaTime;
        var start = Transform.Position;
        int pieces = Pieces(motion.Length());
        float h = dt > 0 ? dt / pieces : 0;
        for (int i = 0; i < pieces; i++) StepPiece(motion / pieces, h);
        Velocity = dt > 0 ? (Transform.Position - start) / dt : Vector3.Zero;
    }

    /// <summary>Most pieces one move is cut into; a faster move takes longer pieces.</summary>
    private const int MaxPieces = 64;

    /// <summary>
    /// A move is walked in pieces no longer than half the capsule's radius, so that what it meets, climbs and
    /// slides along does not depend on how long the frame was.
    /// </summary>
    private int Pieces(float distance)
    {
        var (r, _) = CapsuleCollider.Measure(radius, height, Transform.LossyScale);
        float piece = MathF.Max(0.5f * r, 0.01f);
        float n = MathF.Ceiling(distance / piece);
        return !(n > 1) ? 1 : n >= MaxPieces ? MaxPieces : (int)n;
    }

    // The distance fallen over h seconds from a fall speed v0 when the speed reaches the limit part way.
    private float FallWithLimit(float v0, float h, float limit)
    {
        if (v0 <= limit) return limit * h;
        float t = (limit - v0) / gravity;
        return (v0 + limit) * 0.5f * t + limit * (h - t);
    }

    // The time the piece being walked covers, for the speed of what it shoves.
    private float pieceSeconds;

    private void StepPiece(Vector3 motion, float dt)
    {
        pieceSeconds = dt;
        var physics = Runtime.Physics;
        physics.SyncStructure();
        if (!movedSinceStep)
        {
            touchedSinceStep.Clear();
            movedSinceStep = true;
        }
        var scale = Transform.LossyScale;
        var (r, length) = CapsuleCollider.Measure(radius, height, scale);
        float half = length / 2f;
        var start = Transform.Position;
        var offset = center * scale;
        var c = start + offset;
        float skin = MathF.Max(0f, skinWidth);
        float cosLimit = MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * MathX.Deg2Rad);
        const float Tiny = 1e-6f;

        physics.Depenetrate(this, r, half, ref c, touchedSinceStep);
        float startFoot = c.Y - half - r;

        bool wasGrounded = IsGrounded;
        var horizontal = new Vector3(motion.X, 0, motion.Z);
        if (wasGrounded && dt > 0 && Ground is { Link: { IsStatic: false } groundLink })
        {
            // Moving ground carries what stands on it.
            var body = groundLink.Body;
            var foot = c - new Vector3(0, half + r, 0);
            var v = body.Velocity.ToVector3() + Vector3.Cross(body.AngularVelocity.ToVector3(), foot - body.Position.ToVector3());
            horizontal += new Vector3(v.X, 0, v.Z) * dt;
        }

        float fall = motion.Y < 0 ? -motion.Y : 0;
        float snap = wasGrounded ? MathF.Max(stepOffset, 0f) : 0f;
        float highestStep = startFoot + MathF.Max(stepOffset, 0f) + skin;
        var before = c;
        float up = 0;
        if (wasGrounded && horizontal.LengthSquared() > Tiny * Tiny && stepOffset > 0)
            up = MoveStraight(physics, r, half, ref c, new Vector3(0, stepOffset, 0), skin);
        Slide(physics, r, half, ref c, horizontal, skin, cosLimit, highestStep);
        if (motion.Y > 0) MoveStraight(physics, r, half, ref c, new Vector3(0, motion.Y, 0), skin);
        if (!Land(physics, r, half, ref c, up, fall, snap, skin, cosLimit, highestStep, tryOnly: up > 0))
        {
            // The step up led nowhere to stand (a ledge too high, an edge): walk on the level instead.
            c = before;
            Slide(physics, r, half, ref c, horizontal, skin, cosLimit, highestStep);
            if (motion.Y > 0) MoveStraight(physics, r, half, ref c, new Vector3(0, motion.Y, 0), skin);
            Land(physics, r, half, ref c, 0, fall, snap, skin, cosLimit, highestStep, tryOnly: false);
        }
        if (IsGrounded) fallSpeed = MathF.Max(fallSpeed, 0f);

        Transform.Position = c - offset;
    }

    /// <summary>
    /// Comes down by what the move rose (<paramref name="up"/>) and fell, or further by <paramref name="snap"/>
    /// onto walkable ground, and sets <see cref="IsGrounded"/>. With <paramref name="tryOnly"/> a landing on
    /// ground too steep to stand on is refused (false) and nothing is changed.
    /// </summary>
    private bool Land(PhysicsWorld physics, float r, float half, ref Vector3 c, float up, float fall, float snap,
        float skin, float cosLimit, float highestStep, bool tryOnly)
    {
        IsGrounded = false;
        Ground = null;
        float down = up + fall + snap;
        if (!(down > 0)) return true;
        if (!Cast(physics, r, half, c, -Vector3.UnitY, down, skin, out float dist, out var hit))
        {
            c.Y -= up + fall;
            return true;
        }
        // Ground met higher than one step above where the foot started is never stood on: that would be the
        // rounded foot perched on the edge of a kerb it could not step up.
        bool walkable = hit.Point.Y <= highestStep
                        && (hit.Normal.Y >= cosLimit - 1e-4f || StandsOnEdge(physics, c, hit, cosLimit, highestStep));
        if (!walkable && dist - skin > up + fall)
        {
            // Only steep ground within the snapping reach: not followed down.
            c.Y -= up + fall;
            return true;
        }
        if (!walkable && tryOnly) return false;
        float drop = Math.Clamp(dist - skin, 0f, down);
        c.Y -= drop;
        Touch(hit.Collider);
        if (walkable)
        {
            IsGrounded = true;
            Ground = hit.Collider;
        }
        else if (up + fall > drop)
        {
            // Too steep to stand on: the rest of the fall slides down along it.
            var rest = new Vector3(0, -(up + fall - drop), 0);
            Slide(physics, r, half, ref c, rest - hit.Normal * Vector3.Dot(rest, hit.Normal), skin, cosLimit, float.PositiveInfinity);
        }
        return true;
    }

    // Moves along one direction until something is met; returns the distance moved.
    private float MoveStraight(PhysicsWorld physics, float r, float half, ref Vector3 c, Vector3 motion, float skin)
    {
        float len = motion.Length();
        if (len < 1e-7f) return 0;
        var dir = motion / len;
        if (!Cast(physics, r, half, c, dir, len, skin, out float dist, out var hit))
        {
            c += motion;
            return len;
        }
        Touch(hit.Collider);
        float travel = Math.Clamp(dist - skin, 0f, len);
        c += dir * travel;
        return travel;
    }

    /// <summary>
    /// Sweeps <paramref name="distance"/> plus the skin along <paramref name="dir"/>, so that a surface just past
    /// the end of the move is seen too and the move can stop a skin short of it.
    /// </summary>
    private bool Cast(PhysicsWorld physics, float r, float half, Vector3 c, Vector3 dir, float distance, float skin, out float hitDistance, out PhysicsWorld.SweepHit hit)
    {
        float reach = distance + skin;
        if (!physics.SweepCapsule(this, r, half, c, dir * reach, out hit))
        {
            hitDistance = float.PositiveInfinity;
            return false;
        }
        hitDistance = hit.Fraction * reach;
        return true;
    }

    /// <summary>
    /// Moves along the motion, sliding along what is met: up walkable slopes, sideways along walls. A surface met
    /// higher than <paramref name="highestStep"/> is a wall whatever its normal: the rounded foot meeting the top
    /// edge of a kerb leans on it as on a slope and would otherwise be lifted over it.
    /// </summary>
    private void Slide(PhysicsWorld physics, float r, float half, ref Vector3 c, Vector3 motion, float skin, float cosLimit, float highestStep)
    {
        var wanted = motion;
        for (int i = 0; i < 4; i++)
        {
            float len = motion.Length();
            if (len < 1e-6f) return;
            var dir = motion / len;
            if (!Cast(physics, r, half, c, dir, len, skin, out float dist, out var hit) || dist - skin >= len)
            {
                c += motion;
                return;
            }
            Touch(hit.Collider);
            float travel = MathF.Max(0f, dist - skin);
            c += dir * travel;
            var n = hit.Normal;
            if (wanted == motion) Push(hit, dir, len);
            if (n.Y < cosLimit || hit.Point.Y > highestStep)
            {
                // A wall (or too steep a slope): slide along it on the level, never up it.
                n = MathX.NormalizeOrZero(new Vector3(n.X, 0, n.Z));
                if (n == Vector3.Zero) return;
            }
            var rest = dir * (len - travel);
            motion = rest - n * Vector3.Dot(rest, n);
            if (Vector3.Dot(motion, wanted) <= 0) return;
        }
    }

    /// <summary>
    /// Walking into a loose rigid body (not kinematic) shoves it: its speed away from the capsule along the
    /// contact normal is raised to the walking speed into it, at most <see cref="pushSpeed"/>. Without this the sweep
    /// stops a skin short of the body, which never feels the capsule, and the walk ends against it as against
    /// a wall (dead still when straight on).
    /// </summary>
    private void Push(PhysicsWorld.SweepHit hit, Vector3 dir, float len)
    {
        if (hit.Collider.AttachedRigidbody is not { isKinematic: false } body) return;
        float dt = pieceSeconds;
        if (!(dt > 0)) return;
        var away = MathX.NormalizeOrZero(new Vector3(-hit.Normal.X, 0, -hit.Normal.Z));
        float into = MathF.Min(Vector3.Dot(dir, away) * len / dt, pushSpeed);
        if (!(into > 0)) return;
        var v = body.Velocity;
        float along = Vector3.Dot(v, away);
        if (along >= into) return;
        body.WakeUp();
        body.Velocity = v + away * (into - along);
    }

    /// <summary>
    /// Whether a rounded foot that met an edge (its contact normal leaning) rests on walkable ground: the
    /// surface just past the contact point, seen from above, is what it stands on. An edge higher than one
    /// step above where the foot started is not climbed this way.
    /// </summary>
    private bool StandsOnEdge(PhysicsWorld physics, Vector3 c, PhysicsWorld.SweepHit hit, float cosLimit, float highestStep)
    {
        if (hit.Point.Y > highestStep) return false;
        var outward = MathX.NormalizeOrZero(new Vector3(hit.Point.X - c.X, 0, hit.Point.Z - c.Z));
        if (outward == Vector3.Zero) return false;
        var from = hit.Point + outward * 0.01f + new Vector3(0, 0.05f, 0);
        return physics.RaycastSolid(this, from, -Vector3.UnitY, 0.1f, out var ground) && ground.Normal.Y >= cosLimit - 1e-4f;
    }

    private void Touch(Collider c)
    {
        if (!touchedSinceStep.Contains(c)) touchedSinceStep.Add(c);
    }

    /// <summary>
    /// What it touched while moving since the last physics step; when it did not move at all since then,
    /// what it touched before (standing still still touches the ground).
    /// </summary>
    internal List<Collider> TakeTouches()
    {
        if (movedSinceStep)
        {
            touching.Clear();
            touching.AddRange(touchedSinceStep);
            touchedSinceStep.Clear();
            movedSinceStep = false;
        }
        for (int i = touching.Count - 1; i >= 0; i--)
            if (touching[i].Link is null) touching.RemoveAt(i);
        return touching;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        IsGrounded = false;
        Ground = null;
        fallSpeed = 0;
        touching.Clear();
        touchedSinceStep.Clear();
        movedSinceStep = false;
    }
}
