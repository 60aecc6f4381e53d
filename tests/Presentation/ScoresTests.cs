/*
 * Checks the scoreboard, which turns the paint covered by four channels into percentage labels.
 * Create builds the labels, the Scores component and a paintable plane; a test then covers texels
 * through Board.Paint, steps the world and reads the label texts. Refreshes are timed, so new
 * paint shows only once the next one is due, and the tests choose their frame counts around that
 * moment. The last test uses the real game scene and a real paint shot instead.
 */
using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform.Paint;
using Teezooka.Platform.UI;
using Teezooka.Tests.Support;
using static Teezooka.Tests.Paint.PaintScene;

namespace Teezooka.Tests.Presentation;

public class ScoresTests
{
    /// <summary>
    /// Bundles the world with the parts a test needs, and remembers which texels are already used.
    /// </summary>
    private sealed class Board
    {
        public required TestWorld World { get; init; }
        public required Scores Scores { get; init; }
        public required UIText[] Labels { get; init; }
        public required PaintTarget Plane { get; init; }
        public required PaintBrush Square { get; init; }
        /// <summary>
        /// Index of the first texel not yet handed out. Each Paint call starts where the last one
        /// ended, so channels do not share texels: painting 1 and then 7 uses texel 0 and then
        /// texels 1 to 7.
        /// </summary>
        private int next;

        public string[] Texts => [.. Labels.Select(static l => l.text)];

        /// <summary>Adds <paramref name="texels"/> covered texels of <paramref name="channel"/> to the scene.</summary>
        public void Paint(int channel, int texels)
        {
            PaintTexels(World, Plane, Square, channel, texels, next);
            next += texels;
        }
    }

    /// <summary>
    /// All four labels are created even when some are not wired, so a test can check that an
    /// unwired one was left alone. A null wired array connects all of them.
    /// </summary>
    private static Board Create(TestWorld world, float updateSpeed = 1, bool[]? wired = null)
    {
        var labels = new UIText[4];
        for (int i = 0; i < 4; i++)
        {
            // The dash is a text the scoreboard does not write, so a label still showing it was
            // never refreshed.
            labels[i] = new UIText { text = "-" };
            world.Runtime.AttachComponents(world.Entity($"Score {i + 1}"), [labels[i]]);
        }
        UIText? Wire(int i) => wired is null || wired[i] ? labels[i] : null;
        var scores = new Scores { updateSpeed = updateSpeed, player1 = Wire(0), player2 = Wire(1), player3 = Wire(2), player4 = Wire(3) };
        world.Runtime.AttachComponents(world.Entity("Scores"), [scores]);
        return new Board { World = world, Scores = scores, Labels = labels, Plane = UnitPlane(world), Square = Brush(world, "square") };
    }

    [Theory]
    [InlineData(0, 0, 0, 0, "0%", "0%", "0%", "0%")]
    [InlineData(1, 7, 0, 0, "12%", "88%", "0%", "0%")]   // 12.5 down to the even 12, 87.5 up to the even 88
    [InlineData(3, 5, 0, 0, "38%", "62%", "0%", "0%")]   // 37.5 and 62.5
    [InlineData(1, 1, 1, 0, "33%", "33%", "33%", "0%")]  // adds up to 99
    [InlineData(0, 0, 0, 9, "0%", "0%", "0%", "100%")]
    [InlineData(1, 0, 0, 39, "2%", "0%", "0%", "98%")]   // 2.5 down to the even 2, 97.5 up to 98
    public void Each_channel_shows_its_share_of_all_the_paint_rounded_half_to_even(int c1, int c2, int c3, int c4, string p1, string p2, string p3, string p4)
    {
        using var world = new TestWorld();
        var board = Create(world);
        board.Paint(0, c1);
        board.Paint(1, c2);
        board.Paint(2, c3);
        board.Paint(3, c4);

        // One step is enough because the board refreshes on its first frame, and the paint is
        // already in place by then.
        world.Step();

        Assert.Equal([p1, p2, p3, p4], board.Texts);
    }

    [Fact]
    public void With_only_the_first_label_set_only_it_is_written_and_the_others_still_count()
    {
        using var world = new TestWorld();
        var board = Create(world, wired: [true, false, false, false]);
        board.Paint(0, 1);
        board.Paint(1, 7);

        world.Step();

        // 12% is 1 of 8 texels, so the second channel's 7 are in the total although it has no
        // label; without them the first would read 100%.
        Assert.Equal(["12%", "-", "-", "-"], board.Texts);
    }

    [Fact]
    public void A_destroyed_label_is_skipped()
    {
        using var world = new TestWorld();
        var board = Create(world);
        board.Labels[2].DestroyEntity();
        // This step spends the refresh of the first frame with the label already gone. The run of
        // 1.1 s below then reaches the next refresh, which must still write the first label.
        world.Step();
        board.Paint(0, 3);
        world.Run(1.1f);
        Assert.Equal("100%", board.Labels[0].text);
    }

    [Fact]
    public void The_board_refreshes_once_a_second_of_real_time_counted_from_the_refreshing_frame()
    {
        using var world = new TestWorld();
        var board = Create(world);
        world.Step();
        Assert.Equal("0%", board.Labels[0].text); // the first frame refreshes
        board.Paint(0, 2);

        // At 60 frames a second, 58 frames are about 0.97 s after the first refresh, and 3 more
        // make about 1.02 s. The two checks close in on the one-second mark from both sides.
        world.Step(58);
        Assert.Equal("0%", board.Labels[0].text);
        world.Step(3);
        Assert.Equal("100%", board.Labels[0].text);
    }

    [Fact]
    public void An_update_speed_of_0_refreshes_every_frame()
    {
        using var world = new TestWorld();
        var board = Create(world, updateSpeed: 0);
        world.Step();
        board.Paint(1, 1);
        world.Step();
        Assert.Equal(["0%", "100%", "0%", "0%"], board.Texts);
        board.Paint(2, 1);
        world.Step();
        // One texel each for the second and third channels: the older share drops from 100% to 50%
        // as the total grows.
        Assert.Equal(["0%", "50%", "50%", "0%"], board.Texts);
    }

    [Fact]
    public void With_the_time_scale_at_0_the_refreshes_go_on_in_real_time()
    {
        using var world = new TestWorld();
        var board = Create(world);
        world.Step();
        // Stopped only after the first frame, so game time keeps the 1/60 s of that frame, which
        // the last assertion reads.
        world.Runtime.Clock.TimeScale = 0;
        board.Paint(3, 4);

        world.Step(58);
        Assert.Equal("0%", board.Labels[3].text);
        world.Step(3);
        Assert.Equal("100%", board.Labels[3].text);
        Assert.Equal(1 / 60.0, world.Runtime.Clock.Time, 6); // game time stood still after the first frame
    }

    [Fact]
    public void The_game_scene_shows_the_scoreboard_and_a_splat_on_the_course_reaches_it()
    {
        using var world = new TestWorld();
        GameScene.Open(world);
        var scores = world.Find<Scores>();
        Assert.All(new[] { scores.player1, scores.player2, scores.player3, scores.player4 }, l => Assert.Equal("0%", l!.text));
        // Single also fails when a second entity is named Start, so the shot cannot land on an
        // ambiguous target.
        var start = world.Runtime.Entities.ToArray().Single(e => e.Name == "Start").GetComponent<PaintTarget>()!;
        var shot = world.Find<PlayerPaintShot>();

        shot.paintShot(start.Entity, new Vector3(0, 0, 3), Vector3.Normalize(new Vector3(0, -1, 1)));
        world.Run(1.1f);

        // With one channel painted its share is 100% whatever the size of the splat, so the check
        // does not depend on the brush.
        Assert.Equal(["100%", "0%", "0%", "0%"], new[] { scores.player1!.text, scores.player2!.text, scores.player3!.text, scores.player4!.text });
    }
}
