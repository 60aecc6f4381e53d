using System.Numerics;
using Teezooka.Game;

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

    /// <summary>
    /// How the ball comes to rest on the floor (see <see cref="GolfBall"/>): its roll loses this share of its weight's
    /// pull a second, and below the rest speed it stops. With them a blast on flat ground moves the ball about 3.3 to
    /// 5.8 units and it is at rest within about 2 s; without them it drifts 8 to 10 s.
    /// </summary>
    public const float BallRollingResistance = 0.3f, BallRestSpeed = 0.3f;

    /// <summary>The most a course that turns is turned about the character's start to show its finish, degrees.</summary>
    private const float MostTurnOfATurningCourse = 20;

    /// <summary>From one coin of a row to the next, and the least when a stretch is short.</summary>
    private const float CoinSpacing = 1.4f, MinCoinSpacing = 0.65f;

    private const float RailHeight = 0.6f, RailWidth = 0.35f, PlankWidth = 1.6f, GoalLength = 9, GoalWall = 0.4f, FinishAt = 2.5f;

    /// <summary>A fork: how far its junctions reach beyond the way in, their depth, the narrow lane's width and the safe one's.</summary>
    private const float ForkSide = 5, ForkJunction = 2.5f, ForkLaneWidth = 2, ForkSafeWidth = 4;

    /// <summary>The plank beside a crack, for the character.</summary>
    private const float CrackPlank = 0.9f;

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
        // The colours from a stream of the level's own, so that how many numbers its plan draws never changes them.
        var scheme = ColourScheme.For((number - 1) * 3, new Random(seed * 7919 + number));
        var w = new TemplateWriter();
        var course = new Course(w, scheme, new Random(seed * 104729 + number * 31));
        const string root = "level";

        // The start platform, top at y = 0, from 3 behind the origin; the character's pad; the ball.
        float sl = plan.StartLength, sw = plan.StartWidth;
        course.Floor("start", "Start", 0, 0, -3, sl, sw, plan.StartRails, 0);
        int padAt = w.Count;

        // The way the course runs, for the cameras and the automatic player: from the ball, by every turn, to the line.
        var route = new List<Vector3> { new(plan.BallX, 0, plan.BallZ) };
        float x = 0, y = 0, z = sl - 3, width = sw;
        var last = new Piece(0, sw, 0, 0);
        for (int i = 0; i < plan.Sections.Count; i++)
        {
            var s = plan.Sections[i];
            string id = $"s{i + 1}";
            if (s.Turn != 0)
            {
                var corner = course.Corner(id, x, y, z, width, s.Turn, s.Rails);
                route.Add(corner.Middle);
                (x, z) = (0, 0);
                last = new Piece(0, width, y, 0);
            }
            (y, z, width) = course.Link(id, s, x, y, z, width, last);
            float limit = MathF.Max(0, (width + s.Width) / 2 - 3.2f);
            x += Math.Clamp(s.Shift, -limit, limit);
            // A banked floor sits low enough that its high edge is level with what comes before it, and what comes
            // after it starts level with its low edge: both seams are small drops. Level with the stretches around it,
            // its low side would leave a lip at the end that a ball rolling down across it comes to rest against.
            float drop = BankDrop(s.Width, s.Bank);
            y -= drop;
            if (s.Fork)
            {
                z = course.Fork(id, i + 1, s, x, y, z, width);
                last = new Piece(x, width, y, 0);
                continue;
            }
            if (s.Crack > 0) course.CrackedFloor(id, $"Stretch {i + 1}", s, x, y, z);
            else course.Floor(id, $"Stretch {i + 1}", x, y, z, s.Length, s.Width, s.Rails, s.Bank, s.Link == LevelGen.Link.Join ? last : null);
            course.Dress(id, s, x, y, z);
            last = new Piece(x, s.Width, y, s.Bank);
            y -= drop;
            z += s.Length;
            width = s.Width;
        }
        if (plan.GoalLink is { } gl) (y, z, width) = course.Link("g", gl, x, y, z, width, last);

        // The goal: a wide platform walled at the back and the sides, the finish line across it. Beyond a last
        // gap the line is right at the platform's edge: a ball that clears the gap has crossed it.
        // The goal reaches across the whole end of the floor that leads to it, its side walls in line with that
        // floor's edges or outside them: shifted to one side, it would leave a corner of that floor facing the void,
        // and the end of its own side wall standing on the floor, a step that a ball rolling along the floor stalls against.
        float gw = plan.GoalWidth;
        float goalLimit = MathF.Max(0, (width + gw) / 2 - 3.2f);
        float gx = x + Math.Clamp(plan.GoalShift, -goalLimit, goalLimit);
        float goalLeft = MathF.Min(gx - gw / 2, x - width / 2 - GoalWall), goalRight = MathF.Max(gx + gw / 2, x + width / 2 + GoalWall);
        gw = MathF.Round(goalRight - goalLeft, 2);
        x = MathF.Round((goalLeft + goalRight) / 2, 3);
        var f = course.Frame;
        course.Floor("goal", "Goal", x, y, z, GoalLength, gw, false, 0);
        w.Box("backWall", "Back Wall", root, f.P(x, y + 0.6f, z + GoalLength - GoalWall / 2), [gw, 1.2f, GoalWall], scheme.Rail, paintable: true, rotation: f.R());
        w.Box("goalWallL", "Goal Wall L", root, f.P(x - gw / 2 + GoalWall / 2, y + 0.4f, z + GoalLength / 2), [GoalWall, 0.8f, GoalLength], scheme.Rail, paintable: true, rotation: f.R());
        w.Box("goalWallR", "Goal Wall R", root, f.P(x + gw / 2 - GoalWall / 2, y + 0.4f, z + GoalLength / 2), [GoalWall, 0.8f, GoalLength], scheme.Rail, paintable: true, rotation: f.R());
        // Beyond a last gap or at the top of a last slope up, the line is at the goal's very edge.
        bool afterGap = plan.GoalLink is { Link: LevelGen.Link.Gap or LevelGen.Link.Ramp };
        float finishZ = z + (afterGap ? FinishAfterGap : FinishAt);
        CoursePieces.Finish(w, root, f, x, y, finishZ, gw, z + GoalLength - GoalWall);
        var finish = f.At(x, y, finishZ);
        route.Add(finish);

        w.Ball("ball", "Ball", root, [plan.BallX, 0.5f, plan.BallZ], 1f, "#FFFFFF", BallDrag, BallRollingResistance, BallRestSpeed);

        // The root puts the character's start at the origin, turned about it as far as the start view needs to show
        // the finish; a course that turns is turned only a little, to bring a finish at the view's edge whole into it,
        // and otherwise faces its first leg (the start view then shows the way).
        // On a course that turns, the character's start moves with the turn so that the ball stays straight ahead of it.
        float posts = CoursePieces.PostsHalfWidth(gw), rise = CoursePieces.GoalLabelHeight + CoursePieces.GoalLabelFloat;
        float startX = plan.StartX, startZ = plan.StartZ, turn;
        if (plan.Sections.Any(static s => s.Turn != 0))
        {
            float behind = plan.BallZ - plan.StartZ, side = plan.StartWidth / 2 - 0.8f;
            turn = 0;
            for (int i = 0; i < 3; i++)
            {
                turn = StartView.TurnThatShows(new Vector3(finish.X - startX, finish.Y, finish.Z - startZ), posts, CoursePieces.GoalLabelSize, rise, MostTurnOfATurningCourse) ?? 0;
                var back = CourseFrame.Turned(new Vector3(0, 0, behind), -turn);
                startX = MathF.Round(Math.Clamp(plan.BallX - back.X, -side, side), 2);
                startZ = MathF.Round(plan.BallZ - back.Z, 2);
            }
        }
        else turn = StartView.Turn(new Vector3(finish.X - startX, finish.Y, finish.Z - startZ), posts, CoursePieces.GoalLabelSize, rise);
        w.Entity("startPad", "Character Start", root, null, [startX, 0.01f, startZ], [1.3f, 0.02f, 1.3f],
            TemplateWriter.Mesh("Cylinder", scheme.Rail));
        w.MoveLastTo(padAt);
        var origin = CourseFrame.Turned(new Vector3(-startX, 0, -startZ), turn);
        w.FirstEntity(root, $"Level {number}", [origin.X, 0, origin.Z], turn == 0 ? null : [0, turn, 0],
            $"{{ \"type\": \"{nameof(CourseRoute)}\", \"{nameof(CourseRoute.points)}\": [{string.Join(", ", route.Select(static p => TemplateWriter.V([p.X, p.Y, p.Z])))}] }}");
        return TemplateWriter.WithLayout(w.ToString(), plan.Layout);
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

    /// <summary>A corner floor where the course turns: its middle, on the floor, in the root's space.</summary>
    private readonly record struct CornerPiece(Vector3 Middle);

    /// <summary>Writes the floors, links and what stands on them in the colours of one scheme, leg by leg.</summary>
    private sealed class Course(TemplateWriter w, ColourScheme scheme, Random rng)
    {
        private const string Root = "level";
        private int floors;

        /// <summary>The axes of the leg being laid out: every piece is placed in them.</summary>
        public CourseFrame Frame { get; private set; } = new(Vector3.Zero, 0);

        /// <summary>The colour of the next floor; a turn keeps the colour of the floor before it, so floors that overlap at a corner never differ.</summary>
        private string NextColour()
        {
            if (keepColour)
            {
                keepColour = false;
                return LastColour;
            }
            return floors++ % 2 == 0 ? scheme.FloorA : scheme.FloorB;
        }

        // After a corner that is not a right angle, whose box overlaps the next leg's floor.
        private bool keepColour;

        private string LastColour => floors % 2 == 0 ? scheme.FloorB : scheme.FloorA;

        /// <summary>A floating floor of <paramref name="length"/> from <paramref name="z"/> along the line <paramref name="x"/>, its top at <paramref name="y"/>.</summary>
        /// <param name="before">The floor this one joins straight on, whose walkers its rails must stop.</param>
        public void Floor(string id, string name, float x, float y, float z, float length, float width, bool rails, float bank, Piece? before = null, string? colour = null)
        {
            string color = colour ?? NextColour();
            var f = Frame;
            float mid = z + length / 2;
            float off = width / 2 + RailWidth / 2;
            if (bank == 0)
            {
                w.Box(id, name, Root, f.P(x, y - 0.5f, mid), [width, 1, length], color, paintable: true, rotation: f.R());
                if (rails) Rails(id, x, y, mid, length, width, Raise(before, x - off, y), Raise(before, x + off, y));
                return;
            }
            // A banked floor turns about its own line; its rails turn with it.
            w.Entity(id + "Bank", name + " (banked)", Root, null, f.P(x, y, mid), rotation: f.R(0, bank), scale: null);
            w.Box(id, name, id + "Bank", [0, -0.5f, 0], [width, 1, length], color, paintable: true);
            float a = bank * MathF.PI / 180, edge = width / 2 * MathF.Sin(a);
            if (rails)
                BankRails(id, id + "Bank", length, width,
                    Raise(before, x - off * MathF.Cos(a), y - edge), Raise(before, x + off * MathF.Cos(a), y + edge));
        }

        private void Rails(string id, float x, float y, float mid, float length, float width, float raiseL, float raiseR)
        {
            float off = width / 2 + RailWidth / 2;
            var f = Frame;
            w.Box(id + "RailL", "Rail L", Root, f.P(x - off, y + (RailHeight + raiseL) / 2 - 0.1f, mid), [RailWidth, RailHeight + raiseL + 0.2f, length], scheme.Rail, paintable: true, rotation: f.R());
            w.Box(id + "RailR", "Rail R", Root, f.P(x + off, y + (RailHeight + raiseR) / 2 - 0.1f, mid), [RailWidth, RailHeight + raiseR + 0.2f, length], scheme.Rail, paintable: true, rotation: f.R());
        }

        private void BankRails(string id, string parent, float length, float width, float raiseL, float raiseR)
        {
            float off = width / 2 + RailWidth / 2;
            w.Box(id + "RailL", "Rail L", parent, [-off, (RailHeight + raiseL) / 2 - 0.1f, 0], [RailWidth, RailHeight + raiseL + 0.2f, length], scheme.Rail, paintable: true);
            w.Box(id + "RailR", "Rail R", parent, [off, (RailHeight + raiseR) / 2 - 0.1f, 0], [RailWidth, RailHeight + raiseR + 0.2f, length], scheme.Rail, paintable: true);
        }

        /// <summary>
        /// Turns the course by <paramref name="turn"/> degrees where the leg's floor of <paramref name="width"/> ends, at
        /// (<paramref name="x"/>, <paramref name="z"/>): a corner floor covers the joint (mitred: the next leg begins
        /// as far past the turn's point as the last one ends before it), railed on its outer side where the course is,
        /// and the axes become the next leg's, from where it begins.
        /// </summary>
        public CornerPiece Corner(string id, float x, float y, float z, float width, float turn, bool rails)
        {
            var f = Frame;
            float half = width / 2, d = half * MathF.Tan(MathF.Abs(turn) * MathF.PI / 360);
            float outSide = turn > 0 ? -1 : 1;
            // The joint's outline in this leg's axes: the inner corner, where this leg's floor ends on the outer side,
            // the point where the outer edges meet, and where the next leg's floor begins on its outer side.
            var next = new CourseFrame(new Vector3(x, 0, z + d), turn);
            Vector2 inner = new(x - outSide * half, z), outA = new(x + outSide * half, z);
            var b = next.At(outSide * half, 0, d);
            var outB = new Vector2(b.X, b.Z);
            var meet = new Vector2(x + outSide * half, z + 2 * d);
            // Boxed along this leg for a right angle (exactly the square of the joint), along the turn's middle otherwise.
            float yaw = MathF.Abs(MathF.Abs(turn) - 90) < 0.01f ? 0 : turn / 2;
            var (centre, size) = Bound([inner, outA, meet, outB], yaw);
            var cf = new CourseFrame(f.At(centre.X, 0, centre.Y), f.Yaw + yaw);
            w.Box(id + "Corner", "Corner", Root, cf.P(0, y - 0.5f, 0), [size.X, 1, size.Y], LastColour, paintable: true, rotation: cf.R());
            if (rails)
            {
                RailAlong(id + "CornerRailA", f, outA, meet, y, centre);
                RailAlong(id + "CornerRailB", f, meet, outB, y, centre);
            }
            keepColour = yaw != 0;
            var middle = f.At(x, y, z + d);
            Frame = new CourseFrame(f.At(x, 0, z + d), f.Yaw + turn).Next(0, d, 0);
            return new CornerPiece(middle);
        }

        // A rail standing just outside the floor's edge from a to b (leg axes), on the side away from the corner's middle.
        private void RailAlong(string id, CourseFrame f, Vector2 a, Vector2 b, float y, Vector2 middle)
        {
            var d = b - a;
            float len = d.Length();
            if (len < 0.05f) return;
            float yaw = MathF.Atan2(d.X, d.Y) * 180 / MathF.PI;
            var normal = new Vector2(d.Y, -d.X) / len;
            if (Vector2.Dot(normal, (a + b) / 2 - middle) < 0) normal = -normal;
            var mid = (a + b) / 2 + normal * (RailWidth / 2);
            var rf = new CourseFrame(f.At(mid.X, 0, mid.Y), f.Yaw + yaw);
            w.Box(id, "Rail", Root, rf.P(0, y + RailHeight / 2 - 0.1f, 0), [RailWidth, RailHeight + 0.2f, len + RailWidth], scheme.Rail, paintable: true, rotation: rf.R());
        }

        // The box, turned by yaw in the leg's axes, that holds every point: its middle (leg axes) and its size across and along.
        private static (Vector2 Centre, Vector2 Size) Bound(Vector2[] points, float yaw)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in points)
            {
                var q = CourseFrame.Turned(new Vector3(p.X, 0, p.Y), -yaw);
                min = Vector2.Min(min, new Vector2(q.X, q.Z));
                max = Vector2.Max(max, new Vector2(q.X, q.Z));
            }
            var c = (min + max) / 2;
            var back = CourseFrame.Turned(new Vector3(c.X, 0, c.Y), yaw);
            return (new Vector2(back.X, back.Z), max - min);
        }

        // A rail as a plain box in the leg's axes: its middle on the floor's top at (x, z), its size across and along.
        private void RailBox(string id, float x, float y, float z, float across, float along) =>
            w.Box(id, "Rail", Root, Frame.P(x, y + RailHeight / 2 - 0.1f, z), [across, RailHeight + 0.2f, along], scheme.Rail, paintable: true, rotation: Frame.R());

        /// <summary>
        /// A fork where the course comes in <paramref name="width"/> wide along <paramref name="x"/>: a junction floor
        /// reaching <see cref="ForkSide"/> further to the right, a narrow railless lane straight on (the short, risky way)
        /// and a wide railed one at the junction's right end (the long, safe way: the ball is blasted across to it and back),
        /// and a floor where both meet again; the course goes on from there along <paramref name="x"/>. Returns where it
        /// goes on along z.
        /// </summary>
        public float Fork(string id, int number, Section s, float x, float y, float z, float width)
        {
            float left = x - width / 2, right = x + width / 2 + ForkSide, jw = right - left, jx = (left + right) / 2;
            float lane0 = z + ForkJunction, lane1 = lane0 + s.Length, end = lane1 + ForkJunction;
            float safeX = right - ForkSafeWidth / 2;
            string colour = NextColour();
            Floor(id, $"Stretch {number}", jx, y, z, ForkJunction, jw, false, 0, colour: colour);
            Floor(id + "Risky", "Narrow Lane", x, y, lane0, s.Length, ForkLaneWidth, false, 0);
            Floor(id + "Safe", "Safe Lane", safeX, y, lane0, s.Length, ForkSafeWidth, true, 0);
            Floor(id + "Join", "Fork Join", jx, y, lane1, ForkJunction, jw, false, 0, colour: colour);
            float r = RailWidth / 2;
            foreach (var (tag, z0) in (ReadOnlySpan<(string, float)>)[("In", z), ("Out", lane1)])
            {
                RailBox($"{id}{tag}RailL", left - r, y, z0 + ForkJunction / 2, RailWidth, ForkJunction);
                RailBox($"{id}{tag}RailR", right + r, y, z0 + ForkJunction / 2, RailWidth, ForkJunction);
            }
            // Where the course comes in and goes on, the junctions' edges beside it; between the lanes, their edges over the void.
            float beside = right - (x + width / 2 + 0.4f);
            RailBox(id + "BackRail", right - beside / 2, y, z - r, beside, RailWidth);
            RailBox(id + "FrontRail", right - beside / 2, y, end + r, beside, RailWidth);
            float gap0 = x + ForkLaneWidth / 2, gap1 = right - ForkSafeWidth, outer = x - ForkLaneWidth / 2 - left;
            foreach (var (tag, edge) in (ReadOnlySpan<(string, float)>)[("In", lane0 - r), ("Out", lane1 + r)])
            {
                RailBox($"{id}{tag}GapRail", (gap0 + gap1) / 2, y, edge, gap1 - gap0, RailWidth);
                if (outer > 0.05f) RailBox($"{id}{tag}SideRail", left + outer / 2, y, edge, outer, RailWidth);
            }
            return end;
        }

        /// <summary>
        /// A stretch with a crack across it behind its gate, too wide for the ball as it starts and narrow enough for a
        /// ball the gate has grown to roll over; a plank along its left edge carries the character.
        /// </summary>
        public void CrackedFloor(string id, string name, Section s, float x, float y, float z)
        {
            float cz = z + s.Length * 0.6f, a = cz - s.Crack / 2, b = cz + s.Crack / 2;
            string colour = NextColour();
            Floor(id, name, x, y, z, a - z, s.Width, s.Rails, 0, colour: colour);
            Floor(id + "Far", name + " (beyond the crack)", x, y, b, z + s.Length - b, s.Width, s.Rails, 0, colour: colour);
            float px = x - s.Width / 2 + CrackPlank / 2;
            w.Box(id + "Plank", "Plank", Root, Frame.P(px, y - 0.15f, cz), [CrackPlank, 0.3f, s.Crack + 0.1f], scheme.Bridge, paintable: true, rotation: Frame.R());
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
            w.Box(id, name, Root, Frame.P(x, cy, cz), [width, thickness, length], color, paintable: true, rotation: Frame.R(-a * 180 / MathF.PI));
        }

        private void SlopeRails(string id, float x, float y, float z, float run, float rise, float width, float raiseL, float raiseR)
        {
            float a = MathF.Atan2(rise, run);
            float length = MathF.Sqrt(run * run + rise * rise);
            float off = width / 2 + RailWidth / 2;
            float[]? rot = Frame.R(-a * 180 / MathF.PI);
            foreach (var (side, name, raise) in (ReadOnlySpan<(float, string, float)>)[(-1f, "L", raiseL), (1f, "R", raiseR)])
            {
                float h = RailHeight + raise + 0.2f;
                // The rail's middle sits (h/2 - 0.1) above the slope's top surface, along the surface's normal.
                float up = h / 2 - 0.1f;
                float cy = y + rise / 2 + up * MathF.Cos(a), cz = z + run / 2 - up * MathF.Sin(a);
                w.Box(id + "SlopeRail" + name, "Slope Rail " + name, Root, Frame.P(x + side * off, cy, cz), [RailWidth, h, length], scheme.Rail, paintable: true, rotation: rot);
            }
        }

        /// <summary>A stretch's gate, what the gate is for, obstacle and coins.</summary>
        public void Dress(string id, Section s, float x, float y, float z)
        {
            var f = Frame;
            var stretch = new Stretch(x, y, z, s.Length, s.Width);
            bool both = s.Gate != 0 && s.Obstacle != Obstacle.None;
            float gateZ = z + s.Length * (both ? 0.3f : s.Slot > 0 || s.Crack > 0 ? 0.25f : 0.5f);
            if (s.Gate != 0) CoursePieces.Gate(w, Root, id + "Gate", f, x, y, gateZ, s.Width, s.Gate, s.Required || s.Slot > 0 || s.Crack > 0);
            float slotZ = gateZ + (s.Length - (gateZ - z)) * 0.5f;
            if (s.Slot > 0) CoursePieces.Slot(w, Root, id + "Slot", f, x, y, slotZ, s.Width, s.Slot, scheme.Obstacle);
            float oz = z + s.Length * (both ? 0.68f : 0.55f);
            switch (s.Obstacle)
            {
                case Obstacle.Shuttle: CoursePieces.Shuttle(w, Root, id + "Mover", f, stretch, oz, s.Speed, scheme.Obstacle); break;
                case Obstacle.Sweeper: CoursePieces.Sweeper(w, Root, id + "Sweeper", f, stretch, oz, s.Speed, scheme.Obstacle); break;
                case Obstacle.Turnstile: CoursePieces.Turnstile(w, Root, id + "Turnstile", f, stretch, oz, s.Speed, scheme.Obstacle, scheme.ObstacleArm); break;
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
            else
            {
                // Closer together on a short stretch; left out where even that does not fit on it.
                spacing = MathF.Min(CoinSpacing, (end - z - 0.4f) / 2);
                if (spacing < MinCoinSpacing) return;
                cz = MathF.Max(z + 0.4f, MathF.Min(cz, end - 2 * spacing));
            }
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
            for (int c = 0; c < 3; c++) CoursePieces.CoinAt(w, Root, $"{id}Coin{c + 1}", f.P(cx, cy + 0.8f, cz + c * spacing));
        }
    }
}
