/*
 * Holds the fifty committed level templates against the generator that writes them, and against
 * rules of geometry and colour worked out from their JSON. The first tests run CourseGenerator and
 * compare text; the later ones parse the files, rebuild positions, slopes and colours from the
 * entities and assert on those, with Parent, V and ColourValue reading the JSON. The tests share
 * no state. A JsonElement is only readable while its JsonDocument is open, so what is drawn from a
 * level is used up inside the loop turn that parsed it.
 */
using System.Numerics;
using System.Text.Json;
using Teezooka.Desktop;
using Teezooka.LevelGen;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Rendering;
using Teezooka.Platform.Physics;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Levels;

/// <summary>The committed level templates are what the generator writes, and every surface they draw stands apart from the sky.</summary>
[RunsLong(1.5)]
public class LevelGeneratorTests
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void Regenerating_with_the_same_seed_gives_the_committed_files_byte_for_byte()
    {
        // The pars are measurements of the courses (see LevelPar): the generator keeps the ones the files give.
        var pars = LevelPar.Read(Path.Combine(Content, "Levels"), 50);
        var generated = CourseGenerator.GenerateAll(pars: pars);
        Assert.Equal(50, generated.Count);
        foreach (var (file, text) in generated)
        {
            string committed = File.ReadAllText(Path.Combine(Content, "Levels", file));
            Assert.True(committed == text, $"{file} differs from what the generator writes: run `dotnet run --project tools/levelgen` and commit the result");
        }
        // And again in the same process: nothing carries over from one run to the next.
        Assert.Equal(generated, CourseGenerator.GenerateAll(pars: pars));
    }

    [Fact]
    public void Another_seed_gives_other_courses()
    {
        var a = CourseGenerator.GenerateAll(CourseGenerator.DefaultSeed);
        var b = CourseGenerator.GenerateAll(CourseGenerator.DefaultSeed + 1);
        // Pairs the runs by position, so this relies on GenerateAll giving the levels in the same
        // order for either seed. Up to ten levels may come out alike before the test fails.
        int differ = a.Zip(b).Count(static p => p.First.Text != p.Second.Text);
        Assert.True(differ >= 40, $"only {differ} of 50 levels changed with the seed");
    }

    [Fact]
    public void Starts_layouts_and_colour_schemes_vary_from_level_to_level()
    {
        // Signatures are kept as raw JSON text: a level that repeats an earlier one adds nothing,
        // so Count is the number of different ones.
        var starts = new HashSet<string>();
        var floors = new HashSet<string>();
        var shapes = new HashSet<string>();
        for (int n = 1; n <= 50; n++)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "Levels", $"Level {n}.json")));
            var entities = doc.RootElement.GetProperty("entities").EnumerateArray().ToList();
            string Pos(string id) => entities.First(e => e.GetProperty("id").GetString() == id).GetProperty("position").GetRawText();
            starts.Add(Pos("level") + Pos("ball"));
            floors.Add(ColourOf(entities.First(e => e.GetProperty("id").GetString() == "start")));
            // The layout signature is the sizes of the stretches in file order. Where a stretch
            // lies and how it is turned don't count, so courses with equal sizes but other turns
            // are the same layout here.
            shapes.Add(string.Join(",", entities.Where(static e => e.GetProperty("name").GetString()!.StartsWith("Stretch", StringComparison.Ordinal) && e.TryGetProperty("scale", out _)).Select(static e => e.GetProperty("scale").GetRawText())));
        }
        Assert.True(starts.Count >= 45, $"{starts.Count} different starts");
        Assert.True(floors.Count >= 30, $"{floors.Count} different floor colours");
        Assert.True(shapes.Count >= 48, $"{shapes.Count} different layouts");
    }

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
        // ColourScheme keeps its own copy of the sky as channel arrays, to which alpha 1 is added
        // here. Changing the sky in the scene or in ColourScheme alone fails the test.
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
                // Both ends of the sky have to be cleared, so the nearer one decides: 30 from the
                // top colour and 12 from the horizon counts as 12.
                float d = MathF.Min(SkyContrast.Difference(colour, top), SkyContrast.Difference(colour, horizon));
                Assert.True(d >= SkyContrast.MinDistance, $"level {n}: {e.GetProperty("name").GetString()} {c.GetProperty("color").GetRawText()} is only {d:0.0} from the sky");
                checkedColours++;
            }
        }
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
            // Floors straight on the course's root (some pitched into slopes): where their top is at each end.
            var ends = new List<(float Z, float Top)>();
            foreach (var e in all)
            {
                string name = e.GetProperty("name").GetString()!;
                bool floorPiece = name is "Start" or "Goal" || name.StartsWith("Stretch", StringComparison.Ordinal) || name == "Slope";
                // Children of a banked group hold positions in the group's axes, so only pieces
                // directly under the root can be compared by z and height as they stand.
                if (Parent(e) != "level" || !floorPiece || !e.GetProperty("components").EnumerateArray().Any(static c => c.GetProperty("type").GetString() == "BoxCollider")) continue;
                float[] p = V(e, "position", 0), sc = V(e, "scale", 1), r = V(e, "rotation", 0);
                // An end turned about y has no single z, and one turned about z has no single
                // height, so a (Z, Top) pair could not stand for it. Pitch about x keeps both.
                if (r[1] != 0 || r[2] != 0) continue;
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, r[0] * MathF.PI / 180);
                foreach (float side in (float[])[-0.5f, 0.5f])
                {
                    // Middle of the top edge at one end: half the height up and half the length
                    // along, turned by the pitch, then moved into place. A thin piece 10 long
                    // pitched by +10 degrees has its +z end 5 * sin 10 = 0.87 below its middle.
                    var end = new Vector3(p[0], p[1], p[2]) + Vector3.Transform(new Vector3(0, 0.5f * sc[1], side * sc[2]), turn);
                    ends.Add((end.Z, end.Y));
                }
            }
            foreach (var bank in all.Where(static e => e.GetProperty("name").GetString()!.EndsWith("(banked)", StringComparison.Ordinal)))
            {
                banks++;
                string id = bank.GetProperty("id").GetString()!;
                // The first child with a collider in file order, whatever its name, is taken as
                // the floor, so a banked group has to list its floor before any solid rail.
                var floor = all.First(e => Parent(e) == id && e.GetProperty("components").EnumerateArray().Any(static c => c.GetProperty("type").GetString() == "BoxCollider"));
                float[] p = V(bank, "position", 0), r = V(bank, "rotation", 0), sc = V(floor, "scale", 1);
                // How far the tilted floor's edges lie above and below its centre line, whose
                // height is the group's own y. Width 6 at 10 degrees gives 3 * sin 10 = 0.52; Abs
                // makes it the same for a bank to either side.
                float rise = sc[0] / 2 * MathF.Sin(MathF.Abs(r[2]) * MathF.PI / 180);
                float z0 = p[2] - sc[2] / 2, z1 = p[2] + sc[2] / 2;
                foreach (var (z, top) in ends)
                {
                    // Seams are found by z alone, within 0.05. With a centre height of 2 and a
                    // rise of 0.52, a floor ending at z0 must be at 2.515 or higher and one
                    // starting at z1 at 1.485 or lower. The 0.005 absorbs rounding.
                    if (MathF.Abs(z - z0) < 0.05f) Assert.True(top >= p[1] + rise - 0.005f, $"level {n}: the floor before {bank.GetProperty("name").GetString()} ends at {top:0.00}, below its high edge at {p[1] + rise:0.00}");
                    if (MathF.Abs(z - z1) < 0.05f) Assert.True(top <= p[1] - rise + 0.005f, $"level {n}: the floor after {bank.GetProperty("name").GetString()} starts at {top:0.00}, above its low edge at {p[1] - rise:0.00}");
                }
            }
        }
        Assert.True(banks > 5);
    }

    [Fact]
    public void A_rail_where_a_banked_floor_meets_its_neighbours_stands_clear_of_the_floor_across_the_seam()
    {
        // A rail whose top is about level with the floor across the seam is a step up for the character, who walks
        // along its top and off the side of the course. Every rail ending at a banked floor's seam stands well above
        // what a character within reach of it across the seam stands on (the character steps up 0.3 at most).
        const float reach = 0.4f, clear = 0.45f;
        int checkedRails = 0;
        for (int n = 1; n <= 50; n++)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "Levels", $"Level {n}.json")));
            var all = doc.RootElement.GetProperty("entities").EnumerateArray().ToList();
            var byId = all.ToDictionary(static e => e.GetProperty("id").GetString()!);
            // The file gives degrees about x, y, z, while CreateFromYawPitchRoll wants radians
            // with y first, hence the order 1, 0, 2. The result rolls about z first, then pitches
            // about x, then yaws about y.
            static Quaternion Turn(float[] r) => Quaternion.CreateFromYawPitchRoll(r[1] * MathF.PI / 180, r[0] * MathF.PI / 180, r[2] * MathF.PI / 180);
            // An entity's corner (in units of its half size) in the course's coordinates: its own turn, then its banked parent's.
            Vector3 Corner(JsonElement e, float cx, float cy, float cz)
            {
                float[] p = V(e, "position", 0), sc = V(e, "scale", 1);
                var at = new Vector3(p[0], p[1], p[2]) + Vector3.Transform(new Vector3(cx * sc[0], cy * sc[1], cz * sc[2]) / 2, Turn(V(e, "rotation", 0)));
                // Only one step up is followed: a child of the root is already in the course's
                // coordinates, and a group has to sit directly under the root for this to be
                // enough.
                if (Parent(e) is { } parent && parent != "level")
                {
                    var bank = byId[parent];
                    float[] bp = V(bank, "position", 0);
                    at = new Vector3(bp[0], bp[1], bp[2]) + Vector3.Transform(at, Turn(V(bank, "rotation", 0)));
                }
                return at;
            }
            bool Solid(JsonElement e) => e.GetProperty("components").EnumerateArray().Any(static c => c.GetProperty("type").GetString() == "BoxCollider");
            string Name(JsonElement e) => e.GetProperty("name").GetString()!;
            var floors = all.Where(e => Solid(e) && (Name(e) is "Start" or "Goal" or "Slope" || Name(e).StartsWith("Stretch", StringComparison.Ordinal))).ToList();
            var rails = all.Where(e => Solid(e) && Name(e).Contains("Rail", StringComparison.Ordinal)).ToList();
            foreach (var bank in all.Where(e => Name(e).EndsWith("(banked)", StringComparison.Ordinal)))
            {
                string id = bank.GetProperty("id").GetString()!;
                var floor = floors.First(e => Parent(e) == id);
                foreach (float end in (float[])[-1, 1])
                {
                    float seam = Corner(floor, 0, 1, end).Z;
                    // The top edge of every floor ending at the seam, as two corners across it.
                    var edges = floors.SelectMany(f => ((float[])[-1, 1]).Select(e => (A: Corner(f, -1, 1, e), B: Corner(f, 1, 1, e))))
                        .Where(t => MathF.Abs(t.A.Z - seam) < 0.1f).ToList();
                    foreach (var rail in rails)
                    foreach (float re in (float[])[-1, 1])
                    {
                        Vector3 inner = Corner(rail, -1, 1, re), outer = Corner(rail, 1, 1, re);
                        if (MathF.Abs(inner.Z - seam) > 0.1f) continue;
                        // The span a character beside the rail could stand on, and the rail's
                        // lower top corner, the stricter one. A rail from x 3.0 to 3.2 gives 2.6
                        // to 3.6.
                        float x0 = MathF.Min(inner.X, outer.X) - reach, x1 = MathF.Max(inner.X, outer.X) + reach, top = MathF.Min(inner.Y, outer.Y);
                        foreach (var (a, b) in edges)
                        {
                            float lo = MathF.Max(x0, MathF.Min(a.X, b.X)), hi = MathF.Min(x1, MathF.Max(a.X, b.X));
                            if (lo > hi) continue;
                            // Height along the edge, which needs a.X and b.X to differ. Since the
                            // edge is straight, its highest point between lo and hi is at one of
                            // them, so two checks are enough.
                            float Height(float x) => a.Y + (b.Y - a.Y) * (x - a.X) / (b.X - a.X);
                            float under = MathF.Max(Height(lo), Height(hi));
                            Assert.True(top >= under + clear, $"level {n}: {Name(rail)} of {Name(Parent(rail) is { } pr ? byId[pr] : rail)} ends at the seam of {Name(bank)} with its top at {top:0.00}, only {top - under:0.00} above the floor beside it");
                            // Counts pairs of a rail end and a floor edge, not rails: the bank's
                            // own floor is among the edges, so one rail end may count more than
                            // once.
                            checkedRails++;
                        }
                    }
                }
            }
        }
        Assert.True(checkedRails > 20, $"{checkedRails} rail ends checked");
    }

    [Fact]
    public void Every_coin_hangs_at_its_height_over_the_stretch_it_belongs_to()
    {
        int coins = 0, turned = 0;
        for (int n = 1; n <= 50; n++)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "Levels", $"Level {n}.json")));
            var all = doc.RootElement.GetProperty("entities").EnumerateArray().ToList();
            // Each stretch's floor: its middle, the way it runs (turned about y), half its width and length, its top on
            // its line and its bank.
            var stretches = new List<(Vector3 Middle, float Yaw, float HalfWidth, float HalfLength, float Top, float Bank)>();
            foreach (var e in all)
            {
                string name = e.GetProperty("name").GetString()!;
                if (!name.StartsWith("Stretch", StringComparison.Ordinal)) continue;
                float[] p = V(e, "position", 0), r = V(e, "rotation", 0);
                // A group's position is the middle of its floor's top, so p[1] is used as it is
                // and the size comes from the child.
                if (name.EndsWith("(banked)", StringComparison.Ordinal))
                {
                    string id = e.GetProperty("id").GetString()!;
                    var floor = all.First(f => Parent(f) == id && f.GetProperty("name").GetString()!.StartsWith("Stretch", StringComparison.Ordinal));
                    float[] sc = V(floor, "scale", 1);
                    stretches.Add((new Vector3(p[0], p[1], p[2]), r[1], sc[0] / 2, sc[2] / 2, p[1], r[2]));
                }
                else if (Parent(e) == "level")
                {
                    float[] sc = V(e, "scale", 1);
                    stretches.Add((new Vector3(p[0], p[1], p[2]), r[1], sc[0] / 2, sc[2] / 2, p[1] + sc[1] / 2, 0));
                }
            }
            foreach (var coin in all.Where(static e => e.GetProperty("name").GetString() == "Coin"))
            {
                coins++;
                float[] c = V(coin, "position", 0);
                // The coin in each stretch's own axes: across, along.
                Vector2 Local((Vector3 Middle, float Yaw, float HalfWidth, float HalfLength, float Top, float Bank) s)
                {
                    // Undoes the stretch's turn about y. For one turned by 90 degrees, which runs
                    // along +x, a coin 3 further along x gets a = -90 and comes out as (0, 3): on
                    // the centre line, 3 along.
                    float a = -s.Yaw * MathF.PI / 180, dx = c[0] - s.Middle.X, dz = c[2] - s.Middle.Z;
                    return new Vector2(dx * MathF.Cos(a) + dz * MathF.Sin(a), -dx * MathF.Sin(a) + dz * MathF.Cos(a));
                }
                // Edges count as inside, so a coin right on a shared seam would be over two
                // stretches and fail, its height being measurable from either.
                var under = stretches.Where(s => Local(s) is var l && MathF.Abs(l.X) <= s.HalfWidth && MathF.Abs(l.Y) <= s.HalfLength).ToList();
                Assert.True(under.Count == 1, $"level {n}: a coin at ({c[0]:0.00}, {c[2]:0.00}) is over {under.Count} stretches, not one");
                var st = under[0];
                if (st.Yaw != 0) turned++;
                // Positive bank raises the +x side: 1 across at 10 degrees adds 0.17 to the centre
                // line's height, and 1 the other way takes off as much.
                float top = st.Top + Local(st).X * MathF.Sin(st.Bank * MathF.PI / 180);
                Assert.True(MathF.Abs(c[1] - (top + 0.8f)) < 0.01f, $"level {n}: a coin at ({c[0]:0.00}, {c[2]:0.00}) hangs {c[1] - top:0.00} over the floor, not 0.8");
            }
        }
        Assert.True(coins >= 15, $"{coins} coins");
        Assert.True(turned > 0, "no coin hangs over a stretch that runs another way than the start");
    }

    /// <summary>A template entity's parent id; null for the root.</summary>
    private static string? Parent(JsonElement e) => e.TryGetProperty("parent", out var p) ? p.GetString() : null;

    /// <summary>A template entity's three numbers under <paramref name="name"/> (position, rotation, scale), or <paramref name="d"/> three times when it gives none.</summary>
    private static float[] V(JsonElement e, string name, float d) =>
        e.TryGetProperty(name, out var v) ? [.. v.EnumerateArray().Select(static x => x.GetSingle())] : [d, d, d];

    /// <summary>
    /// Takes either form of colour in the files: a string, which is made opaque, or an array of
    /// three or four numbers, with alpha 1 when the fourth is missing. Only an array can therefore
    /// be recognised as see-through glass. A shorter array throws on the index.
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
