/*
 * Checks the star rating, the records file and the count of losses that leads to the offer of a
 * hint. The file tests write damaged text into a temporary folder and load it through the
 * LevelRecords constructor. The loss test replays one scripted input up to several frames in
 * separate runs, then drives the counters directly on a LevelRecords created without a path.
 */
using System.Text.Json;
using Teezooka.Play;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Input;
using Teezooka.Platform.Services;
using Teezooka.Platform.Storage;

using Teezooka.Tests.Support;

namespace Teezooka.Tests.Records;

public class LevelRecordsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets a folder of
    /// its own and can use the same file name without clashes.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "teezooka-records-" + Guid.NewGuid().ToString("N"));

    public LevelRecordsTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// With par 3, five shots are two over and still earn 2 stars, while six earn 1. Without a par
    /// there is no limit to exceed, so nine shots earn 3. A hint comes before all of this and
    /// leaves 1 star even for a single shot.
    /// </summary>
    [Theory]
    // shots, par, hinted: stars
    [InlineData(1, 3, false, 3)]
    [InlineData(3, 3, false, 3)]
    [InlineData(4, 3, false, 2)]
    [InlineData(5, 3, false, 2)]
    [InlineData(6, 3, false, 1)]
    [InlineData(40, 3, false, 1)]
    [InlineData(1, 3, true, 1)]
    [InlineData(5, 3, true, 1)]
    [InlineData(9, null, false, 3)]
    [InlineData(9, null, true, 1)]
    public void Stars_are_three_at_or_under_par_two_up_to_two_over_one_beyond_and_one_after_a_hint(int shots, int? par, bool hinted, int stars) =>
        Assert.Equal(stars, Stars.For(shots, par, hinted));

    /// <summary>
    /// The last value is the number of records that survive. A bad entry costs only itself, so
    /// level 1 is kept beside it; a wrong outer shape or broken JSON leaves nothing to keep.
    /// </summary>
    [Theory]
    [InlineData("{\"levels\": {\"1\": {\"shots\": 1, \"stars\": 3}, \"2\": {\"shots\": 2, \"stars\": 9}}}", "not a record of shots and 1 to 3 stars: \"2\"", 1)]
    [InlineData("{\"levels\": {\"1\": {\"shots\": 1, \"stars\": 3}, \"x\": 4}}", "not a record of shots and 1 to 3 stars: \"x\"", 1)]
    [InlineData("{\"levels\": [1, 2]}", "expected an object with a \"levels\" object", 0)]
    [InlineData("{\"levels\": {\"1\": {\"shots\": 1, \"stars\"", "it is not JSON", 0)]
    [InlineData("", "the file is empty", 0)]
    public void A_damaged_records_file_is_kept_aside_and_reported_once_and_what_could_be_read_is_kept(string text, string problem, int kept)
    {
        string path = Path.Combine(dir, "records.json");
        // Must be written before the constructor runs, because that is where the file is read and
        // the damage reported.
        File.WriteAllText(path, text);
        var log = new RecordingLog();
        var records = new LevelRecords(path, log);

        string report = Assert.Single(log.Errors);
        Assert.Contains("damaged", report);
        Assert.Contains(problem, report);
        Assert.Contains(path + ".bad", report);
        // The copy must hold the unchanged text, so that nothing is lost when the records file
        // itself is replaced.
        Assert.Equal(text, File.ReadAllText(path + ".bad"));
        Assert.Equal(kept, records.All.Count);

        // The next start finds a sound file and says nothing.
        var again = new RecordingLog();
        // Loading the same path again gives the same count, so the surviving records were already
        // written back during the first load.
        Assert.Equal(kept, new LevelRecords(path, again).All.Count);
        Assert.Empty(again.Errors);
    }

    [Fact]
    public void Two_losses_in_a_row_on_a_level_offer_a_hint_and_a_win_or_another_level_starts_the_count_again()
    {
        string script = Path.Combine(dir, "two-falls.jsonl");
        File.WriteAllLines(script,
        [
            """{"frame": 0, "screen": [540, 960]}""",
            """{"frame": 150, "key": "A", "down": true}""", """{"frame": 230, "key": "A", "down": false}""",
            """{"frame": 850, "key": "A", "down": true}""", """{"frame": 930, "key": "A", "down": false}""",
            """{"frame": 1500, "end": true}""",
        ]);
        var events = InputScript.Load(script);
        var options = new PlayOptions { Headless = true };
        // One loss, then the second: the offer comes with the second, and the level restarted after it says so.
        foreach (var (until, offered) in new[] { (700, false), (1200, true), (1500, true) })
        {
            using var run = Fork.Start(new TrialRuntimes(() => GameSetup.CreateRuntime(options, null, new RecordingLog(), store: new MemoryKeyValueStore(), content: TestWorld.GameContent, sharesProcess: true)), events, until);
            Assert.Equal(offered, Singleton.Get<LevelScore>(run.Runtime)!.OfferHint);
            var line = Singleton.Get<ShotHint>(run.Runtime)!.messageText!;
            // An inactive line counts as no message, whatever text it still holds. At frame 1200
            // only the offer itself is checked.
            if (until != 1200)
                Assert.Equal(offered ? ShotHint.OfferLine : null, line.Entity.ActiveSelf ? line.text : null);
        }

        var records = new LevelRecords();
        records.CountLoss(3);
        records.CountLoss(3);
        Assert.Equal(2, records.LossesInARow(3));
        // A loss on level 4 ends the run on level 3, so the count there falls from 2 to 0 while
        // level 4 starts at 1.
        records.CountLoss(4);
        Assert.Equal(0, records.LossesInARow(3));
        Assert.Equal(1, records.LossesInARow(4));
        records.CountWin(4);
        Assert.Equal(0, records.LossesInARow(4));
    }
}
