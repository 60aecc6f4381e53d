using System.Numerics;

namespace Teezooka.LevelGen;

/// <summary>
/// The view a level opens on, as the game scene's walking view frames it in the default portrait window
/// (content/Scenes/Game/cameras.json: 8.5 up and 8.5 behind the character, pitched 27 degrees down, 36 degrees
/// across and 60 high on a 9:16 screen; wider windows see more at the sides), and the turn of a course about
/// the character's start that brings its finish into that view: the posts, the banner and the GOAL label at the
/// top of its float, off the screen's edges and clear of the level badge in the top-right corner. The view is
/// where the player learns where to send the ball, so a course that wanders off to one side is turned just
/// enough to show its finish, and one that needs no turn is left as it was laid out.
/// </summary>
public static class StartView
{
    private static readonly Vector3 Eye = new(0, 8.5f, -8.5f);
    private const float Pitch = 27 * MathF.PI / 180;
    private static readonly float TanAcross = MathF.Tan(18 * MathF.PI / 180), TanUp = MathF.Tan(30 * MathF.PI / 180);

    /// <summary>How much of the half-screen a point may use (the rest is the margin), across and up.</summary>
    private const float Across = 0.88f, Up = 0.92f;

    /// <summary>The level badge's corner in the same half-screen units: right of this and above that is covered.</summary>
    private const float BadgeLeft = 0.3f, BadgeBottom = 0.72f;

    /// <summary>
    /// How much of the half-screen a point may use across on a course that turns: less, so that the finish stays in the
    /// picture on the landscape windows too (their walking view keeps the same height of course, not the same width).
    /// </summary>
    private const float AcrossOfATurningCourse = 0.7f;

    /// <summary>The scoreboard's corner, top left, likewise: left of this and above that is covered (the label hides there).</summary>
    private const float ScoresRight = -0.42f, ScoresBottom = 0.5f;

    /// <summary>The largest turn tried, degrees either way, and the step between tries.</summary>
    private const float MaxTurn = 45, Step = 0.5f;

    /// <summary>Half the width of "GOAL" over its letters' height (its width is 2.7 letters with the outline, rounded up).</summary>
    private const float LabelHalfWidth = 1.6f;

    /// <summary>
    /// The turn about y in degrees (positive turns +z toward +x, as the game's rotations do) that shows the finish
    /// line whose middle, on the floor, is <paramref name="finish"/> from the character's start (course axes,
    /// the line across x, its pennants <paramref name="postsHalfWidth"/> either way); 0 when it is in view as laid out. Of the turns that show it, the smallest.
    /// </summary>
    public static float Turn(Vector3 finish, float postsHalfWidth, float labelSize, float labelRise)
    {
        float best = 0, bestMiss = Miss(finish, 0, postsHalfWidth, labelSize, labelRise);
        if (bestMiss <= 0) return 0;
        for (float t = Step; t <= MaxTurn; t += Step)
        {
            foreach (float turn in new[] { -t, t })
            {
                float miss = Miss(finish, turn, postsHalfWidth, labelSize, labelRise);
                if (miss <= 0) return turn;
                if (miss < bestMiss) (best, bestMiss) = (turn, miss);
            }
        }
        return best;
    }

    /// <summary>
    /// The smallest turn, at most <paramref name="most"/> degrees either way, that shows the whole finish with the label
    /// clear of the scoreboard too; null when none does.
    /// </summary>
    public static float? TurnThatShows(Vector3 finish, float postsHalfWidth, float labelSize, float labelRise, float most)
    {
        for (float t = 0; t <= most; t += Step)
            foreach (float turn in t == 0 ? [0f] : new[] { -t, t })
                if (Miss(finish, turn, postsHalfWidth, labelSize, labelRise, clearOfScores: true) <= 0) return turn;
        return null;
    }

    /// <summary>Where a course point is after turning the course by <paramref name="degrees"/> about the character's start.</summary>
    public static Vector3 Turned(Vector3 p, float degrees) => CourseFrame.Turned(p, degrees);

    // How far the worst part of the finish is outside the view, in half-screens (0 or less: all in view).
    private static float Miss(Vector3 finish, float turn, float postsHalfWidth, float labelSize, float labelRise, bool clearOfScores = false)
    {
        float worst = float.MinValue;
        void Point(Vector3 course, float halfWide = 0, float halfTall = 0)
        {
            var (x, y, depth) = Project(Turned(course, turn));
            if (depth < 1) { worst = MathF.Max(worst, 10); return; }
            float wide = halfWide / (depth * TanAcross), tall = halfTall / (depth * TanUp);
            float left = x - wide, right = x + wide, top = y + tall, bottom = y - tall;
            worst = MathF.Max(worst, MathF.Max(-left, right) - (clearOfScores ? AcrossOfATurningCourse : Across));
            worst = MathF.Max(worst, MathF.Max(-bottom, top) - Up);
            worst = MathF.Max(worst, MathF.Min(right - BadgeLeft, top - BadgeBottom));
            if (clearOfScores) worst = MathF.Max(worst, MathF.Min(ScoresRight - left, top - ScoresBottom));
        }
        // The posts' outer edges and their pennants, top and bottom, and the banner's ends between them.
        foreach (float side in new[] { -postsHalfWidth, postsHalfWidth })
        {
            Point(finish + new Vector3(side, 0, 0));
            Point(finish + new Vector3(side, 3.75f, 0));
        }
        // The label faces the screen: its box is as wide and tall at its distance whichever way the course turns.
        Point(finish + new Vector3(0, labelRise, 0), LabelHalfWidth * labelSize, labelSize / 2);
        return worst;
    }

    // Half-screen units across and up, and the depth, of a point from the character's start.
    private static (float X, float Y, float Depth) Project(Vector3 p)
    {
        var d = p - Eye;
        float depth = -d.Y * MathF.Sin(Pitch) + d.Z * MathF.Cos(Pitch);
        float up = d.Y * MathF.Cos(Pitch) + d.Z * MathF.Sin(Pitch);
        return (d.X / (depth * TanAcross), up / (depth * TanUp), depth);
    }
}
