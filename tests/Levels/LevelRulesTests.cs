using Teezooka.LevelGen;

namespace Teezooka.Tests.Levels;

/// <summary>
/// How the fifty courses are paced, as the generator plans them: one new idea a level up to the twentieth, each in a
/// clean level of its own; a shorter, easier breather every fifth level from the fifteenth on; neighbours never of the
/// same layout from the eleventh on, and at least six layouts; never more than three kinds of piece in a level.
/// </summary>
public class LevelRulesTests
{
    private static readonly IReadOnlyList<CoursePlan> Plans =
        [.. Enumerable.Range(1, CourseGenerator.DefaultCount).Select(static n => CourseGenerator.Plan(n))];

    // The way a course takes, in metres along its stretches, links, corners and forks (a fork's lanes run between two junctions).
    private static float Length(CoursePlan p) =>
        p.Sections.Sum(static s => s.Length + s.Run + (s.Turn != 0 ? s.Width : 0) + (s.Fork ? 5 : 0)) + (p.GoalLink?.Run ?? 0);

    [Fact]
    public void Each_of_the_first_twenty_levels_brings_one_new_idea_in_a_clean_level_of_its_own()
    {
        var fresh = LevelIdeas.NewIdeas(Plans);
        for (int n = 1; n <= 20; n++)
        {
            Assert.True(fresh[n - 1].Count == 1, $"level {n} brings {fresh[n - 1].Count} new ideas: {string.Join(", ", fresh[n - 1])}");
            // Clean: besides what it brings, at most one kind of piece it has met before.
            int others = LevelIdeas.Pieces(Plans[n - 1]).Count(k => !fresh[n - 1].Contains(k));
            Assert.True(others <= 1, $"level {n} brings {fresh[n - 1][0]} among {others} other kinds of piece");
        }
    }

    [Fact]
    public void Every_fifth_level_from_the_fifteenth_is_a_shorter_easier_breather()
    {
        for (int n = 15; n <= Plans.Count; n += 5)
        {
            var p = Plans[n - 1];
            foreach (int m in (int[])[n - 1, n + 1])
            {
                if (m > Plans.Count) continue;
                Assert.True(Length(p) < Length(Plans[m - 1]), $"level {n} is {Length(p):0.0} long, level {m} {Length(Plans[m - 1]):0.0}");
            }
            Assert.True(LevelIdeas.Pieces(p).Count <= 1, $"the breather {n} has {string.Join(", ", LevelIdeas.Pieces(p))}");
        }
    }

    [Fact]
    public void From_the_eleventh_level_no_two_neighbours_share_a_layout_and_the_courses_take_at_least_six()
    {
        for (int n = 11; n < Plans.Count; n++)
            Assert.True(Plans[n - 1].Layout != Plans[n].Layout, $"levels {n} and {n + 1} are both {Plans[n].Layout}");
        var layouts = Plans.Select(static p => p.Layout).Distinct().ToList();
        Assert.True(layouts.Count >= 6, $"only {string.Join(", ", layouts)}");
    }

    [Fact]
    public void No_level_has_more_than_three_kinds_of_piece()
    {
        for (int n = 1; n <= Plans.Count; n++)
            Assert.True(LevelIdeas.Pieces(Plans[n - 1]).Count <= 3, $"level {n}: {string.Join(", ", LevelIdeas.Pieces(Plans[n - 1]))}");
    }
}
