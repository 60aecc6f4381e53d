using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Services;
using Teezooka.Platform.Storage;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Records;

public class PracticeTests
{
    // Puts the ball on the finish line and runs until the next level is up.
    private static GameManager WinAndReload(TestWorld world, GameManager gm)
    {
        var finish = gm.levelParent!.Transform.Find("FinishLine")!;
        Singleton.Get<GolfBall>(world.Runtime)!.Transform.Position = finish.Position + new Vector3(0, -0.9f, 0);
        var next = GameScene.WaitForReload(world);
        world.Run(0.5f);
        return next;
    }

    [Fact]
    public void A_practice_win_updates_the_records_leaves_the_progress_file_alone_and_returns_to_the_players_level()
    {
        using var world = new TestWorld(tempData: true);
        string storeFile = Path.Combine(world.DataDir!, "store.json");
        var gm = GameScene.Open(world, 4, 5);
        world.Run(0.3f);
        byte[] progress = File.ReadAllBytes(storeFile);

        // Template 2 from the level map: it is played in place of the player's level 5.
        world.Runtime.Records.PracticeTemplate = 2;
        gm.LoadLevel();
        gm = GameScene.WaitForReload(world);
        world.Run(0.3f);
        Assert.Equal(2, GameScene.CreatedTemplate());
        Assert.True(gm.isPractice);

        int reported = world.Analytics.Progressions.Count, published = world.Publisher.Calls.Count;
        gm = WinAndReload(world, gm);
        Assert.Equal(new LevelRecord(0, 3), world.Runtime.Records.Get(2));
        // Practice is no level of the progress: neither its start nor its win is reported.
        Assert.Equal(reported, world.Analytics.Progressions.Count);
        Assert.Equal(published, world.Publisher.Calls.Count);
        Assert.Equal(progress, File.ReadAllBytes(storeFile));
        // Back on the player's level, whose win advances the progress as ever.
        Assert.Equal(5, GameScene.CreatedTemplate());
        Assert.False(gm.isPractice);
        Assert.Null(world.Runtime.Records.PracticeTemplate);
        WinAndReload(world, gm);
        Assert.Equal([(ProgressionStatus.Start, "Level 5"), (ProgressionStatus.Complete, "Level 5")], world.Analytics.Progressions[reported..]);
        Assert.Equal(6, world.Runtime.Store.GetInt(GameManager.LevelPathNumberKey));
        Assert.Equal(5, world.Runtime.Store.GetInt(GameManager.CurrentLevelKey));
        Assert.Equal(new LevelRecord(0, 3), world.Runtime.Records.Get(5));
    }
}
