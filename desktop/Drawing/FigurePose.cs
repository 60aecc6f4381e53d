using System.Numerics;
using Teezooka.Platform.Animation;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Rendering;

namespace Teezooka.Desktop;

/// <summary>One part of a posed figure: a built-in shape placed in the figure's own space (feet at the origin, facing +z).</summary>
public readonly record struct FigurePart(MeshShape Shape, Matrix4x4 Local, Color Color);

/// <summary>
/// The pose of one figure, carried from frame to frame: the walk phase paced by "inputmag", a blend toward the
/// aiming pose while "isAiming" is set, a recoil that kicks in at every "Shoot" trigger and dies away, and, while
/// the figure stands and does not aim, an idle motion: it breathes, shifts its weight and lifts the launcher a little.
/// Time is the game's scaled time, so a frozen game freezes its figures.
/// </summary>
public sealed class FigurePose
{
    public static readonly int InputMagId = Animator.StringToHash("inputmag");
    public static readonly int IsAimingId = Animator.StringToHash("isAiming");
    public static readonly int ShootId = Animator.StringToHash("Shoot");

    /// <summary>Walk cycles per second at full stick.</summary>
    public const float StridesPerSecond = 1.6f;

    /// <summary>How long a recoil takes to settle, in seconds.</summary>
    public const float RecoilSeconds = 0.3f;

    private const float AimBlendPerSecond = 10f;
    private const float MaxLegSwingDegrees = 35f;

    /// <summary>Idle cycles per second: one slow breath in and out; the weight shifts over two.</summary>
    public const float IdleCyclesPerSecond = 0.4f;

    private int seenTriggers;

    /// <summary>The idle motion's phase in cycles; it runs on all the time and shows as far as the figure is at rest.</summary>
    public float IdlePhase { get; private set; }

    /// <summary>How much of the idle motion shows: 1 standing, 0 walking at full stick or aiming.</summary>
    public float Rest => 1f - MathF.Max(Stride, Aim);

    /// <summary>Walk phase in cycles (0 to 1 is one full stride of both legs).</summary>
    public float WalkPhase { get; private set; }

    /// <summary>How far the stride swings, 0 standing to 1 at full stick.</summary>
    public float Stride { get; private set; }

    /// <summary>0 relaxed to 1 fully aiming.</summary>
    public float Aim { get; private set; }

    /// <summary>1 at the moment of a shot, falling to 0 over <see cref="RecoilSeconds"/>.</summary>
    public float Recoil { get; private set; }

    /// <summary>Advances the pose by <paramref name="dt"/> seconds from the animator's parameters (null: standing).</summary>
    public void Update(Animator? animator, float dt)
    {
        float mag = 0;
        bool aiming = false;
        if (animator is not null)
        {
            mag = Math.Clamp(animator.GetFloat(InputMagId), 0f, 1f);
            aiming = animator.GetBool(IsAimingId);
            if (animator.TriggerCount != seenTriggers)
            {
                seenTriggers = animator.TriggerCount;
                // The view is what plays the shot, so it is what consumes the trigger.
                if (animator.ConsumeTrigger(ShootId)) Recoil = 1f;
            }
        }
        dt = MathF.Max(0, dt);
        WalkPhase = (WalkPhase + dt * StridesPerSecond * mag) % 1f;
        IdlePhase = (IdlePhase + dt * IdleCyclesPerSecond) % 2f;
        Stride = Approach(Stride, mag, dt * 6f);
        Aim = Approach(Aim, aiming ? 1f : 0f, dt * AimBlendPerSecond);
        Recoil = MathF.Max(0, Recoil - dt / RecoilSeconds);
    }

    private static float Approach(float from, float to, float step) =>
        from < to ? MathF.Min(to, from + step) : MathF.Max(to, from - step);

    /// <summary>Leg swing in degrees (left leg; the right swings the other way); forward is positive.</summary>
    public float LegSwingDegrees => MathF.Sin(WalkPhase * MathF.Tau) * MaxLegSwingDegrees * Stride;

    /// <summary>The launcher's elevation at rest, on the shoulder, in degrees above the horizontal.</summary>
    public const float RestElevationDegrees = 8f;

    /// <summary>
    /// The elevation of the aim in degrees (the aiming view's pitch, up positive), which the launcher follows
    /// while aiming; set by the view every frame, clamped to what a shoulder can point.
    /// </summary>
    public float AimPitchDegrees
    {
        get => aimPitch;
        set => aimPitch = float.IsFinite(value) ? Math.Clamp(value, -35f, 55f) : 0f;
    }

    private float aimPitch;

    /// <summary>The launcher's elevation above the horizontal, in degrees.</summary>
    public float LauncherElevationDegrees => MathX.Lerp(RestElevationDegrees, aimPitch, Aim) + 14f * Recoil + 4f * Breath * Rest;

    // -1 to 1: the breath, and the slower shift of weight from one foot to the other.
    private float Breath => MathF.Sin(IdlePhase * MathF.Tau);
    private float Sway => MathF.Sin(IdlePhase * MathF.PI);

    /// <summary>
    /// Writes the parts of the figure into <paramref name="parts"/> (two legs, body, head, launcher, muzzle,
    /// two arms), for a figure <paramref name="height"/> tall, and returns how many it wrote.
    /// </summary>
    public int Build(FigureRenderer figure, Span<FigurePart> parts)
    {
        float h = MathF.Max(0.01f, figure.height);
        var legColor = Scale(figure.bodyColor, 0.65f);
        var sleeveColor = Scale(figure.bodyColor, 0.85f);
        float bob = MathF.Abs(MathF.Sin(WalkPhase * MathF.Tau)) * 0.02f * h * Stride;
        float lean = (6f * Stride + 4f * Aim - 6f * Recoil) * MathX.Deg2Rad;
        int n = 0;

        float hipY = 0.45f * h + bob;
        for (int side = -1; side <= 1; side += 2)
        {
            float swing = LegSwingDegrees * (side < 0 ? 1 : -1) * MathX.Deg2Rad;
            // Rotating about x by -swing brings the foot forward (+z) in the left-handed world.
            var leg = Matrix4x4.CreateScale(0.15f * h, 0.45f * h, 0.17f * h) *
                      Matrix4x4.CreateTranslation(0, -0.225f * h, 0) *
                      Matrix4x4.CreateRotationX(-swing) *
                      Matrix4x4.CreateTranslation(side * 0.09f * h, hipY, 0);
            parts[n++] = new FigurePart(MeshShape.Box, leg, legColor);
        }

        float rest = Rest;
        var torso = Matrix4x4.CreateRotationX(lean + 2.5f * MathX.Deg2Rad * Breath * rest) *
                    Matrix4x4.CreateRotationZ(3f * MathX.Deg2Rad * Sway * rest) *
                    Matrix4x4.CreateTranslation(0, hipY + 0.012f * h * Breath * rest, 0);
        parts[n++] = new FigurePart(MeshShape.Capsule,
            Matrix4x4.CreateScale(0.34f * h, 0.2f * h, 0.26f * h) * Matrix4x4.CreateTranslation(0, 0.2f * h, 0) * torso,
            figure.bodyColor);
        parts[n++] = new FigurePart(MeshShape.Sphere,
            Matrix4x4.CreateScale(0.25f * h) * Matrix4x4.CreateTranslation(0, 0.47f * h, 0) * torso, figure.headColor);

        // The launcher lies on the right shoulder, nearly level, pointing ahead; aiming lifts it a little toward
        // the eye and turns it to the aim's elevation. Torso space: x right, y up, z forward.
        float elevation = LauncherElevationDegrees * MathX.Deg2Rad;
        var along = new Vector3(0, MathF.Sin(elevation), MathF.Cos(elevation));
        var above = new Vector3(0, MathF.Cos(elevation), -MathF.Sin(elevation));
        var shoulder = new Vector3(0.17f * h, MathX.Lerp(0.39f, 0.42f, Aim) * h, -0.02f * h);
        float kick = -0.12f * h * Recoil;
        var aimAxis = Matrix4x4.CreateRotationX(-elevation);
        var tube = Matrix4x4.CreateScale(0.12f * h, 0.34f * h, 0.12f * h) * Matrix4x4.CreateRotationX(MathF.PI / 2f) *
                   aimAxis * Matrix4x4.CreateTranslation(shoulder + along * (0.1f * h + kick)) * torso;
        parts[n++] = new FigurePart(MeshShape.Cylinder, tube, figure.launcherColor);
        var muzzle = Matrix4x4.CreateScale(0.16f * h, 0.03f * h, 0.16f * h) * Matrix4x4.CreateRotationX(MathF.PI / 2f) *
                     aimAxis * Matrix4x4.CreateTranslation(shoulder + along * (0.44f * h + kick)) * torso;
        parts[n++] = new FigurePart(MeshShape.Cylinder, muzzle, Scale(figure.launcherColor, 1.6f));

        // Arms from the shoulders to the launcher's grips: the right hand under its rear, the left under its front.
        var rightHand = shoulder + along * (0.08f * h + kick) - above * 0.07f * h;
        var leftHand = shoulder + along * (0.3f * h + kick) - above * 0.07f * h;
        parts[n++] = new FigurePart(MeshShape.Box, Limb(new Vector3(0.2f * h, 0.33f * h, 0), rightHand, 0.085f * h) * torso, sleeveColor);
        parts[n++] = new FigurePart(MeshShape.Box, Limb(new Vector3(-0.2f * h, 0.33f * h, 0), leftHand, 0.085f * h) * torso, sleeveColor);
        return n;
    }

    /// <summary>A unit box stretched from <paramref name="from"/> to <paramref name="to"/>, <paramref name="thickness"/> across.</summary>
    private static Matrix4x4 Limb(Vector3 from, Vector3 to, float thickness)
    {
        var axis = to - from;
        float length = axis.Length();
        if (!(length > 1e-5f)) return Matrix4x4.CreateScale(thickness) * Matrix4x4.CreateTranslation(from);
        var y = axis / length;
        var x = Vector3.Normalize(Vector3.Cross(MathF.Abs(y.Z) < 0.95f ? Vector3.UnitZ : Vector3.UnitX, y));
        var z = Vector3.Cross(x, y);
        var turn = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Matrix4x4.CreateScale(thickness, length + thickness * 0.5f, thickness) * turn *
               Matrix4x4.CreateTranslation((from + to) * 0.5f);
    }

    /// <summary>The most parts <see cref="Build"/> writes.</summary>
    public const int MaxParts = 8;

    private static Color Scale(Color c, float k) => new(MathF.Min(1, c.R * k), MathF.Min(1, c.G * k), MathF.Min(1, c.B * k), c.A);
}
