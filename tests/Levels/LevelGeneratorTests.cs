/*
 * Holds the committed level files to the generator's output, then checks their variety, colours
 * and floor joints by reading the JSON directly, with no game world running. The first two tests
 * call CourseGenerator; the others parse Level 1 to Level 50 and pick entities by id, name, parent
 * and component type. The colour and bank tests filter what they look at, so they also count it
 * and fail if the filters let too little through.
 */
using System.Numerics;
using System.Text.Json;
using Teezooka.Desktop;
using Teezooka.LevelGen;
using Teezooka.Platform;

namespace Teezooka.Tests.Levels;

/// <summary>The committed level templates are what the generator writes, and every surface they draw stands apart from the sky.</summary>
public class LevelGeneratorTests
{
    /// <summary>
    /// Read from beside the test binaries, so the content folder has to be copied to the output for
    /// these tests to run.
    /// </summary>
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void Regenerating_with_the_same_seed_gives_the_committed_files_byte_for_byte()
    {
        var generated = CourseGenerator.GenerateAll();
        Assert.Equal(50, generated.Count);
        foreach (var (file, text) in generated)
        {
            // The texts are compared exactly, so a different line ending or number format fails as
            // surely as a moved floor.
            string committed = File.ReadAllText(Path.Combine(Content, "Levels", file));
            Assert.True(committed == text, $"{file} differs from what the generator writes: run `dotnet run --project tools/levelgen` and commit the result");
        }
        // And again in the same process: nothing carries over from one run to the next.
        Assert.Equal(generated, CourseGenerator.GenerateAll());
    }

    [Fact]
    public void Another_seed_gives_other_courses()
    {
        var a = CourseGenerator.GenerateAll(CourseGenerator.DefaultSeed);
        var b = CourseGenerator.GenerateAll(CourseGenerator.DefaultSeed + 1);
        // Zip pairs the files by position, so this relies on both runs listing the levels in the
        // same order. Up to 10 levels may come out the same.
        int differ = a.Zip(b).Count(static p => p.First.Text != p.Second.Text);
        Assert.True(differ >= 40, $"only {differ} of 50 levels changed with the seed");
    }

    [Fact]
    public void Starts_layouts_and_colour_schemes_vary_from_level_to_level()
    {
        var starts = new HashSet<string>();
        var floors = new HashSet<string>();
        var shapes = new HashSet<string>();
        for (int n = 1; n <= 50; n++)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "Levels", $"Level {n}.json")));
            var entities = doc.RootElement.GetProperty("entities").EnumerateArray().ToList();
            // The raw JSON text stands in for the value: 1 and 1.0 would count as different
            // positions.
            string Pos(string id) => entities.First(e => e.GetProperty("id").GetString() == id).GetProperty("position").GetRawText();
            starts.Add(Pos("level") + Pos("ball"));
            floors.Add(ColourOf(entities.First(e => e.GetProperty("id").GetString() == "start")));
            // A layout is the scales of the Stretch pieces in file order, so two levels whose
            // pieces differ only in position count as one. Stretch entities without a scale are
            // left out.
            shapes.Add(string.Join(",", entities.Where(static e => e.GetProperty("name").GetString()!.StartsWith("Stretch", StringComparison.Ordinal) && e.TryGetProperty("scale", out _)).Select(static e => e.GetProperty("scale").GetRawText())));
        }
        // The sets drop duplicates, so of 50 levels at most 5 may repeat a start, 20 a floor
        // colour and 2 a layout.
        Assert.True(starts.Count >= 45, $"{starts.Count} different starts");
        Assert.True(floors.Count >= 30, $"{floors.Count} different floor colours");
        Assert.True(shapes.Count >= 48, $"{shapes.Count} different layouts");
    }

    /// <summary>
    /// Throws if the entity has no MeshRenderer, so it suits only entities that are drawn.
    /// </summary>
    private static string ColourOf(JsonElement entity) =>
        entity.GetProperty("components").EnumerateArray().First(static c => c.GetProperty("type").GetString() == "MeshRenderer").GetProperty("color").GetRawText();

    [Fact]
    public void Every_surface_colour_of_every_template_stands_apart_from_the_game_cameras_sky()
    {
        // The sky as the game scene sets it, read from the scene's own file.
        using var flow = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "Scenes", "Game", "flow.json")));
        var camera = flow.RootElement.GetProperty("entities").EnumerateArray()
            .SelectMany(static e => e.GetProperty("components").EnumerateArray())
            .First(static c => c.GetProperty("type").GetString() == "Camera");
        var top = ColourValue(camera.GetProperty("backgroundColor"));
        var horizon = ColourValue(camera.GetProperty("horizonColor"));
        // ColourScheme holds its own copy of the sky colours. This ties it to the scene file, so
        // changing one without the other fails here.
        Assert.Equal(top, new Color(ColourScheme.SkyTop[0], ColourScheme.SkyTop[1], ColourScheme.SkyTop[2], 1));
        Assert.Equal(horizon, new Color(ColourScheme.SkyHorizon[0], ColourScheme.SkyHorizon[1], ColourScheme.SkyHorizon[2], 1));

        int checkedColours = 0;
        for (int n = 1; n <= 50; n++)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "Levels", $"Level {n}.json")));
            foreach (var e in doc.RootElement.GetProperty("entities").EnumerateArray())
            foreach (var c in e.GetProperty("components").EnumerateArray())
            {
                if (c.GetProperty("type").GetString() != "MeshRenderer") continue;
                var colour = ColourValue(c.GetProperty("color"));
                if (colour.A < 0.5f) continue; // see-through glass
                // White is the ball and the lines: set apart by its shading, as the window draws it.
                if (SkyContrast.Difference(colour, Color.White) < SkyContrast.WhiteChroma) continue;
                // The nearer of the two sky colours decides: a surface 40 from the top and 12 from
                // the horizon is judged by the 12.
                float d = MathF.Min(SkyContrast.Difference(colour, top), SkyContrast.Difference(colour, horizon));
                Assert.True(d >= SkyContrast.MinDistance, $"level {n}: {e.GetProperty("name").GetString()} {c.GetProperty("color").GetRawText()} is only {d:0.0} from the sky");
                checkedColours++;
            }
        }
        // More than 10 judged surfaces a level on average, so the skips above cannot quietly empty
        // the test.
        Assert.True(checkedColours > 500);
    }

    [Fact]
    public void A_banked_floor_meets_the_floors_before_and_after_it_with_drops_never_a_lip()
    {
        // A lip at the low side of a banked floor's end holds a ball that rolls down across it: a trap.
        int banks = 0;
        for (int n = 1; n <= 50; n++)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "Levels", $"Level {n}.json")));
            var all = doc.RootElement.GetProperty("entities").EnumerateArray().ToList();
            static string? Parent(JsonElement e) => e.TryGetProperty("parent", out var p) ? p.GetString() : null;
            // A missing property gives d on all three axes: 0 for position and rotation, 1 for
            // scale.
            static float[] V(JsonElement e, string name, float d) =>
                e.TryGetProperty(name, out var v) ? [.. v.EnumerateArray().Select(static x => x.GetSingle())] : [d, d, d];
            // Floors straight on the course's root (some pitched into slopes): where their top is at each end.
            var ends = new List<(float Z, float Top)>();
            foreach (var e in all)
            {
                string name = e.GetProperty("name").GetString()!;
                bool floorPiece = name is "Start" or "Goal" || name.StartsWith("Stretch", StringComparison.Ordinal) || name == "Slope";
                // Only direct children of the root have positions in the course's own axes; a
                // nested piece's position is relative to its parent and could not be compared.
                if (Parent(e) != "level" || !floorPiece || !e.GetProperty("components").EnumerateArray().Any(static c => c.GetProperty("type").GetString() == "BoxCollider")) continue;
                float[] p = V(e, "position", 0), sc = V(e, "scale", 1), r = V(e, "rotation", 0);
                // The turn below handles pitch alone, so pieces with yaw or roll are left out.
                if (r[1] != 0 || r[2] != 0) continue;
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, r[0] * MathF.PI / 180);
                foreach (float side in (float[])[-0.5f, 0.5f])
                {
                    // The middle of the top face's edge at each end. A level piece at y 0, z 10
                    // with height 1 and length 6 gives z 7 and z 13, both with top 0.5.
                    var end = new Vector3(p[0], p[1], p[2]) + Vector3.Transform(new Vector3(0, 0.5f * sc[1], side * sc[2]), turn);
                    ends.Add((end.Z, end.Y));
                }
            }
            foreach (var bank in all.Where(static e => e.GetProperty("name").GetString()!.EndsWith("(banked)", StringComparison.Ordinal)))
            {
                banks++;
                string id = bank.GetProperty("id").GetString()!;
                // The bank entity carries the position and roll, while its child with the collider
                // carries the size.
                var floor = all.First(e => Parent(e) == id && e.GetProperty("components").EnumerateArray().Any(static c => c.GetProperty("type").GetString() == "BoxCollider"));
                float[] p = V(bank, "position", 0), r = V(bank, "rotation", 0), sc = V(floor, "scale", 1);
                // How far the tilt lifts one side and lowers the other, with the bank's own y
                // taken as the middle of its surface. A width of 8 rolled by 10 degrees gives 4 *
                // sin 10 = 0.69.
                float rise = sc[0] / 2 * MathF.Sin(MathF.Abs(r[2]) * MathF.PI / 180);
                float z0 = p[2] - sc[2] / 2, z1 = p[2] + sc[2] / 2;
                foreach (var (z, top) in ends)
                {
                    // With that 0.69 and the bank at y 0, the floor before must end at 0.69 or
                    // higher and the floor after must start at -0.69 or lower. Ends are matched by
                    // z within 0.05, so where no listed floor touches the bank, as at a gap,
                    // nothing is compared.
                    if (MathF.Abs(z - z0) < 0.05f) Assert.True(top >= p[1] + rise - 0.005f, $"level {n}: the floor before {bank.GetProperty("name").GetString()} ends at {top:0.00}, below its high edge at {p[1] + rise:0.00}");
                    if (MathF.Abs(z - z1) < 0.05f) Assert.True(top <= p[1] - rise + 0.005f, $"level {n}: the floor after {bank.GetProperty("name").GetString()} starts at {top:0.00}, above its low edge at {p[1] - rise:0.00}");
                }
            }
        }
        Assert.True(banks > 5);
    }

    /// <summary>
    /// Colours come either as a string, read as opaque, or as an array of three or four numbers,
    /// where a missing fourth means alpha 1.
    /// </summary>
    private static Color ColourValue(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var rgb = ColourScheme.Parse(v.GetString()!);
            return new Color(rgb[0], rgb[1], rgb[2], 1);
        }
        var a = v.EnumerateArray().Select(static x => x.GetSingle()).ToArray();
        return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1);
    }
}
