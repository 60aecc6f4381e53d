using System.Numerics;

namespace Teezooka.LevelGen;

/// <summary>
/// Lays out one course from a seed and a difficulty (0 easiest, 1 hardest) and writes it as a level template:
/// one root entity "Level N" holding a start platform with the ball and the character's start pad, the
/// stretches of <see cref="LevelIdeas"/> (floating platforms joined straight, by slopes or across gaps, with
/// rails, gates, coins and obstacles), and a goal platform with the finish line and a back wall. Nothing lies
/// below the course but the void down to the kill height. The course runs along +z, the way the camera looks;
/// the root is placed so that the character's start is at the origin, where the game scene puts the character,
/// and turned about it when the finish would otherwise be outside the view the level opens on (<see cref="StartView"/>).
/// </summary>
public static class CourseGenerator
{
    public const int DefaultSeed = 7031;
    public const int DefaultCount = 50;

    /// <summary>
    /// The ball's linear drag. With it one blast on flat ground moves the ball about 5 to 13 units, so a course
    /// takes a few shots and a shot can be judged; with little drag a ball rolls 25 units and off any edge.
    /// </summary>
    public const float BallDrag = 0.5f;

    /// <summary>From one coin of a row to the next, and the least when a stretch is short.</summary>
    private const float CoinSpacing = 1.4f, MinCoinSpacing = 0.65f;

    private const float RailHeight = 0.6f, RailWidth = 0.35f, PlankWidth = 1.6f, GoalLength = 9, GoalWall = 0.4f, FinishAt = 2.5f;

    /// <summary>Beyond a last gap the finish line begins at the goal's very edge: a ball that lands on the edge is on the line.</summary>
    private const float FinishAfterGap = CoursePieces.LineDepth / 2;

    /// <summary>The difficulty of level <paramref name="number"/> of <paramref name="count"/>: 0 for the first, 1 for the last.</summary>
    public static float Difficulty(int number, int count = DefaultCount) => (number - 1) / (float)Math.Max(1, count - 1);

    /// <summary>How far a floor banked by <paramref name="bank"/> degrees raises its high edge above its middle line.</summary>
    public static float BankDrop(float width, float bank) =>
        bank == 0 ? 0 : MathF.Round(width / 2 * MathF.Sin(MathF.Abs(bank) * MathF.PI / 180) + 0.01f, 2);

    /// <summary>Every template, by file name ("Level 1.json" ...), as <c>dotnet run --project tools/levelgen</c> writes them.</summary>
    /// <param name="pars">Each level's par, as measured (see <see cref="LevelPar"/>); a level without one gets none.</param>
    public static IReadOnlyList<(string File, string Text)> GenerateAll(int seed = DefaultSeed, int count = DefaultCount, IReadOnlyDictionary<int, int>? pars = null)
    {
        var list = new List<(string, string)>(count);
        for (int n = 1; n <= count; n++)
        {
            int? par = pars is not null && pars.TryGetValue(n, out int p) ? p : null;
            list.Add((LevelPar.FileName(n), LevelPar.With(Generate(n, seed, Difficulty(n, count)), par)));
        }
        return list;
    }

    /// <summary>The plan of level <paramref name="number"/> (its idea and stretches), as <see cref="Generate"/> lays it out.</summary>
    public static CoursePlan Plan(int number, int seed = DefaultSeed, int count = DefaultCount) =>
        LevelIdeas.For(number, Difficulty(number, count), new Random(seed * 7919 + number));

    public static string Generate(int number, int seed, float difficulty)
    {
        var rng = new Random(seed * 7919 + number);
        var plan = LevelIdeas.For(number, difficulty, rng);
        var scheme = ColourScheme.For((number - 1) * 3, rng);
        var w = new TemplateWriter();
        var course = new Course(w, scheme, new Random(seed * 104729 + number * 31));
        const string root = "level";

        // The start platform, top at y = 0, from 3 behind the origin; the character's pad; the ball.
        float sl = plan.StartLength, sw = plan.StartWidth;
        course.Floor("start", "Start", 0, 0, -3, sl, sw, plan.StartRails, 0);
        w.Entity("startPad", "Character Start", root, null, [plan.StartX, 0.01f, plan.StartZ], [1.3f, 0.02f, 1.3f],
            TemplateWriter.Mesh("Cylinder", scheme.Rail));

        float x = 0, y = 0, z = sl - 3, width = sw;
        var last = new Piece(0, sw, 0, 0);
        for (int i = 0; i < plan.Sections.Count; i++)
        {
            var s = plan.Sections[i];
            string id = $"s{i + 1}";
            (y, z, width) = course.Link(id, s, x, y, z, width, last);
            float limit = MathF.Max(0, (width + s.Width) / 2 - 3.2f);
            x += Math.Clamp(s.Shift, -limit, limit);
            // A banked floor sits low enough that its high edge is level with what comes before it, and what comes
            // after it starts level with its low edge: both seams are small drops. Level with the stretches around it,
            // its low side would leave a lip at the end that a ball rolling down across it comes to rest against.
            float drop = BankDrop(s.Width, s.Bank);
            y -= drop;
            course.Floor(id, $"Stretch {i + 1}", x, y, z, s.Length, s.Width, s.Rails, s.Bank, s.Link == LevelGen.Link.Join ? last : null);
            course.Dress(id, s, x, y, z);
            last = new Piece(x, s.Width, y, s.Bank);
            y -= drop;
            z += s.Length;
            width = s.Width;
        }
        if (plan.GoalLink is { } gl) (y, z, width) = course.Link("g", gl, x, y, z, width, last);

        // The goal: a wide platform walled at the back and the sides, the finish line across it. Beyond a last
        // gap the line is right at the platform's edge: a ball that clears the gap has crossed it.
        // The goal reaches across the whole end of the floor that leads to it, inside its walls: shifted to one
        // side, it would leave a corner of that floor facing the void, and the end of its own side wall standing
        // on the floor, a step that a ball rolling along the floor stalls against.
        float gw = plan.GoalWidth;
        float goalLimit = MathF.Max(0, (width + gw) / 2 - 3.2f);
        float gx = x + Math.Clamp(plan.GoalShift, -goalLimit, goalLimit);
        float goalLeft = MathF.Min(gx - gw / 2, x - width / 2 - GoalWall), goalRight = MathF.Max(gx + gw / 2, x + width / 2 + GoalWall);
        gw = MathF.Round(goalRight - goalLeft, 2);
        x = MathF.Round((goalLeft + goalRight) / 2, 3);
        course.Floor("goal", "Goal", x, y, z, GoalLength, gw, false, 0);
        w.Box("backWall", "Back Wall", root, [x, y + 0.6f, z + GoalLength - GoalWall / 2], [gw, 1.2f, GoalWall], scheme.Rail, paintable: true);
        w.Box("goalWallL", "Goal Wall L", root, [x - gw / 2 + GoalWall / 2, y + 0.4f, z + GoalLength / 2], [GoalWall, 0.8f, GoalLength], scheme.Rail, paintable: true);
        w.Box("goalWallR", "Goal Wall R", root, [x + gw / 2 - GoalWall / 2, y + 0.4f, z + GoalLength / 2], [GoalWall, 0.8f, GoalLength], scheme.Rail, paintable: true);
        bool afterGap = plan.GoalLink is { Link: LevelGen.Link.Gap };
        float finishZ = z + (afterGap ? FinishAfterGap : FinishAt);
        CoursePieces.Finish(w, root, x, y, finishZ, gw, z + GoalLength - GoalWall);

        w.Ball("ball", "Ball", root, [plan.BallX, 0.5f, plan.BallZ], 1f, "#FFFFFF", BallDrag);

        // The root puts the character's start at the origin, turned about it as far as the start view needs to show the finish.
        float turn = StartView.Turn(new Vector3(x - plan.StartX, y, finishZ - plan.StartZ), CoursePieces.PostsHalfWidth(gw), CoursePieces.GoalLabelSize, CoursePieces.GoalLabelHeight + CoursePieces.GoalLabelFloat);
        var origin = StartView.Turned(new Vector3(-plan.StartX, 0, -plan.StartZ), turn);
        w.FirstEntity(root, $"Level {number}", [origin.X, 0, origin.Z], turn == 0 ? null : [0, turn, 0]);
        return w.ToString();
    }

    /// <summary>
    /// A floor as a walker beside it meets it: its line, width, the height of its top on the line and its bank.
    /// </summary>
    private readonly record struct Piece(float X, float Width, float Y, float Bank)
    {
        /// <summary>The highest its top reaches between <paramref name="x0"/> and <paramref name="x1"/>, or -infinity where it does not reach.</summary>
        public float TopOver(float x0, float x1)
        {
            float a = Bank * MathF.PI / 180, half = Width / 2 * MathF.Cos(a);
            float lo = MathF.Max(x0, X - half), hi = MathF.Min(x1, X + half);
            if (lo > hi) return float.NegativeInfinity;
            float t = MathF.Tan(a);
            return Y + MathF.Max((lo - X) * t, (hi - X) * t);
        }
    }

    // A walker on a floor steps onto a rail whose top is about level with it, walks along its top and off the side of
    // the course. Where a banked floor meets the floor before or after it, a rail of one can stand right beside the
    // other's higher part: such a rail rises until it stands a rail's height above what a walker there stands on.
    private const float Reach = 0.4f, LeastRaise = 0.15f;

    private static float Raise(Piece? beside, float railX, float under)
    {
        if (beside is not { } p) return 0;
        float raise = p.TopOver(railX - RailWidth / 2 - Reach, railX + RailWidth / 2 + Reach) - under;
        return raise > LeastRaise ? MathF.Round(raise, 2) : 0;
    }

    /// <summary>Writes the floors, links and what stands on them in the colours of one scheme.</summary>
    private sealed class Course(TemplateWriter w, ColourScheme scheme, Random rng)
    {
        private const string Root = "level";
        private int floors;

        /// <summary>A floating floor of <paramref name="length"/> from <paramref name="z"/> along the line <paramref name="x"/>, its top at <paramref name="y"/>.</summary>
        /// <param name="before">The floor this one joins straight on, whose walkers its rails must stop.</param>
        public void Floor(string id, string name, float x, float y, float z, float length, float width, bool rails, float bank, Piece? before = null)
        {
            string color = floors++ % 2 == 0 ? scheme.FloorA : scheme.FloorB;
            float mid = z + length / 2;
            float off = width / 2 + RailWidth / 2;
            if (bank == 0)
            {
                w.Box(id, name, Root, [x, y - 0.5f, mid], [width, 1, length], color, paintable: true);
                if (rails) Rails(id, Root, x, y, mid, length, width, null, Raise(before, x - off, y), Raise(before, x + off, y));
                return;
            }
            // A banked floor turns about its own line; its rails turn with it.
            w.Entity(id + "Bank", name + " (banked)", Root, null, [x, y, mid], rotation: [0, 0, bank], scale: null);
            w.Box(id, name, id + "Bank", [0, -0.5f, 0], [width, 1, length], color, paintable: true);
            float a = bank * MathF.PI / 180, edge = width / 2 * MathF.Sin(a);
            if (rails)
                Rails(id, id + "Bank", 0, 0, 0, length, width, null,
                    Raise(before, x - off * MathF.Cos(a), y - edge), Raise(before, x + off * MathF.Cos(a), y + edge));
        }

        private void Rails(string id, string parent, float x, float y, float mid, float length, float width, float[]? rotation, float raiseL, float raiseR)
        {
            float off = width / 2 + RailWidth / 2;
            w.Box(id + "RailL", "Rail L", parent, [x - off, y + (RailHeight + raiseL) / 2 - 0.1f, mid], [RailWidth, RailHeight + raiseL + 0.2f, length], scheme.Rail, paintable: true, rotation: rotation);
            w.Box(id + "RailR", "Rail R", parent, [x + off, y + (RailHeight + raiseR) / 2 - 0.1f, mid], [RailWidth, RailHeight + raiseR + 0.2f, length], scheme.Rail, paintable: true, rotation: rotation);
        }

        /// <summary>The join before a stretch: a slope, or a gap with its plank; returns the height, place and width where the stretch begins.</summary>
        public (float Y, float Z, float Width) Link(string id, Section s, float x, float y, float z, float width, Piece before)
        {
            switch (s.Link)
            {
                case LevelGen.Link.Ramp:
                {
                    float rw = s.Width > 0 ? MathF.Min(width, s.Width) : width;
                    Slope(id + "Ramp", "Slope", x, y, z, s.Run, s.Rise, rw, 1f, scheme.Bridge);
                    float off = rw / 2 + RailWidth / 2;
                    if (s.Rails) SlopeRails(id, x, y, z, s.Run, s.Rise, rw, Raise(before, x - off, y), Raise(before, x + off, y));
                    return (y + s.Rise, z + s.Run, rw);
                }
                case LevelGen.Link.Gap:
                    if (s.Plank) Slope(id + "Plank", "Plank", x, y, z, s.Run, s.Rise, PlankWidth, 0.3f, scheme.Bridge);
                    return (y + s.Rise, z + s.Run, width);
                default:
                    return (y, z, width);
            }
        }

        // A tilted box whose top runs from (x, y, z) to (x, y + rise, z + run).
        private void Slope(string id, string name, float x, float y, float z, float run, float rise, float width, float thickness, string color)
        {
            float a = MathF.Atan2(rise, run);
            float length = MathF.Sqrt(run * run + rise * rise) + 0.06f;
            float cy = y + rise / 2 - thickness / 2 * MathF.Cos(a), cz = z + run / 2 + thickness / 2 * MathF.Sin(a);
            w.Box(id, name, Root, [x, cy, cz], [width, thickness, length], color, paintable: true, rotation: [-a * 180 / MathF.PI, 0, 0]);
        }

        private void SlopeRails(string id, float x, float y, float z, float run, float rise, float width, float raiseL, float raiseR)
        {
            float a = MathF.Atan2(rise, run);
            float length = MathF.Sqrt(run * run + rise * rise);
            float off = width / 2 + RailWidth / 2;
            float[] rot = [-a * 180 / MathF.PI, 0, 0];
            foreach (var (side, name, raise) in (ReadOnlySpan<(float, string, float)>)[(-1f, "L", raiseL), (1f, "R", raiseR)])
            {
                float h = RailHeight + raise + 0.2f;
                // The rail's middle sits (h/2 - 0.1) above the slope's top surface, along the surface's normal.
                float up = h / 2 - 0.1f;
                float cy = y + rise / 2 + up * MathF.Cos(a), cz = z + run / 2 - up * MathF.Sin(a);
                w.Box(id + "SlopeRail" + name, "Slope Rail " + name, Root, [x + side * off, cy, cz], [RailWidth, h, length], scheme.Rail, paintable: true, rotation: rot);
            }
        }

        /// <summary>A stretch's gate, obstacle and coins.</summary>
        public void Dress(string id, Section s, float x, float y, float z)
        {
            var stretch = new Stretch(x, y, z, s.Length, s.Width);
            bool both = s.Gate != 0 && s.Obstacle != Obstacle.None;
            float gateZ = z + s.Length * (both ? 0.3f : 0.5f);
            if (s.Gate != 0) CoursePieces.Gate(w, Root, id + "Gate", x, y, gateZ, s.Width, s.Gate);
            float oz = z + s.Length * (both ? 0.68f : 0.55f);
            switch (s.Obstacle)
            {
                case Obstacle.Shuttle: CoursePieces.Shuttle(w, Root, id + "Mover", stretch, oz, s.Speed, scheme.Obstacle); break;
                case Obstacle.Sweeper: CoursePieces.Sweeper(w, Root, id + "Sweeper", stretch, oz, s.Speed, scheme.Obstacle); break;
                case Obstacle.Turnstile: CoursePieces.Turnstile(w, Root, id + "Turnstile", stretch, oz, s.Speed, scheme.Obstacle, scheme.ObstacleArm); break;
                case Obstacle.Windmill: CoursePieces.Windmill(w, Root, id + "Windmill", stretch, oz, rng.Next(0, 2) == 0, scheme.Obstacle, scheme.Rail); break;
            }
            if (s.Coins == CoinRow.None) return;
            float cx = s.Coins == CoinRow.OnLine ? x : x + (rng.Next(0, 2) == 0 ? -1 : 1) * MathF.Max(0.8f, s.Width / 2 - 1.1f);
            float cz = z + s.Length * 0.35f;
            // The whole row over its own stretch: run on past its end, it would hang over what comes next, which
            // may lie lower or be a gap.
            float spacing = CoinSpacing, end = z + s.Length - 0.4f;
            if (s.Coins == CoinRow.OnLine && s.Gate != 0)
            {
                // On the line beyond the gate, closer together where the stretch is short; before the gate if even
                // that does not fit; left out rather than hung in the gate.
                cz = gateZ + 0.9f;
                spacing = MathF.Min(CoinSpacing, (end - cz) / 2);
                if (spacing < MinCoinSpacing)
                {
                    cz = z + 0.4f;
                    spacing = MathF.Min(CoinSpacing, (gateZ - 0.9f - cz) / 2);
                    if (spacing < MinCoinSpacing) return;
                }
            }
            else cz = MathF.Max(z + 0.4f, MathF.Min(cz, end - 2 * spacing));
            // Anything touching a coin collects it, an obstacle too: the row keeps out of the obstacle's sweep,
            // before it or after it, or is left out.
            float reach = s.Obstacle switch
            {
                Obstacle.Shuttle => 0.7f,
                Obstacle.Sweeper => s.Width * 0.35f,
                Obstacle.Turnstile => MathF.Min(3.2f, s.Width * 0.5f) / 2,
                _ => -1,
            };
            float row = 2 * spacing;
            const float clear = 0.9f;
            if (reach >= 0 && cz + row > oz - reach - clear && cz < oz + reach + clear)
            {
                if (oz + reach + clear + row <= z + s.Length - 0.4f) cz = oz + reach + clear;
                else if (oz - reach - clear - row >= z + 0.4f) cz = oz - reach - clear - row;
                else return;
            }
            // Each coin at its height above the floor where it is, on a banked floor too.
            float cy = y + (cx - x) * MathF.Sin(s.Bank * MathF.PI / 180);
            for (int c = 0; c < 3; c++) CoursePieces.CoinAt(w, Root, $"{id}Coin{c + 1}", cx, cy, cz + c * spacing);
        }
    }
}
