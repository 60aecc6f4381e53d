/*
 * Checks how a level template's par and layout are read, and how par is edited as text. Two
 * sources of templates are used: the content copied beside the test binaries, and a throwaway
 * folder under the temp path holding one template built around the line under test. The folder is
 * created by OneLineTemplate and removed by Dispose after each case.
 */
using Teezooka.Play;
using Teezooka.Game;
using Teezooka.LevelGen;
using Teezooka.Platform;
using Teezooka.Platform.Content;

namespace Teezooka.Tests.Levels;

public class ParTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each theory row gets its own folder name and
    /// rows can't read each other's template.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "teezooka-par-" + Guid.NewGuid().ToString("N"));

    private static readonly ComponentTypes Types = new([typeof(GameAssembly).Assembly, typeof(Runtime).Assembly]);

    public void Dispose()
    {
        // The guard is needed because tests that never call OneLineTemplate leave no folder, and
        // Directory.Delete throws on a missing one.
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void Every_template_has_a_par_and_the_verifier_wins_level_1_within_it()
    {
        var content = new ContentLibrary(Path.Combine(AppContext.BaseDirectory, "content"), Types);
        // A missing par becomes 0, which falls below the range and fails like a bad value.
        for (int n = 1; n <= GameManager.DefaultMaxLevelNumber; n++)
            Assert.InRange(content.RequireTemplate(GameManager.LevelPathPrefix + n).Par ?? 0, 1, ContentLibrary.MaxPar);

        var result = LevelVerifier.Verify(new PlayOptions(), 1, null);
        Assert.Equal(content.RequireTemplate(GameManager.LevelPathPrefix + 1).Par, result.Par);
        Assert.True(result.Passed, $"level 1 took {result.Shots} shots, par {result.Par}: {result.Note}");
        // A win in more shots than par does not pass: the verifier's run fails on it.
        Assert.False((result with { Shots = result.Par!.Value + 1 }).Passed);
    }

    /// <summary>A library holding only "Levels/Level 1", whose template starts with <paramref name="line"/>.</summary>
    private ContentLibrary OneLineTemplate(string line)
    {
        Directory.CreateDirectory(Path.Combine(root, "Levels"));
        // The line is spliced in right after the opening brace, so it must bring its own trailing
        // comma; an empty one still leaves valid JSON.
        File.WriteAllText(Path.Combine(root, "Levels", "Level 1.json"),
            "{ " + line + """ "entities": [ { "id": "level", "name": "Level 1", "components": [] } ] }""");
        return new ContentLibrary(root, Types);
    }

    /// <summary>
    /// The expected value is an int for a par that is read, null for none given, or a string for
    /// the error. 0 and 100 sit just outside the accepted 1 to 99.
    /// </summary>
    [Theory]
    [InlineData("\"par\": 3,", 3)]
    [InlineData("", null)]
    [InlineData("\"par\": 0,", "\"par\" must be a whole number of shots from 1 to 99")]
    [InlineData("\"par\": 2.5,", "\"par\" must be a whole number of shots from 1 to 99")]
    [InlineData("\"par\": \"2\",", "\"par\" must be a whole number of shots from 1 to 99")]
    [InlineData("\"par\": 100,", "\"par\" must be a whole number of shots from 1 to 99")]
    public void A_templates_par_is_read_or_refused_in_one_line(string parLine, object? expected)
    {
        var content = OneLineTemplate(parLine);
        if (expected is string error)
            Assert.Contains(error, Assert.Throws<ContentException>(() => content.LoadTemplate("Levels/Level 1")).Message);
        else
            Assert.Equal((int?)expected, content.RequireTemplate("Levels/Level 1").Par);
    }

    [Theory]
    [InlineData("\"layout\": \"s-bend\",", "s-bend")]
    [InlineData("", null)]
    [InlineData("\"layout\": \"S Bend\",", "\"layout\" must be a name of lower-case letters")]
    [InlineData("\"layout\": 3,", "\"layout\" must be a name of lower-case letters")]
    [InlineData("\"layout\": \"\",", "\"layout\" must be a name of lower-case letters")]
    public void A_templates_layout_is_read_or_refused_in_one_line(string layoutLine, string? expected)
    {
        var content = OneLineTemplate(layoutLine);
        // Names and errors are both strings here, so the leading quote tells them apart: an error
        // begins with "layout" in quotes, while s-bend does not.
        if (expected is not null && expected.StartsWith('"'))
            Assert.Contains(expected, Assert.Throws<ContentException>(() => content.LoadTemplate("Levels/Level 1")).Message);
        else
            Assert.Equal(expected, content.RequireTemplate("Levels/Level 1").Layout);
    }

    [Fact]
    public void Writing_a_par_changes_only_the_par_line()
    {
        string committed = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Levels", "Level 7.json"));
        int par = LevelPar.Of(committed)!.Value;
        // Adding 4 guarantees a different number.
        string other = LevelPar.With(committed, par + 4);
        Assert.Equal(par + 4, LevelPar.Of(other));
        // Only the digits may change the length: going from 7 to 11 adds one character, which
        // swapping the digit counts takes back out.
        Assert.Equal(committed.Length, other.Length - (par + 4).ToString(System.Globalization.CultureInfo.InvariantCulture).Length + par.ToString(System.Globalization.CultureInfo.InvariantCulture).Length);
        Assert.Equal(committed, LevelPar.With(other, par));
        Assert.Null(LevelPar.Of(LevelPar.With(committed, null)));
        // Par is removed and put back, which must restore the text exactly, including where the
        // line stood.
        Assert.Equal(committed, LevelPar.With(LevelPar.With(committed, null), par));
    }
}
