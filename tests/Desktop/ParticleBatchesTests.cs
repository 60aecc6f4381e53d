/*
 * Checks the bookkeeping behind particle drawing: how ParticleBatches.Grown sizes a mesh as an
 * effect grows, and how DiscList turns particles into discs and runs. Add appends an effect's
 * discs to one shared list until Clear empties it; a run points into that list by start and count,
 * and tells whether a disc in it is too wide for a point.
 */
using System.Numerics;
using Teezooka.Desktop;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Particles;

namespace Teezooka.Tests.Desktop;

public class ParticleBatchesTests
{
    [Fact]
    public void An_effect_whose_particles_come_one_a_frame_makes_a_new_mesh_only_now_and_then()
    {
        // A burst that ramps up from one particle to the most a mesh holds, one more each frame.
        int capacity = 0, meshesMade = 0;
        for (int particles = 1; particles <= ParticleBatches.MaxParticles; particles++)
        {
            if (particles <= capacity) continue;
            capacity = ParticleBatches.Grown(capacity, particles);
            meshesMade++;
            Assert.InRange(capacity, particles, ParticleBatches.MaxParticles);
        }

        // Growing by one particle at a time would make a mesh on almost every frame, so Grown has
        // to ask for room well ahead.
        Assert.InRange(meshesMade, 1, 10);
    }

    private static Particle At(float x, float y, float z, float size = 0.1f, float alpha = 1f, bool alive = true) =>
        new() { Position = new Vector3(x, y, z), Size = size, Color = new Color(1f, 0.5f, 0f, alpha), Alive = alive };

    /// <summary>The eye at the origin looking along +z; a disc of 0.1 is 100 pixels wide at one unit, and points may be 100 wide.</summary>
    private static readonly DiscList.View Ahead = new(Vector3.Zero, Vector3.UnitZ, Orthographic: false, PixelsPerUnit: 1000f, MaxDiameter: 100f);

    [Fact]
    public void A_frame_s_discs_are_one_run_for_each_effect_with_particles_to_show_in_the_effects_order()
    {
        var discs = new DiscList();
        // Dead, sizeless and fully transparent particles are dropped, so two of the five are left
        // and effect 2's run starts at disc 2. Effect 1 has nothing to show and gets no run.
        discs.Add(0, [At(1, 2, 5), At(0, 0, 5, alive: false), At(0, 0, 5, size: 0), At(0, 0, 5, alpha: 0), At(-3, 0, 6, size: 0.2f)], Ahead);
        discs.Add(1, [At(0, 0, 5, alive: false)], Ahead);
        discs.Add(2, [At(0, 1, 7)], Ahead);

        Assert.Equal([new DiscList.Run(0, 0, 2, false), new DiscList.Run(2, 2, 1, false)], discs.Runs.ToArray());
        var first = discs.Discs[0];
        // In Raylib's space, mirrored in x; the colour's bytes red first.
        Assert.Equal((new Vector3(-1, 2, 5), 0.1f, 0xFF0080FFu), (first.Centre, first.Diameter, first.Colour));
        Assert.Equal((new Vector3(3, 0, 6), 0.2f), (discs.Discs[1].Centre, discs.Discs[1].Diameter));

        discs.Clear();
        discs.Add(3, [At(0, 0, 5)], Ahead);
        Assert.Equal([new DiscList.Run(3, 0, 1, false)], discs.Runs.ToArray());
    }

    /// <summary>
    /// Width in pixels is size * 1000 / depth, wide above 100: 0.1 at depth 2 is 50, at 1 exactly
    /// 100 and at 0.5 it is 200. Orthographic drops the depth, so 0.2 is 200 even at 50.
    /// </summary>
    public static TheoryData<string, float, float, bool, bool> Widths => new()
    {
        // what, depth of the second disc, its size, orthographic, wide
        { "far enough", 2f, 0.1f, false, false },
        { "as wide as a point may be", 1f, 0.1f, false, false },
        { "too near", 0.5f, 0.1f, false, true },
        { "too big", 2f, 0.3f, false, true },
        { "behind the eye", -0.5f, 0.1f, false, false },
        { "orthographic, at any depth", 50f, 0.2f, true, true },
        { "orthographic, small", 0.01f, 0.05f, true, false },
    };

    [Theory]
    [MemberData(nameof(Widths))]
    public void A_run_with_a_disc_wider_on_the_screen_than_a_point_may_be_is_marked_wide(string what, float depth, float size, bool orthographic, bool wide)
    {
        var discs = new DiscList();
        var view = Ahead with { Orthographic = orthographic, Eye = new Vector3(0, 0, -10), Forward = Vector3.UnitZ };
        // The eye is at z = -10, hence depth - 10. The tiny discs on either side stay narrow, so
        // the middle one alone has to mark the run.
        discs.Add(0, [At(0, 0, 0, size: 0.01f), At(0.5f, 0, depth - 10, size), At(0, 0, 0, size: 0.01f)], view);

        Assert.True(discs.Runs[0].Wide == wide, what);
    }
}
