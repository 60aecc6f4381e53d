/*
 * Tests how the game manager turns stored progress into a level and how an outcome leads to the
 * next load. Most tests open the game scene through GameScene, optionally with stored numbers,
 * call an outcome method, and run the world past its delay and fade. Two numbers are kept apart
 * throughout: the count of levels won, which gives the text, and the template number, which picks
 * the level file. A reload makes a new manager, so later checks use that one and not the first.
 */
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.Storage;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Flow;

public class GameManagerTests
{
    /// <summary>
    /// Rows to note: stored templates 51 and 999 both start template 1 and leave 0 in the store,
    /// but only 999 is reported as an error. Negative templates also start template 1, yet stay in
    /// the store as they were. With the count at int.MaxValue the text is 2147483648, so the added
    /// one must not wrap.
    /// </summary>
    [Theory]
    // stored currentLevel / levelPathNumber (null = absent) → template created, text shown (levels won + 1),
    // store afterwards, whether the start-up says it reset the template number
    [InlineData(null, null, 1, "1", null, false)]
    [InlineData(1, 2, 2, "2", 2, false)]
    [InlineData(50, 50, 50, "51", 50, false)]
    [InlineData(50, 51, 1, "51", 0, false)]
    [InlineData(51, 2, 2, "52", 2, false)]
    [InlineData(0, -3, 1, "1", -3, false)]
    [InlineData(-5, -7, 1, "-4", -7, false)]
    [InlineData(3, 999, 1, "4", 0, true)]
    [InlineData(int.MaxValue, 50, 50, "2147483648", 50, false)]
    public void Start_up_creates_the_template_the_stored_progress_names(int? current, int? path, int template, string text, int? storedPathAfter, bool reported)
    {
        using var world = new TestWorld();
        var gm = GameScene.Open(world, current, path);

        // Checks the level actually created as well as the manager's field, since either could be
        // wrong alone.
        Assert.Equal(template, GameScene.CreatedTemplate());
        Assert.Equal(template, gm.levelPathNumber);
        Assert.Equal(text, gm.currentLevelText.text);
        if (storedPathAfter is null) Assert.False(world.Store.HasKey(GameManager.LevelPathNumberKey));
        else Assert.Equal(storedPathAfter, world.Store.GetInt(GameManager.LevelPathNumberKey));
        // Applies only to rows without a stored count; for the others the key is there from the
        // set-up.
        Assert.False(world.Store.HasKey(GameManager.CurrentLevelKey) && current is null, "a fresh install writes nothing before the first win");
        if (reported) Assert.Contains($"template, {path}, is past the last one", Assert.Single(world.Log.Errors), StringComparison.Ordinal);
        else Assert.Empty(world.Log.Errors);
        Assert.Equal(1f, world.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void A_win_stores_both_numbers_at_once_then_fades_and_reloads_into_the_next_template()
    {
        using var world = new TestWorld();
        var gm = GameScene.Open(world, 0, -3);
        // The stored -3 was played as template 1, so the win must store 2 and not -2.
        gm.NextLevel();

        // Stored before any delay or fade; the fields themselves do not change.
        Assert.Equal(1, world.Store.GetInt(GameManager.CurrentLevelKey));
        Assert.Equal(2, world.Store.GetInt(GameManager.LevelPathNumberKey));
        Assert.Equal(0, gm.LevelNumber);

        // nextLevelLoadDelay 0.5 s, then the 0.3 s fade to half black, then the reload.
        world.Run(0.5f);
        Assert.True(gm.blackFade.Entity.ActiveSelf);
        // Half of the 0.3 s fade, so the overlay is partly dark and the reload has not been asked
        // for yet.
        world.Run(0.15f);
        Assert.InRange(gm.blackFade.Alpha, 0.05f, 0.5f);
        Assert.False(gm.HasHitRestart);

        var next = GameScene.WaitForReload(world, 60);
        Assert.NotSame(gm, next);
        Assert.Equal(2, GameScene.CreatedTemplate());
        Assert.Equal("2", next.currentLevelText.text);
    }

    [Theory]
    // stored levels won before the win → after it: the count stops at the largest the store holds, never wraps
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void A_win_at_the_end_of_the_count_keeps_it_there_and_still_advances_the_template(int before, int after)
    {
        using var world = new TestWorld();
        var gm = GameScene.Open(world, before, 7);
        gm.NextLevel();
        // One below the limit still counts up by one, and at the limit the count stays. The
        // template number moves from 7 to 8 in both cases.
        Assert.Equal(after, world.Store.GetInt(GameManager.CurrentLevelKey));
        Assert.Equal(8, world.Store.GetInt(GameManager.LevelPathNumberKey));
    }

    [Fact]
    public void A_loss_reloads_the_same_level_without_fade_and_without_writing()
    {
        var store = new CountingStore();
        using var world = new TestWorld(store: store);
        var gm = GameScene.Open(world, 3, 4);
        // Taken after the scene is open, so writes made by the set-up do not count against the
        // loss.
        int writes = store.Writes;
        // Lets the opening fade of 0.3 s finish. An overlay seen after the loss could then only
        // come from the loss.
        world.Run(0.4f);
        gm.LostGame();

        world.Run(0.45f);
        Assert.False(gm.blackFade.Entity.ActiveSelf);
        var next = GameScene.WaitForReload(world, 30);
        Assert.Equal(writes, store.Writes);
        Assert.Equal(4, GameScene.CreatedTemplate());
        Assert.Equal("4", next.currentLevelText.text);
    }

    [Fact]
    public void Test_mode_ignores_the_store_but_a_win_still_writes_it()
    {
        using var world = new TestWorld();
        world.Store.SetInt(GameManager.CurrentLevelKey, 20);
        world.Store.SetInt(GameManager.LevelPathNumberKey, 21);
        // Sets the fields while the scene is being created, before the manager uses them at
        // start-up. It stays subscribed, so it also acts on the scene made by the reload.
        void TestMode(Scene scene, IReadOnlyList<Entity> roots)
        {
            foreach (var r in roots)
                if (r.GetComponent<GameManager>() is { } g) { g.isTestingSpawnLevel = true; g.spawnLevel = true; g.levelPathNumber = 7; }
        }
        world.Runtime.Scenes.SceneCreating += TestMode;
        var gm = GameScene.Open(world);

        Assert.Equal(7, GameScene.CreatedTemplate());
        // Shows the template number here, and not the stored 20 plus one.
        Assert.Equal("7", gm.currentLevelText.text);
        gm.NextLevel();
        // The stored 20 was never read, so the win counts from 0 and overwrites it with 1, while
        // the template goes from 7 to 8.
        Assert.Equal(1, world.Store.GetInt(GameManager.CurrentLevelKey));
        Assert.Equal(8, world.Store.GetInt(GameManager.LevelPathNumberKey));

        GameScene.WaitForReload(world);
        // The store now says 8, but the handler has put 7 back and test mode does not look at the
        // store.
        Assert.Equal(7, GameScene.CreatedTemplate());
    }

    [Fact]
    public void LoadLevel_twice_reloads_once_and_sets_the_time_scale_both_times()
    {
        using var world = new TestWorld();
        var gm = GameScene.Open(world);
        int loads = 0;
        // Subscribed after the first load, so only reloads are counted.
        world.Runtime.Scenes.SceneActivated += _ => loads++;

        world.Runtime.Clock.TimeScale = 0.25f;
        gm.LoadLevel();
        // Slowed again so that the second call has something to restore. If it returned before
        // setting the scale, the check would read 0.25.
        world.Runtime.Clock.TimeScale = 0.25f;
        gm.LoadLevel();
        Assert.Equal(1f, world.Runtime.Clock.TimeScale);

        world.Step(10);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void A_win_and_a_loss_racing_advance_once_and_reload_once()
    {
        using var world = new TestWorld();
        var gm = GameScene.Open(world, 5, 6);
        int loads = 0;
        world.Runtime.Scenes.SceneActivated += _ => loads++;

        gm.NextLevel();
        world.Run(0.1f);
        gm.LostGame();
        // The win's delay ends first and starts its fade; the loss's delay ends 0.1 s later, mid-fade, and
        // reloads; the tween kill completes the fade, whose own call to LoadLevel is then ignored.
        world.Run(0.45f);
        // 0.55 s after the win: its 0.5 s delay is over and the fade is running, while the loss's
        // delay lasts until 0.6 s.
        Assert.True(gm.blackFade.Entity.ActiveSelf);
        world.Run(0.1f);
        Assert.True(gm.HasHitRestart);
        // At 0.65 s the fade has had at most half its time, so the full 0.5 shows that it was
        // completed early.
        Assert.Equal(0.5f, gm.blackFade.Alpha, 4);
        Assert.Equal(1, loads);

        // Two more seconds of frames give a wrongly queued second reload the time to show up.
        world.Step(120);
        var next = GameManager.Instance!;
        Assert.Equal(1, loads);
        // 5 became 6 and 6 became 7, so the win counted once and the loss did not take it back.
        Assert.Equal(6, world.Store.GetInt(GameManager.CurrentLevelKey));
        Assert.Equal(7, world.Store.GetInt(GameManager.LevelPathNumberKey));
        Assert.Equal(7, GameScene.CreatedTemplate());
        Assert.Equal("7", next.currentLevelText.text);
    }

    [Fact]
    public void The_overlay_fades_out_over_the_first_0_3_s_and_is_then_hidden()
    {
        using var world = new TestWorld();
        var gm = GameScene.Open(world);
        Assert.True(gm.blackFade.Entity.ActiveSelf);
        // 9 frames are 0.15 s, the middle of the fade. The 10 after that bring it to about 0.32 s,
        // just past the end.
        world.Step(9);
        Assert.InRange(gm.blackFade.Alpha, 0.01f, 0.99f);
        world.Step(10);
        Assert.False(gm.blackFade.Entity.ActiveSelf);
        Assert.Equal(0f, gm.blackFade.Alpha);
    }

    [Fact]
    public void StartGame_after_an_outcome_changes_nothing_and_a_second_manager_removes_itself()
    {
        using var world = new TestWorld();
        var gm = GameScene.Open(world);
        gm.LostGame();
        // The loss has already decided the level, so the start is ignored.
        gm.StartGame();
        Assert.False(gm.gameStarted);

        var second = world.Entity("Second").AddComponent<GameManager>();
        world.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(gm, GameManager.Instance);
    }

    [Fact]
    public void A_missing_template_is_a_content_error_naming_its_path()
    {
        using var world = new TestWorld();
        // Test mode uses 999 as it is. The same number read from the store would have been reset
        // to template 1 at start-up, and the missing file never reached.
        world.Runtime.Scenes.SceneCreating += (_, roots) =>
        {
            foreach (var r in roots)
                if (r.GetComponent<GameManager>() is { } g) { g.isTestingSpawnLevel = true; g.spawnLevel = true; g.levelPathNumber = 999; }
        };
        // A broken install, not a level to lose and replay for ever: the frame ends with the content error.
        var ex = Assert.Throws<ContentException>(() => GameScene.Open(world));
        Assert.StartsWith("Levels/Level 999.json is missing from the content folder", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Passes everything on to a memory store and counts each SetInt, even one that writes the
    /// value already there. This lets a test prove that nothing was written, which comparing values
    /// could not.
    /// </summary>
    private sealed class CountingStore : IKeyValueStore
    {
        private readonly MemoryKeyValueStore inner = new();
        public int Writes { get; private set; }
        public int GetInt(string key) => inner.GetInt(key);
        public bool HasKey(string key) => inner.HasKey(key);
        public void SetInt(string key, int value) { Writes++; inner.SetInt(key, value); }
    }
}
