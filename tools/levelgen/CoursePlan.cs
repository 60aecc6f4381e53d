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

public enum Obstacle { None, Shuttle, Sweeper, Turnstile, Windmill }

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
}

/// <summary>A level's design: the idea it teaches or combines, the start, the stretches and the goal.</summary>
public sealed record CoursePlan(string Idea, IReadOnlyList<Section> Sections)
{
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
