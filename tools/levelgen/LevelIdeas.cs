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
        _ => Combined(number, difficulty, rng),
    };

    /// <summary>
    /// The obstacles the generated levels take in turn, each level starting at its number's place in the list. The
    /// list is fixed: a kind added to the game goes in <see cref="Picks"/> for the levels that choose it, never
    /// here, where it would move the pick of most later levels.
    /// </summary>
    private static readonly Obstacle[] Rotation = [Obstacle.Shuttle, Obstacle.Sweeper, Obstacle.Turnstile];

    /// <summary>Generated levels that place an obstacle kind of their own instead of the rotation's, by level number.</summary>
    private static readonly Dictionary<int, Obstacle> Picks = [];

    private static CoursePlan Combined(int number, float d, Random rng)
    {
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        bool P(float p) => rng.NextDouble() < p;

        int count = 2 + (int)MathF.Round(d * 3) + rng.Next(0, 2);
        var sections = new List<Section>();
        var ideas = new List<string>();
        int nextKind = number % Rotation.Length;
        bool hadGap = false;
        for (int i = 0; i < count; i++)
        {
            float width = MathF.Round(Lerp(7.5f, 5f, d) + R(-0.6f, 0.8f), 1);
            float length = MathF.Round(R(5, 9), 1);
            var s = new Section(length, width) { Rails = P(Lerp(0.9f, 0.35f, d)) };
            if (i > 0)
            {
                float shift = MathF.Round(R(-1, 1) * Lerp(1f, 3f, d), 1);
                s = s with { Shift = shift };
            }
            // How this stretch joins the last one.
            double link = rng.NextDouble();
            if (i > 0 && link < 0.12 + 0.2 * d && !hadGap)
            {
                s = s with { Link = Link.Gap, Run = MathF.Round(Lerp(1.2f, 1.9f, d) + R(0, 0.2f), 1), Rise = -MathF.Round(R(0.4f, 0.9f), 1), Plank = true, Length = MathF.Max(length, 6.5f), Shift = 0 };
                hadGap = true;
                ideas.Add("gap");
            }
            else if (i > 0 && link < 0.45)
            {
                bool up = P(0.5f);
                float rise = up ? MathF.Round(Lerp(0.35f, 0.5f, d) * R(0.9f, 1f), 2) : -MathF.Round(R(0.8f, Lerp(1.2f, 2.4f, d)), 1);
                s = s with { Link = Link.Ramp, Run = MathF.Round(up ? R(6, 7) : R(5.5f, 7), 1), Rise = rise, Shift = 0 };
                ideas.Add(up ? "slope up" : "slope down");
            }
            // What stands on it.
            if (length >= 6 && P(0.2f + 0.45f * d))
            {
                var kind = Picks.TryGetValue(number, out var pick) ? pick : Rotation[nextKind++ % Rotation.Length];
                float speed = kind switch
                {
                    Obstacle.Shuttle => MathF.Round(Lerp(1.5f, 3.2f, d), 1),
                    Obstacle.Sweeper => MathF.Round(Lerp(40, 90, d)),
                    Obstacle.Turnstile => MathF.Round(Lerp(45, 90, d)),
                    _ => 3,
                };
                // Rails keep a knocked ball on the floor: the obstacle slows the shot, it does not end the level by itself.
                s = s with { Obstacle = kind, Speed = speed, Length = MathF.Max(s.Length, 7), Rails = true };
                ideas.Add(kind.ToString().ToLowerInvariant());
            }
            else if (P(0.35f))
            {
                bool grow = P(0.65f - 0.3f * d);
                s = s with { Gate = grow ? 0.5f : -0.25f };
                ideas.Add(grow ? "growing gate" : "shrinking gate");
            }
            if (d > 0.35f && s.Link == Link.Join && s.Obstacle == Obstacle.None && P(0.2f))
            {
                s = s with { Bank = MathF.Round(R(4, 7)) * (P(0.5f) ? 1 : -1), Rails = true };
                ideas.Add("banked floor");
            }
            if (P(0.5f)) s = s with { Coins = P(0.5f) ? CoinRow.OnLine : CoinRow.Beside };
            sections.Add(s);
        }

        Section? goalLink = null;
        if (!hadGap && d > 0.15f && P(0.4f))
        {
            goalLink = new Section(0, 0) { Link = Link.Gap, Run = MathF.Round(Lerp(1.2f, 1.9f, d), 1), Rise = -MathF.Round(R(0.4f, 0.8f), 1) };
            ideas.Add("last gap");
        }

        float startWidth = MathF.Round(R(7, 9), 1), startLength = MathF.Round(R(8.5f, 11), 1);
        float ballX = MathF.Round(R(-1.5f, 1.5f), 1), ballZ = MathF.Round(R(3, startLength - 5.5f), 1);
        float side = R(-2.5f, 2.5f);
        float startX = MathF.Round(Math.Clamp(ballX + side, -startWidth / 2 + 1, startWidth / 2 - 1), 1);
        float startZ = MathF.Round(Math.Clamp(ballZ - R(2.8f, 4.2f), -2, ballZ - 2.5f), 1);
        string idea = ideas.Count == 0 ? "a longer run" : string.Join(", ", ideas.Distinct());
        return new CoursePlan(idea, sections)
        {
            Rests = false,
            StartWidth = startWidth, StartLength = startLength, BallX = ballX, BallZ = ballZ, StartX = startX, StartZ = startZ,
            GoalShift = MathF.Round(R(-1, 1) * Lerp(0.5f, 2f, d), 1), GoalLink = goalLink, StartRails = P(0.3f),
        };
    }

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
            if (s.Link == Link.Ramp) Add(s.Rise > 0 ? "slope" : "drop");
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

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
