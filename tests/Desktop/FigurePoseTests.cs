/*
 * Drives FigurePose with an Animator in small fixed time steps and checks both its pose values and
 * the part transforms it builds. Each test sets animator parameters, advances the pose with
 * Update, often through Run, and then calls Build to write the parts into an array the test owns;
 * the array shows a new state only after another Build. The tests rely on fixed part indices: 0
 * and 1 are the left and right leg, 3 the head, 4 the launcher, 5 the muzzle, 6 and 7 the arms.
 * Part 2 gives the shoulder height, and most distances are measured against the figure's height.
 */
using System.Numerics;
using Teezooka.Desktop;
using Teezooka.Platform.Animation;
using Teezooka.Platform.Rendering;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Desktop;

public class FigurePoseTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The caller must dispose the world. A deconstructed tuple cannot be declared with using, so
    /// the tests hand it to a second local, _w.
    /// </summary>
    private static (TestWorld World, FigureRenderer Figure, Animator Animator) Figure()
    {
        var world = new TestWorld();
        var e = world.Entity("Player");
        return (world, e.AddComponent<FigureRenderer>(), e.AddComponent<Animator>());
    }

    private static void Run(FigurePose pose, Animator? animator, float seconds)
    {
        // The small slack keeps rounding in the summed time from adding a step: 0.25 seconds is 15
        // updates and 0.5 seconds is 30.
        for (float t = 0; t < seconds - 1e-4f; t += Dt) pose.Update(animator, Dt);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void The_walk_is_paced_by_inputmag(float inputMag, float pace)
    {
        var (world, _, animator) = Figure();
        using var _w = world;
        animator.SetFloat(FigurePose.InputMagId, inputMag);
        var pose = new FigurePose();

        Run(pose, animator, 0.25f);

        // An input of 0.5 should cover 0.125 times StridesPerSecond in the quarter second, while 3
        // should cover no more than 1 does, since the pace stops at full speed.
        Assert.Equal(0.25f * FigurePose.StridesPerSecond * pace, pose.WalkPhase, 1e-3f);
        if (pace == 0) Assert.Equal(0, pose.LegSwingDegrees, 1e-4f);
        else Assert.True(MathF.Abs(pose.LegSwingDegrees) > 1f, "a walking figure swings its legs");
    }

    [Fact]
    public void Walking_legs_swing_opposite_ways_and_standing_legs_hang_straight()
    {
        var (world, figure, animator) = Figure();
        using var _w = world;
        var parts = new FigurePart[FigurePose.MaxParts];
        var pose = new FigurePose();
        animator.SetFloat(FigurePose.InputMagId, 1);
        Run(pose, animator, 0.15f);

        pose.Build(figure, parts);
        var left = Foot(parts[0]);
        var right = Foot(parts[1]);
        // The product is negative only when the feet lie on opposite sides of zero along Z.
        Assert.True(left.Z * right.Z < 0, $"one foot ahead and one behind: {left.Z}, {right.Z}");
        Assert.True(left.X < 0 && right.X > 0, "the first leg is the left one");

        animator.SetFloat(FigurePose.InputMagId, 0);
        // The full second without input gives the swing time to die away before the legs are
        // measured.
        Run(pose, animator, 1f);
        pose.Build(figure, parts);
        Assert.Equal(0, Foot(parts[0]).Z, 1e-3f);
        Assert.Equal(0, Foot(parts[1]).Z, 1e-3f);
        // The lower foot must stand on the ground, at height zero.
        Assert.Equal(0, MathF.Min(Foot(parts[0]).Y, Foot(parts[1]).Y), 0.01f);
    }

    [Fact]
    public void A_standing_figure_breathes_and_shifts_its_weight_with_its_feet_still_and_aiming_holds_it_steady()
    {
        var (world, figure, animator) = Figure();
        using var _w = world;
        var parts = new FigurePart[FigurePose.MaxParts];
        var pose = new FigurePose();
        float h = figure.height;
        // Over four seconds standing: how far the head and the muzzle travel, and the feet.
        (float Head, float Muzzle, float Feet) Spread(bool aiming)
        {
            animator.SetBool(FigurePose.IsAimingId, aiming);
            // Half a second lets the change of aim finish first, so that its movement is not
            // counted as sway.
            Run(pose, animator, 0.5f);
            // The minimum starts at the largest float and the maximum at the smallest, so the
            // first sample replaces both.
            Vector3 headMin = new(float.MaxValue), headMax = new(float.MinValue), muzzleMin = headMin, muzzleMax = headMax;
            float feet = 0;
            for (int f = 0; f < 240; f++)
            {
                pose.Update(animator, Dt);
                pose.Build(figure, parts);
                var head = Vector3.Transform(Vector3.Zero, parts[3].Local);
                var muzzle = Vector3.Transform(Vector3.Zero, parts[5].Local);
                (headMin, headMax) = (Vector3.Min(headMin, head), Vector3.Max(headMax, head));
                (muzzleMin, muzzleMax) = (Vector3.Min(muzzleMin, muzzle), Vector3.Max(muzzleMax, muzzle));
                // At rest the feet stand on the ground 0.09 of the height to either side; this
                // keeps the largest distance of either foot from its place.
                feet = MathF.Max(feet, MathF.Max(Vector3.Distance(Foot(parts[0]), new Vector3(-0.09f * h, 0, 0)), Vector3.Distance(Foot(parts[1]), new Vector3(0.09f * h, 0, 0))));
            }
            // The travel is the diagonal of the box that holds all sampled positions, not the
            // length of the path.
            return ((headMax - headMin).Length(), (muzzleMax - muzzleMin).Length(), feet);
        }
        var idle = Spread(aiming: false);
        Assert.InRange(idle.Head, 0.04f * h, 0.15f * h);
        Assert.InRange(idle.Muzzle, 0.02f * h, 0.15f * h);
        Assert.True(idle.Feet < 0.005f * h, $"the feet moved {idle.Feet / h:P1} of the height");
        var aimed = Spread(aiming: true);
        Assert.True(aimed.Head < 0.002f * h && aimed.Muzzle < 0.002f * h, $"aiming, the head moved {aimed.Head / h:P1} and the muzzle {aimed.Muzzle / h:P1}");
    }

    // The bottom of a leg box: its unit cube's bottom face centre.
    private static Vector3 Foot(FigurePart leg) => Vector3.Transform(new Vector3(0, -0.5f, 0), leg.Local);

    [Fact]
    public void Aiming_levels_the_launcher_and_a_shot_kicks_it_back()
    {
        var (world, figure, animator) = Figure();
        using var _w = world;
        var parts = new FigurePart[FigurePose.MaxParts];
        var pose = new FigurePose();
        pose.Update(animator, Dt);
        Assert.Equal(FigurePose.MaxParts, pose.Build(figure, parts));
        // The launcher's length runs along its local Y. TransformNormal leaves out the translation
        // but keeps the scale, hence the normalizing.
        var restingAxis = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, parts[4].Local));
        Assert.True(restingAxis.Y > 0.05f && restingAxis.Z > 0.95f, $"at rest the launcher points ahead, a little up: {restingAxis}");

        animator.SetBool(FigurePose.IsAimingId, true);
        pose.AimPitchDegrees = -20f;
        Run(pose, animator, 0.5f);
        Assert.Equal(1, pose.Aim);
        pose.Build(figure, parts);
        // Twenty degrees down gives Y of about -0.34 and Z of about 0.94; the lower bound of -0.5
        // allows a tilt of up to 30 degrees.
        var aimed = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, parts[4].Local));
        // The lean of the aiming body tips it a few degrees further down.
        Assert.True(aimed.Y < -0.3f && aimed.Y > -0.5f && aimed.Z > 0.85f, $"aiming, it points along the aim, down 20 degrees: {aimed}");
        var before = parts[4].Local.Translation;

        animator.SetTrigger(FigurePose.ShootId);
        // A step of zero time still picks up the trigger but lets none of the recoil fade, so it
        // can be compared with exactly 1, and the launcher's shift against the position taken just
        // before is the kick alone.
        pose.Update(animator, 0);
        Assert.Equal(1, pose.Recoil);
        Assert.False(animator.IsTriggerSet(FigurePose.ShootId), "the view consumes the shot it plays");
        pose.Build(figure, parts);
        Assert.True(parts[4].Local.Translation.Z < before.Z - 0.1f, "the recoil pushes the launcher back");

        Run(pose, animator, FigurePose.RecoilSeconds);
        Assert.Equal(0, pose.Recoil, 1e-4f);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 30f)]
    [InlineData(true, -25f)]
    public void Both_hands_hold_the_launcher_on_the_shoulder_whatever_the_aim(bool aiming, float pitch)
    {
        var (world, figure, animator) = Figure();
        using var _w = world;
        var parts = new FigurePart[FigurePose.MaxParts];
        var pose = new FigurePose { AimPitchDegrees = pitch };
        animator.SetBool(FigurePose.IsAimingId, aiming);
        Run(pose, animator, 0.5f);
        pose.Build(figure, parts);

        float h = figure.height;
        var tube = parts[4].Local;
        // The launcher's ends are at -1 and 1 on its local Y, while leg and arm parts end at -0.5
        // and 0.5.
        var a = Vector3.Transform(new Vector3(0, -1, 0), tube);
        var b = Vector3.Transform(new Vector3(0, 1, 0), tube);
        for (int arm = 6; arm <= 7; arm++)
        {
            var hand = Vector3.Transform(new Vector3(0, 0.5f, 0), parts[arm].Local);
            // The distance is to the segment, so a hand may hold the launcher anywhere between its
            // two ends.
            Assert.True(DistanceToSegment(hand, a, b) < 0.1f * h, $"arm {arm} ends at the launcher");
        }
        // The rear end rests at shoulder height, on the right side.
        var shoulder = Vector3.Transform(new Vector3(0, 0.5f, 0), parts[2].Local);
        // Positive X is the right side. The height is checked by how near the launcher passes to a
        // point at shoulder height, directly above or below the line Z = 0 at the rear end's X.
        Assert.True(a.X > 0.1f * h && MathF.Abs(DistanceToSegment(new Vector3(a.X, shoulder.Y, 0), a, b)) < 0.2f * h);
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        // Clamping keeps the nearest point between the ends: with a at 0, b at 2 and p at 3 on one
        // axis, t is 1.5, becomes 1, and the distance is 1. The ends must differ, or the division
        // gives NaN.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector3.Distance(p, a + ab * t);
    }

    [Fact]
    public void Other_triggers_do_not_fire_the_recoil_and_a_figure_without_animator_stands()
    {
        var (world, _, animator) = Figure();
        using var _w = world;
        var pose = new FigurePose();
        int jump = Animator.StringToHash("Jump");
        animator.SetTrigger(jump);
        pose.Update(animator, Dt);
        Assert.Equal(0, pose.Recoil);
        Assert.True(animator.IsTriggerSet(jump), "a trigger the view does not play is left for others");

        var bare = new FigurePose();
        // Update must accept a null animator, and a second of such updates must leave walk, aim
        // and recoil at exactly zero.
        Run(bare, null, 1f);
        Assert.Equal((0f, 0f, 0f), (bare.WalkPhase, bare.Aim, bare.Recoil));
    }
}
