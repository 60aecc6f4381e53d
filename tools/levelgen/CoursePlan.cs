namespace Teezooka.LevelGen;

/// <summary>How a stretch of course joins the one before it.</summary>
public enum Link
{
    /// <summary>Straight on at the same height.</summary>
    Join,
    /// <summary>A slope up or down (<see cref="Section.Rise"/> over <see cref="Section.Run"/>).</summary>
    Ramp,
    /// <summary>Open void to blast the ball across (<see cref="Section.Run"/> long, the far side <see cref="Section.Rise"/> lower or higher), with or without a plank for the character.</summary>
    Gap,
}

public enum Obstacle { None, Shuttle, Sweeper, Turnstile }

public enum CoinRow { None, OnLine, Beside }

/// <summary>
/// One stretch of course: how it joins the previous one, then a floating platform, then what stands on it.
/// Lengths in world units; <see cref="Shift"/> moves the platform sideways from the previous one's line.
/// </summary>
public sealed record Section(float Length, float Width)
{
    public float Shift { get; init; }
    public Link Link { get; init; }
    public float Run { get; init; }
    public float Rise { get; init; }
    public bool Plank { get; init; }
    public bool Rails { get; init; }
    public float Gate { get; init; }
    public Obstacle Obstacle { get; init; }
    public float Speed { get; init; }
    public CoinRow Coins { get; init; }
    /// <summary>Sideways tilt of the platform, degrees (a banked floor the ball rolls down across).</summary>
    public float Bank { get; init; }
    /// <summary>
    /// The course turns by this many degrees before the stretch (positive to the right, as the game's rotations
    /// turn +z toward +x), on a corner floor as wide as the stretch before; the stretch then runs the new way.
    /// </summary>
    public float Turn { get; init; }
    /// <summary>
    /// A wall across the stretch behind its gate with a slot in its middle this wide: only a ball the gate has
    /// shrunk passes it. Zero for none.
    /// </summary>
    public float Slot { get; init; }
    /// <summary>
    /// A crack this wide across the stretch behind its gate, with a plank at one side for the character: a ball
    /// the gate has grown rolls across it, the ball as it starts drops in. Zero for none.
    /// </summary>
    public float Crack { get; init; }
    /// <summary>
    /// The stretch forks: a narrow railless lane straight on (short and risky) beside a wide railed one that swings
    /// out to the side and back (long and safe), both meeting again at the stretch's end.
    /// </summary>
    public bool Fork { get; init; }
    /// <summary>The stretch's gate is a piece the level requires: its winning line must go through it.</summary>
    public bool Required { get; init; }
}

/// <summary>A level's design: the idea it teaches or combines, its layout's name, the start, the stretches and the goal.</summary>
public sealed record CoursePlan(string Idea, IReadOnlyList<Section> Sections)
{
    /// <summary>The course's shape, as the template names it ("straight", "corner", "switchback" ...).</summary>
    public string Layout { get; init; } = "straight";
    /// <summary>The start platform: its width and length; it runs from 3 behind the course origin.</summary>
    public float StartWidth { get; init; } = 8;
    public float StartLength { get; init; } = 10;
    /// <summary>The ball's place on the start platform (course coordinates: x across, z along).</summary>
    public float BallX { get; init; }
    public float BallZ { get; init; } = 4;
    /// <summary>The character's start (course coordinates); the level is placed so that it is where the game scene puts the character.</summary>
    public float StartX { get; init; }
    public float StartZ { get; init; }
    public float GoalShift { get; init; }
    public float GoalWidth { get; init; } = 9;
    /// <summary>A link before the goal platform (a last gap or slope), or <see cref="Link.Join"/>.</summary>
    public Section? GoalLink { get; init; }
    public bool StartRails { get; init; }
}
