/*
 * Covers two small components: SublminalFlash, which blinks a label and sets its face colour, and
 * RandomVertColors, which gives a mesh random vertex colours. Each test attaches the component
 * together with the label or renderer it works on, steps the world and reads the result from that
 * neighbour. Flashing is judged by the label's Enabled flag after each frame. The colour tests
 * rely on the runtime's shared random generator, so the order of draws matters to them.
 */
using Teezooka.Game;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Rendering;
using Teezooka.Platform.UI;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Presentation;

public class FlashAndVertexColorTests
{
    private static UIText FlashingLabel(TestWorld world, bool flash, Color txtColor = default)
    {
        var e = world.Entity("label");
        var text = new UIText { text = "NOW" };
        e.Runtime.AttachComponents(e, [text, new SublminalFlash { flash = flash, txtColor = txtColor }]);
        return text;
    }

    [Fact]
    public void A_flashing_label_is_shown_in_odd_frames_and_hidden_in_even_ones()
    {
        using var world = new TestWorld();
        var text = FlashingLabel(world, flash: true);
        var seen = new List<bool>();
        for (int frame = 1; frame <= 6; frame++)
        {
            world.Step();
            seen.Add(text.Enabled);
        }
        Assert.Equal([true, false, true, false, true, false], seen);
    }

    /// <summary>
    /// The same component must also find a WorldText beside it, not just a UIText. The colour is
    /// rounded with halves going to even: 0.3 is 76.5 and gives 76, 0.5 is 127.5 and gives 128, 0.7
    /// is 178.5 and gives 178.
    /// </summary>
    [Fact]
    public void A_label_standing_in_the_world_flashes_and_takes_its_face_colour_too()
    {
        using var world = new TestWorld();
        var e = world.Entity("sign");
        var label = new WorldText { text = "NOW" };
        e.Runtime.AttachComponents(e, [label, new SublminalFlash { flash = true, txtColor = new Color(0.3f, 0.5f, 0.7f, 1f) }]);
        var seen = new List<bool>();
        for (int frame = 1; frame <= 4; frame++)
        {
            world.Step();
            seen.Add(label.Enabled);
        }
        Assert.Equal([true, false, true, false], seen);
        Assert.Equal(new Color32(76, 128, 178, 255), label.FaceColor);
    }

    [Fact]
    public void A_label_that_does_not_flash_stays_visible_in_its_face_colour()
    {
        using var world = new TestWorld();
        var text = FlashingLabel(world, flash: false, new Color(0.3f, 0.5f, 0.7f, 1f));
        // Hidden on purpose, so that finding the label visible at the end shows the component
        // switched it on.
        text.Enabled = false;
        world.Step();
        Assert.Equal(new Color32(76, 128, 178, 255), text.FaceColor);
        world.Step(30);
        Assert.True(text.Enabled);
        Assert.Equal(new Color32(76, 128, 178, 255), text.FaceColor);
    }

    /// <summary>
    /// The five frames without flashing must not advance the phase. The last step is frame 9, an
    /// odd one, so a phase taken from the frame count would show the label where this test expects
    /// it hidden.
    /// </summary>
    [Fact]
    public void Turning_the_flash_on_later_carries_on_from_the_last_phase()
    {
        using var world = new TestWorld();
        var text = FlashingLabel(world, flash: true);
        world.Step(3);
        var flash = text.GetComponent<SublminalFlash>()!;
        flash.flash = false;
        world.Step(5);
        Assert.True(text.Enabled);
        flash.flash = true;
        world.Step();
        Assert.False(text.Enabled); // the phase was "shown" after frame 3, so the next step hides
    }

    public static TheoryData<MeshShape> Shapes => [MeshShape.Box, MeshShape.Sphere, MeshShape.Capsule, MeshShape.Cylinder, MeshShape.Plane];

    /// <summary>
    /// Two coloured meshes and one plain mesh use the same shape. The plain one must keep null
    /// colours, which shows that the colours are stored per renderer, and the two coloured ones
    /// must differ from each other.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_vertex_gets_an_opaque_colour_in_range_and_the_shared_shape_stays_plain(MeshShape shape)
    {
        using var world = new TestWorld();
        var a = world.Entity("a");
        var ra = new MeshRenderer { shape = shape };
        a.Runtime.AttachComponents(a, [ra, new RandomVertColors()]);
        var b = world.Entity("b");
        var rb = new MeshRenderer { shape = shape };
        b.Runtime.AttachComponents(b, [rb, new RandomVertColors()]);
        var plain = world.Entity("plain").AddComponent<MeshRenderer>();
        plain.shape = shape;
        world.Step();

        var colors = ra.VertexColorValues!;
        Assert.Equal(MeshRenderer.BuiltInVertexCount(shape), colors.Length);
        Assert.All(colors, static c =>
        {
            Assert.Equal(1f, c.A);
            Assert.InRange(c.R, 0f, 1f);
            Assert.InRange(c.G, 0f, 1f);
            Assert.InRange(c.B, 0f, 1f);
        });
        Assert.Equal(colors.Select(static c => c.ToBytes()), ra.vertexColors!);
        Assert.NotEqual(colors, rb.VertexColorValues!);
        Assert.Null(plain.vertexColors);
        // Leaves room for chance repeats but catches one colour being spread over many vertices:
        // 24 vertices would need at least 13 different colours.
        Assert.True(colors.Distinct().Count() > colors.Length / 2);
    }

    /// <summary>
    /// A second generator with the same seed foretells the colours: four vertices take twelve
    /// draws, and alpha takes none. A draw added elsewhere between the seeding and the colouring
    /// would shift them all.
    /// </summary>
    [Fact]
    public void The_colours_are_drawn_red_green_blue_per_vertex_in_order_from_the_shared_generator()
    {
        using var world = new TestWorld();
        world.Runtime.Random.Seed(7);
        var e = world.Entity("mesh");
        var r = new MeshRenderer { shape = MeshShape.Custom, vertices = [0, 0, 0, 1, 0, 0, 0, 1, 0, 1, 1, 0], triangles = [0, 1, 2, 1, 3, 2] };
        e.Runtime.AttachComponents(e, [r, new RandomVertColors()]);
        world.Step();

        var expected = new GameRandom();
        expected.Seed(7);
        // The query is lazy, so the draws happen when the assertion enumerates it; going through
        // it a second time would draw further numbers.
        var want = Enumerable.Range(0, 4).Select(_ =>
        {
            float red = expected.Range(0f, 1f), green = expected.Range(0f, 1f), blue = expected.Range(0f, 1f);
            return new Color(red, green, blue, 1f);
        });
        Assert.Equal(want, r.VertexColorValues!);
    }

    [Fact]
    public void A_mesh_without_vertices_gets_an_empty_colour_array()
    {
        using var world = new TestWorld();
        var e = world.Entity("empty");
        var r = new MeshRenderer { shape = MeshShape.Custom, vertices = [], triangles = [] };
        e.Runtime.AttachComponents(e, [r, new RandomVertColors()]);
        // Read after attaching and before the step, so the difference counts just the colouring,
        // which raises the version by one even with nothing to colour.
        int version = r.meshVersion;
        world.Step();
        Assert.Empty(r.VertexColorValues!);
        Assert.Empty(r.vertexColors!);
        Assert.Equal(version + 1, r.meshVersion);
    }
}
