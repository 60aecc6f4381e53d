namespace Teezooka.LevelGen;

/// <summary>
/// What each level is about. The first ten teach one idea each, in the order a player meets them; from the
/// eleventh on, the course is drawn from the level's random numbers and its difficulty (0 easiest, 1 hardest):
/// more and longer stretches, narrower floors, fewer rails, wider gaps, steeper slopes, more and faster obstacles.
/// </summary>
/// <remarks>
/// Every size here is kept inside what one blast does to the ball on this course's floors (see the ball's drag in
/// <see cref="CourseGenerator"/>): on flat ground a blast moves the ball between about 5 and 13 units and lifts it
/// 1 to 2.5 units, and its first hop carries it about 3 units through the air. Gaps stay at most 2 units (with the
/// far side lower), slopes that climb stay at most 0.5 units high over 6 or more of run (about 5 degrees: a ball blasted from near the foot goes up, and one that stops on the way stays there), so a few shots always do.
/// </remarks>
public static class LevelIdeas
{
    public static CoursePlan For(int number, float difficulty, Random rng) => number switch
    {
        // Walk up to the ball and blast it a short way, straight on, between rails: one good blast reaches the line.
        1 => new CoursePlan("walk up and blast the ball to the line", [new Section(2, 7) { Rails = true }])
        {
            BallZ = 5.5f, StartZ = 1.5f, GoalWidth = 7.8f,
        },
        // The goal is off to the right: a straight shot misses; turn the aim.
        2 => new CoursePlan("aim matters: the goal is off to the side", [new Section(3, 8) { Shift = 3.2f }])
        {
            Layout = "offset", BallX = -1, BallZ = 4.5f, StartX = -1, StartZ = 1.5f, GoalShift = 1.5f, StartWidth = 9,
        },
        // The goal platform floats beyond open air.
        3 => new CoursePlan("blast the ball across a gap", [new Section(2, 7) { Rails = true }])
        {
            BallX = 0.8f, BallZ = 4.5f, StartX = 0.8f, StartZ = 1.5f, StartLength = 9, StartWidth = 7, GoalWidth = 7.8f,
            GoalLink = new Section(0, 0) { Link = Link.Gap, Run = 1.3f, Rise = -0.5f },
        },
        // A gate that grows the ball: easier to hit, harder to miss.
        4 => new CoursePlan("a gate grows the ball", [new Section(5, 7) { Rails = true, Gate = 0.5f, Required = true }])
        {
            BallX = -0.5f, BallZ = 4.5f, StartX = -0.5f, StartZ = 1.5f, StartWidth = 7, GoalWidth = 7.8f,
        },
        // A block slides across the way: time the shot.
        5 => new CoursePlan("an obstacle: a sliding block", [new Section(6, 7) { Rails = true, Obstacle = Obstacle.Shuttle, Speed = 1.5f }])
        {
            BallZ = 4.5f, StartZ = 1.5f, StartWidth = 7, GoalWidth = 7.8f,
        },
        // Up a slope to a raised goal.
        6 => new CoursePlan("up a slope", [new Section(1.5f, 7) { Rails = true }, new Section(2, 7) { Link = Link.Ramp, Run = 5, Rise = 0.4f, Rails = true }])
        {
            BallX = 0.5f, BallZ = 4.5f, StartX = 0.5f, StartZ = 1.5f, StartWidth = 7, GoalWidth = 7.8f,
        },
        // A bar that spins and stops while the character leans on it.
        7 => new CoursePlan("a spinning bar", [new Section(6, 7) { Rails = true, Obstacle = Obstacle.Sweeper, Speed = 40 }])
        {
            BallX = -0.8f, BallZ = 4.5f, StartX = -0.8f, StartZ = 1.5f, StartLength = 9, StartWidth = 7, GoalWidth = 7.8f,
        },
        // A gate that shrinks the ball, so that it passes a row of posts the ball as it starts is too big for.
        8 => new CoursePlan("a gate that shrinks the ball to pass a narrow slot", [new Section(7, 6) { Rails = true, Gate = -0.4f, Slot = 0.95f }])
        {
            BallX = 0.6f, BallZ = 4.5f, StartX = 0.6f, StartZ = 1.5f, StartWidth = 6, GoalWidth = 6.8f,
        },
        // A turnstile: go through between its arms.
        9 => new CoursePlan("a turnstile", [new Section(6, 7.5f) { Rails = true, Obstacle = Obstacle.Turnstile, Speed = 45 }])
        {
            BallZ = 4.5f, StartZ = 1.5f, StartWidth = 7.5f, GoalWidth = 8.3f,
        },
        // A gap in the middle of the course: the character crosses on a plank, the ball flies.
        10 => new CoursePlan("a gap in the middle, a plank for the walk", [new Section(2, 7) { Rails = true }, new Section(4, 7) { Link = Link.Gap, Run = 1.4f, Rise = -0.5f, Plank = true, Rails = true }])
        {
            BallX = -0.5f, BallZ = 4.5f, StartX = -0.5f, StartZ = 1.5f, StartWidth = 7, GoalWidth = 7.8f,
        },
        // From here on the course turns. A right angle: the corner is the first shot that does not go straight on.
        11 => new CoursePlan("round a corner", [new Section(1, 6) { Rails = true }, new Section(3, 6) { Turn = 90, Rails = true }])
        {
            Layout = "corner", BallX = 0.4f, BallZ = 4.5f, StartX = 0.4f, StartZ = 1.5f, StartWidth = 6, GoalWidth = 6.8f,
        },
        // Coins on the line a good shot takes: three in a row, straight on.
        12 => new CoursePlan("coins on the line a good shot takes", [new Section(5.5f, 7) { Rails = true, Coins = CoinRow.OnLine }])
        {
            BallX = -0.6f, BallZ = 4, StartX = -0.6f, StartZ = 1, StartWidth = 7, GoalWidth = 7.8f,
        },
        // A bend of 45 degrees: the shot is aimed along the new way, not at the goal.
        13 => new CoursePlan("a bend: aim along the way", [new Section(2, 6) { Rails = true }, new Section(4, 6) { Turn = -45, Rails = true, Coins = CoinRow.OnLine }])
        {
            Layout = "dogleg", BallX = 0.7f, BallZ = 5, StartX = 0.7f, StartZ = 2, StartWidth = 6, GoalWidth = 6.8f,
        },
        // A BIGGER gate before a crack the ball as it starts drops into: the grown ball rolls over it.
        14 => new CoursePlan("a bigger ball rolls over a crack", [new Section(1, 6) { Rails = true }, new Section(7, 6) { Turn = -90, Rails = true, Gate = 0.5f, Crack = 1.2f }])
        {
            Layout = "corner", BallX = -0.3f, BallZ = 3.5f, StartX = -0.3f, StartZ = 0.5f, StartWidth = 6, GoalWidth = 6.8f,
        },
        // A breather: a short slope up to a raised goal, the line at its top.
        15 => new CoursePlan("a short climb to a raised goal", [new Section(1.5f, 7) { Rails = true }])
        {
            Layout = "climb", BallX = 0.5f, BallZ = 5.5f, StartX = 0.5f, StartZ = 2.5f, StartWidth = 7, GoalWidth = 7.8f,
            GoalLink = new Section(0, 7) { Link = Link.Ramp, Run = 5, Rise = 0.4f, Rails = true },
        },
        // Two bends the opposite way: an S.
        16 => new CoursePlan("an S-bend", [new Section(1.5f, 6) { Rails = true }, new Section(3.5f, 6) { Turn = 45, Rails = true, Coins = CoinRow.OnLine }, new Section(2, 6) { Turn = -45, Rails = true }])
        {
            Layout = "s-bend", BallX = -0.8f, BallZ = 4.2f, StartX = -0.8f, StartZ = 1.2f, StartWidth = 6, GoalWidth = 6.8f,
        },
        // A banked floor: the ball rolls down across it toward its low side.
        17 => new CoursePlan("a banked floor: the ball rolls to its low side", [new Section(5, 6) { Rails = true, Bank = 6 }, new Section(1.5f, 6) { Rails = true }])
        {
            BallX = 0.2f, BallZ = 3.8f, StartX = 0.2f, StartZ = 0.8f, StartWidth = 6, GoalWidth = 6.8f,
        },
        // Up, across and back down: the goal lies beside the start.
        18 => new CoursePlan("a switchback: up, across and back", [new Section(1, 6) { Rails = true }, new Section(2, 6) { Turn = 90, Rails = true }, new Section(3.5f, 6) { Turn = 90, Rails = true, Coins = CoinRow.OnLine }])
        {
            Layout = "switchback", BallX = -0.5f, BallZ = 5.2f, StartX = -0.5f, StartZ = 2.2f, StartWidth = 6, GoalWidth = 6.8f,
        },
        // A fork: straight on along a narrow lane without rails, or across to the wide railed one and back.
        19 => new CoursePlan("a fork: the short risky lane or the long safe one", [new Section(1, 6) { Rails = true }, new Section(3, 6) { Fork = true }, new Section(1, 6) { Rails = true }])
        {
            Layout = "fork", BallX = 0.8f, BallZ = 4.8f, StartX = 0.8f, StartZ = 1.8f, StartWidth = 6, GoalWidth = 6.8f,
        },
        // A breather: a wide arena with a turnstile in the middle of the way.
        20 => new CoursePlan("a wide arena round a turnstile", [new Section(7, 11) { Rails = true, Obstacle = Obstacle.Turnstile, Speed = 45 }])
        {
            Layout = "arena", BallX = -1, BallZ = 4.4f, StartX = -1, StartZ = 1.4f, StartWidth = 7, GoalWidth = 11.8f,
        },
        _ => Combined(number, difficulty, rng),
    };

    /// <summary>The layouts the later levels take, each level its own by its number (so that neighbours never share one).</summary>
    private static readonly string[] Layouts = ["straight", "corner", "dogleg", "s-bend", "switchback", "fork", "arena", "climb", "offset"];

    /// <summary>The layout of a later level: every fourth of the list from its number, so that no two neighbours share one; a breather runs straight on (or, beside a straight level, straight with a step aside).</summary>
    public static string LayoutOf(int number)
    {
        static string Cycle(int n) => Layouts[n * 4 % Layouts.Length];
        if (!IsBreather(number)) return Cycle(number);
        return First(["straight", "offset"], Cycle(number - 1), Cycle(number + 1));
    }

    private static string First(ReadOnlySpan<string> names, string not1, string not2)
    {
        foreach (string n in names)
            if (n != not1 && n != not2) return n;
        return names[0];
    }

    /// <summary>Every fifth level from the fifteenth on is a breather: shorter and easier than the levels around it.</summary>
    public static bool IsBreather(int number) => number >= 15 && number % 5 == 0;

    /// <summary>
    /// The kinds of piece the later levels draw from, each level with its own random numbers. The list is fixed: a kind
    /// added to the game goes in <see cref="Picks"/> for the levels that choose it, never here, where it would change
    /// what most later levels draw.
    /// </summary>
    private static readonly string[] Kinds = ["shuttle", "sweeper", "turnstile", "coins", "slope", "plank", "bigger-gate", "slot-gate", "gap", "drop", "bank"];

    /// <summary>Later levels that take a kind of piece of their own instead of one they drew, by level number.</summary>
    private static readonly Dictionary<int, string> Picks = new() { [22] = "bank", [27] = "bank", [28] = "gap", [36] = "bank", [45] = "bank", [47] = "bank" };

    /// <summary>
    /// A later level: its layout by its number, one to three kinds of piece (one on a breather) drawn from its own
    /// random numbers, each on a stretch of its own, the stretches short enough that a few blasts carry the ball home:
    /// narrower floors and faster obstacles as the difficulty rises.
    /// </summary>
    private static CoursePlan Combined(int number, float d, Random rng)
    {
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        bool breather = IsBreather(number);
        string layout = LayoutOf(number);
        // Courses that turn twice or fork take fewer pieces: the way itself takes shots.
        int most = layout is "s-bend" or "switchback" or "fork" ? 1 : d > 0.8f ? 3 : 2;
        int count = breather ? 1 : Math.Min(most, 1 + rng.Next(0, 3) switch { 0 => 0, 1 => 1, _ => 2 });
        var kinds = new List<string>();
        while (kinds.Count < count)
        {
            string k = Kinds[rng.Next(Kinds.Length)];
            // A gate and what it is for take two shots, an obstacle a wait: on a course that forks or turns back, neither;
            // on an S, no gate; on one that turns once and has another piece too, no gate.
            bool gate = k.EndsWith("-gate", StringComparison.Ordinal);
            // A breather's one piece stands on its floor: no gate, no slope or gap in the way to lengthen it.
            if (breather && (gate || k is "plank" or "slope" or "drop")) continue;
            if (layout is "fork" or "switchback" && (gate || IsObstacle(k)) || gate && (layout == "s-bend" || count > 1 && layout is "corner" or "dogleg")) continue;
            if (!kinds.Contains(k)) kinds.Add(k);
        }
        if (Picks.TryGetValue(number, out string? pick)) kinds[0] = pick;
        // A climb has its slope; an arena's obstacle stands in its middle.
        if (layout == "climb") kinds.Remove("slope");
        if (layout == "arena" && !kinds.Any(IsObstacle)) kinds[^1] = "turnstile";

        float width = MathF.Round((breather ? 7 : 6.5f - d) + R(-0.3f, 0.3f), 1);
        float Speed(string k) => k switch
        {
            "shuttle" => MathF.Round((breather ? 1.5f : 1.5f + 1.5f * d) * R(0.9f, 1.1f), 1),
            "sweeper" => MathF.Round((breather ? 40 : 40 + 45 * d) * R(0.9f, 1.1f)),
            _ => MathF.Round((breather ? 45 : 45 + 30 * d) * R(0.9f, 1.1f)),
        };
        // The stretch that carries a kind of piece: an obstacle on the line, a gate with what it is for, coins on the line.
        Section Piece(string k, Section s) => k switch
        {
            "shuttle" => s with { Obstacle = Obstacle.Shuttle, Speed = Speed(k), Length = MathF.Max(s.Length, 4), Rails = true },
            "sweeper" => s with { Obstacle = Obstacle.Sweeper, Speed = Speed(k), Length = MathF.Max(s.Length, 4), Rails = true },
            "turnstile" => s with { Obstacle = Obstacle.Turnstile, Speed = Speed(k), Length = MathF.Max(s.Length, 4), Rails = true },
            "coins" => s with { Coins = CoinRow.OnLine, Length = MathF.Max(s.Length, 2.5f) },
            "bigger-gate" => s with { Gate = 0.5f, Crack = 1.2f, Length = MathF.Max(s.Length, 4.5f), Rails = true },
            "slot-gate" => s with { Gate = -0.4f, Slot = 0.95f, Length = MathF.Max(s.Length, 4.5f), Rails = true },
            _ => s,
        };
        // How the stretch after a link joins: a plank over a gap, a slope up, a slope down.
        Section Linked(string k, Section s) => k switch
        {
            "plank" => s with { Link = Link.Gap, Run = MathF.Round(1.2f + 0.4f * d, 1), Rise = -0.5f, Plank = true, Turn = 0 },
            "slope" => s with { Link = Link.Ramp, Run = 5, Rise = 0.4f, Turn = 0 },
            "drop" => s with { Link = Link.Ramp, Run = 4, Rise = -1, Turn = 0 },
            _ => s,
        };
        float Len() => MathF.Round(breather ? R(0.8f, 1.4f) : R(1, 2.4f), 1);
        float side = rng.Next(0, 2) == 0 ? 1 : -1;

        // The layout's legs: the turns, the fork, the arena, the climb.
        var legs = new List<Section>();
        Section Leg(float turn = 0) => new(Len(), width) { Rails = true, Turn = turn };
        switch (layout)
        {
            case "corner": legs.AddRange([Leg(), Leg(90 * side)]); break;
            case "dogleg": legs.AddRange([Leg(), Leg(45 * side)]); break;
            case "s-bend": legs.AddRange([Leg(), Leg(45 * side), Leg(-45 * side)]); break;
            case "switchback": legs.AddRange([Leg() with { Length = 1 }, Leg(90 * side) with { Length = 2 }, Leg(90 * side) with { Length = MathF.Round(R(2.6f, 3), 1) }]); break;
            case "fork": legs.AddRange([Leg() with { Length = 1 }, new Section(MathF.Round(R(2.5f, 3), 1), width) { Fork = true }, Leg() with { Length = 1 }]); break;
            case "arena": legs.Add(new Section(MathF.Round(R(5.5f, 6.5f), 1), MathF.Round(R(10, 12), 1)) { Rails = true }); break;
            case "offset": legs.AddRange([Leg(), Leg() with { Shift = MathF.Round(side * R(2, 3), 1) }]); break;
            default: legs.AddRange([Leg(), Leg()]); break;
        }

        // Each kind on a leg of its own where one can carry it: links on a leg that does not turn, pieces on legs that are floors.
        var free = Enumerable.Range(0, legs.Count).Where(i => !legs[i].Fork).ToList();
        foreach (string k in kinds)
        {
            bool link = k is "plank" or "slope" or "drop";
            if (link)
            {
                // A link comes before a stretch of its own, straight on from the leg before.
                int at = legs.FindLastIndex(static l => !l.Fork) + 1;
                legs.Insert(at, Linked(k, new Section(Len(), legs[at - 1].Width) { Rails = true }));
                for (int f = 0; f < free.Count; f++) if (free[f] >= at) free[f]++;
                continue;
            }
            if (k == "gap") continue;
            if (k == "bank")
            {
                // Banked on the first leg, which runs straight on from the start (the bank's seams are level with the
                // start), when nothing else stands on it and the course goes on straight after it; never an arena's floor.
                var first = legs[0];
                if (layout == "arena" || first.Obstacle != Obstacle.None || first.Gate != 0 || first.Coins != CoinRow.None || legs.Count > 1 && (legs[1].Turn != 0 || legs[1].Fork)) continue;
                if (free.Count > 0 && free[0] == 0) free.RemoveAt(0);
                legs[0] = legs[0] with { Bank = (rng.Next(0, 2) == 0 ? -1 : 1) * MathF.Round(R(4, 7)), Length = MathF.Max(legs[0].Length, 3) };
                continue;
            }
            int leg = free.Count > 0 ? free[0] : legs.Count - 1;
            if (free.Count > 0) free.RemoveAt(0);
            if (layout == "arena" && IsObstacle(k) && legs[leg].Width >= 9)
            {
                legs[leg] = legs[leg] with { Obstacle = Enum.Parse<Obstacle>(k, ignoreCase: true), Speed = Speed(k) };
                continue;
            }
            legs[leg] = Piece(k, legs[leg]);
        }

        Section? goalLink = null;
        if (layout == "climb") goalLink = new Section(0, legs[^1].Width) { Link = Link.Ramp, Run = 5, Rise = 0.4f, Rails = true };
        else if (kinds.Contains("gap")) goalLink = new Section(0, 0) { Link = Link.Gap, Run = MathF.Round(1.2f + 0.4f * d, 1), Rise = -0.5f };

        float last = legs[^1].Width;
        string idea = (breather ? "a breather: " : "") + layout + (kinds.Count > 0 ? " with " + string.Join(", ", kinds) : "");
        return new CoursePlan(idea, legs)
        {
            Layout = layout, BallX = MathF.Round(R(-1, 1), 1), BallZ = MathF.Round(R(3.5f, 5.5f), 1), StartWidth = legs[0].Width,
            GoalWidth = MathF.Round(last + 0.8f, 2), GoalLink = goalLink,
        } is var plan ? plan with { StartX = plan.BallX, StartZ = MathF.Round(plan.BallZ - R(2.6f, 3.4f), 1) } : null!;
    }

    private static bool IsObstacle(string kind) => kind is "shuttle" or "sweeper" or "turnstile";

    /// <summary>The kinds of piece a level's course uses, each named once, in the order they come.</summary>
    public static IReadOnlyList<string> Pieces(CoursePlan plan)
    {
        var kinds = new List<string>();
        void Add(string kind)
        {
            if (!kinds.Contains(kind)) kinds.Add(kind);
        }
        foreach (var s in plan.GoalLink is { } g ? plan.Sections.Append(g) : plan.Sections)
        {
            if (s.Link == Link.Gap) Add(s.Plank ? "plank" : "gap");
            if (s.Link == Link.Ramp) Add("slope");
            if (s.Gate > 0) Add(s.Crack > 0 ? "bridging-gate" : "bigger-gate");
            if (s.Gate < 0) Add(s.Slot > 0 ? "slot-gate" : "smaller-gate");
            if (s.Obstacle != Obstacle.None) Add(s.Obstacle.ToString().ToLowerInvariant());
            if (s.Bank != 0) Add("bank");
            if (s.Coins == CoinRow.OnLine) Add("coins");
        }
        return kinds;
    }

    /// <summary>What each level brings that no level before it had: its layout the first time it is used, and its new kinds of piece.</summary>
    public static IReadOnlyList<IReadOnlyList<string>> NewIdeas(IReadOnlyList<CoursePlan> plans)
    {
        var seen = new HashSet<string>();
        var list = new List<IReadOnlyList<string>>();
        foreach (var plan in plans)
        {
            var fresh = new List<string>();
            foreach (string idea in Pieces(plan).Prepend("layout " + plan.Layout))
                if (seen.Add(idea)) fresh.Add(idea);
            list.Add(fresh);
        }
        return list;
    }

    /// <summary>The generator's listing: each level's layout, its pieces, what it brings that is new, and its idea.</summary>
    public static string Listing(int seed, int count)
    {
        var plans = Enumerable.Range(1, count).Select(n => CourseGenerator.Plan(n, seed, count)).ToList();
        var fresh = NewIdeas(plans);
        var b = new System.Text.StringBuilder();
        for (int n = 1; n <= count; n++)
        {
            var plan = plans[n - 1];
            string pieces = Pieces(plan) is { Count: > 0 } p ? string.Join(", ", p) : "none";
            string brings = fresh[n - 1].Count > 0 ? string.Join(", ", fresh[n - 1]) : "nothing new";
            b.Append(System.Globalization.CultureInfo.InvariantCulture, $"  {n,2}: {plan.Layout,-11} pieces: {pieces}; new: {brings}; {plan.Idea}\n");
        }
        return b.ToString();
    }

}
