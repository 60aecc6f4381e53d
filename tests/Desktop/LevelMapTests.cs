/*
 * Plays the pause panel through keys and taps, as a player would, and checks what its map and hint
 * entries do to the menu, the scene and the stored progress.
 */
using System.Numerics;
using Teezooka.Desktop;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Input;
using Teezooka.Platform.Storage;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Desktop;

public class LevelMapTests : SessionWorld
{
    /// <summary>
    /// Looks the entry up in PauseMenu.Items, so reordering the panel does not break the tests. The
    /// panel must already be open.
    /// </summary>
    private void Choose(PauseChoice choice) => Tap(PauseMenu.ItemRect(Array.IndexOf(PauseMenu.Items, choice), world.Runtime.Screen.Size));

    [Fact]
    public void The_map_lists_the_templates_won_with_their_stars_and_plays_the_one_chosen_as_practice()
    {
        // Template 7 is offered before 2, so the expected (2, 3), (7, 2) also proves sorting by
        // template.
        world.Runtime.Records.Offer(7, new LevelRecord(4, 2));
        world.Runtime.Records.Offer(2, new LevelRecord(1, 3));
        GameScene.Open(world, 9, 10);
        Frame(20);
        string storeFile = Path.Combine(world.DataDir!, "store.json");
        // Taken once the scene is running, as the baseline that practice must leave byte for byte.
        byte[] progress = File.ReadAllBytes(storeFile);

        Press(Key.Escape);
        Choose(PauseChoice.Map);
        Assert.True(session.Menu.MapOpen);
        Assert.Equal([(2, 3), (7, 2)], session.Menu.MapTemplates);
        // Back (the cell after the templates) and Esc go back to the panel, still paused.
        Tap(PauseMenu.MapCellRect(2, world.Runtime.Screen.Size, 2));
        Assert.False(session.Menu.MapOpen);
        Assert.True(session.Menu.IsOpen);

        Choose(PauseChoice.Map);
        // Cells count from 0: of two templates, cell 1 is template 7.
        Tap(PauseMenu.MapCellRect(1, world.Runtime.Screen.Size, 2));
        Assert.False(session.Menu.IsOpen);
        var gm = GameScene.WaitForReload(world);
        Assert.Equal(7, GameScene.CreatedTemplate());
        Assert.True(gm.isPractice);
        Assert.Equal(progress, File.ReadAllBytes(storeFile));
    }

    [Fact]
    public void The_panels_hint_closes_the_panel_and_asks_for_a_hint()
    {
        GameScene.Open(world);
        Frame(20);
        Press(Key.Escape);
        Choose(PauseChoice.Hint);
        Assert.False(session.Menu.IsOpen);
        Assert.True(Singleton.Get<ShotHint>(world.Runtime)!.TakeRequest());
    }
}
