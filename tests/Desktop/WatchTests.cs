using System.Numerics;
using Teezooka.Desktop;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Input;
using Teezooka.Platform.Storage;
using Teezooka.Tests.Scripts;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Desktop;

/// <summary>Watch on the level map: a kept win played again on a runtime of its own, under the player's paused game.</summary>
[RunsLong(3)]
public class WatchTests : SessionWorld
{
    public WatchTests() => session.KeepReplays(world.Host.Feed, Path.Combine(world.DataDir!, "replays"));

    private void TapCell(int cell) => Tap(PauseMenu.MapCellRect(cell, world.Runtime.Screen.Size, session.Menu.MapTemplates.Count));

    private string[] PlayersFiles => ["store.json", "records.json", Path.Combine("replays", "1.jsonl")];

    [Fact]
    public void A_kept_win_is_watched_as_it_was_won_the_players_input_stops_it_and_nothing_of_the_players_is_changed()
    {
        var replay = WinReplayTests.Session.Tapes[0] with { From = WinReplayTests.FreshLevelStart };
        Directory.CreateDirectory(Path.Combine(world.DataDir!, "replays"));
        File.WriteAllBytes(Path.Combine(world.DataDir!, "replays", "1.jsonl"), replay.Serialize());
        // The records hold a poorer win than the one watched: watching it must not count it.
        world.Runtime.Records.Offer(1, new LevelRecord(5, 1));
        world.Runtime.Records.Offer(4, new LevelRecord(2, 3));
        GameScene.Open(world, 4, 5);
        Frame(20);
        var before = PlayersFiles.Select(f => File.ReadAllBytes(Path.Combine(world.DataDir!, f))).ToList();

        Press(Key.Escape);
        Tap(PauseMenu.ItemRect(Array.IndexOf(PauseMenu.Items, PauseChoice.Map), world.Runtime.Screen.Size));
        Assert.Equal([true, false], session.Menu.MapReplays);
        TapCell(3);
        Assert.True(session.Menu.MapWatching);
        TapCell(1);
        Assert.Equal("Not available: no win of level 4 is kept to watch", session.Menu.MapNote);
        Assert.Null(session.Watching);

        TapCell(0);
        session.AwaitWatchCheck();
        Frame();
        var watched = session.Watching!.Runtime;
        Assert.NotSame(world.Runtime, watched);
        long playersFrames = world.Runtime.Clock.FrameCount;
        // Held keys and presses are the player's, not the replay's: the replay still wins as it was won.
        world.Host.KeyDown(Key.W);
        world.Host.PointerDown(new Vector2(270, 300));
        (int Frame, int Shots)? won = null;
        for (int i = 0; i < replay.Length + 60 && session.Watching is not null; i++)
        {
            won = session.Watching.Won ?? won;
            Frame();
        }
        world.Host.KeyUp(Key.W);
        world.Host.PointerUp(new Vector2(270, 300));
        Assert.Equal((replay.WinFrame, replay.Shots), won);
        Assert.Null(session.Watching);
        Assert.True(session.Menu.MapOpen && world.Runtime.Pause.IsPaused);
        Assert.Equal(playersFrames, world.Runtime.Clock.FrameCount);

        // Watched again: Esc stops it at once, and the map is back.
        TapCell(0);
        session.AwaitWatchCheck();
        Frame(10);
        Assert.NotNull(session.Watching);
        Press(Key.Escape);
        Frame();
        Assert.Null(session.Watching);
        Assert.True(session.Menu.MapOpen);

        Assert.Equal(before, PlayersFiles.Select(f => File.ReadAllBytes(Path.Combine(world.DataDir!, f))));
        // Esc leaves watching, then the map, then the panel: the player's level runs on from where it stood.
        Press(Key.Escape);
        Assert.False(session.Menu.MapWatching);
        Press(Key.Escape);
        Press(Key.Escape);
        Assert.False(world.Runtime.Pause.IsPaused);
        Assert.Equal(5, GameScene.CreatedTemplate());
    }
}
