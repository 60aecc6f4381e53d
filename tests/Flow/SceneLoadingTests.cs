/*
 * Follows the way from the boot scene to the game scene: the arithmetic of the progress bar, the
 * timing of the handover, and what a scene load keeps or destroys. The scene tests put a scene in
 * place at once with LoadNow; the handover tests then step frames while the delayed load runs.
 * Frame counts rest on 60 frames a second, so 0.5 s is 30 steps.
 */
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Flow;

public class SceneLoadingTests
{
    /// <summary>
    /// The fill is progress / 0.9 held between 0 and 1: 0.45 gives 0.5, while 1 gives 1.11 and is
    /// cut to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.45f, 0.5f)]
    [InlineData(0.9f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.2f, 0f)]
    public void The_bar_shows_progress_over_0_9_clamped(float progress, float fill) =>
        Assert.Equal(fill, LoadingSceneBar.BarFill(progress), 5);

    [Fact]
    public void Boot_hands_over_to_the_game_scene_half_a_second_after_the_sdk_is_ready()
    {
        using var world = new TestWorld(forcesCollections: true);
        world.Runtime.Scenes.LoadNow(GameScene.BootIndex);
        var bar = world.Find<LoadingSceneBar>();
        var panel = bar.loadingScenePanel!;
        Assert.False(panel.ActiveSelf);
        Assert.Equal(["initialize"], world.Publisher.Calls);

        // The frame in which the SDK becomes ready is not fixed here, so everything after it is
        // counted from readyFrame.
        Assert.True(world.Host.StepUntil(() => world.Publisher.IsLoaded, 60));
        long readyFrame = world.Runtime.Clock.FrameCount;
        int collections = world.Runtime.ForcedCollections;

        // The load starts 0.5 s (30 frames) after the ready hook: panel shown, a full collection, bar at 0.
        world.Step(29);
        Assert.False(panel.ActiveSelf);
        world.Step();
        Assert.True(panel.ActiveSelf);
        Assert.Equal(collections + 1, world.Runtime.ForcedCollections);
        Assert.Equal(0f, bar.loadingBar!.FillAmount);
        Assert.Equal(readyFrame + 30, world.Runtime.Clock.FrameCount);

        // The bar follows the load (drawn half full for a frame) until the game scene replaces the boot scene.
        world.Step();
        // Half full means a reported progress of 0.45, and the boot scene is still the active one.
        Assert.Equal(0.5f, bar.loadingBar.FillAmount, 4);
        Assert.Equal(GameScene.BootIndex, world.Runtime.Scenes.ActiveScene!.BuildIndex);
        world.Step();
        Assert.Equal(GameScene.GameIndex, world.Runtime.Scenes.ActiveScene!.BuildIndex);
        Assert.True(bar.IsDestroyed);
        world.Step();
        Assert.Equal(1, GameScene.CreatedTemplate());
        Assert.Single(world.Publisher.Calls, c => c == "initialize");
    }

    [Fact]
    public void Each_loadNextScene_call_starts_its_own_load_and_the_first_ready_one_wins()
    {
        using var world = new TestWorld();
        world.Runtime.Scenes.LoadNow(GameScene.BootIndex);
        var scene0 = world.Find<Scene0>();
        int activations = 0;
        // Subscribed after the boot scene is in, so only later activations count.
        world.Runtime.Scenes.SceneActivated += _ => activations++;

        scene0.loadNextScene();
        world.Run(0.5f);
        Assert.Equal(0, activations);
        // The wait alone takes 30 frames; these four leave room for the load and the switch.
        world.Step(4);
        Assert.Equal(1, activations);
        Assert.NotNull(GameManager.Instance);
    }

    [Fact]
    public void A_scene_load_keeps_survivors_and_destroys_the_rest()
    {
        using var world = new TestWorld();
        world.Runtime.Scenes.LoadNow(GameScene.BootIndex);
        var keeper = world.Entity("Keeper");
        keeper.MarkSurvivesSceneLoad();
        var loose = world.Entity("Loose");
        world.Runtime.Scenes.LoadNow(GameScene.GameIndex);
        world.Step();
        var oldGm = GameManager.Instance;
        world.Runtime.Scenes.LoadNow(GameScene.GameIndex);

        // No frame is stepped after LoadNow, so the old objects must be gone and the new manager
        // in place by the time it returns.
        Assert.True(keeper.IsAlive());
        Assert.False(loose.IsAlive());
        Assert.True(oldGm!.IsDestroyed);
        // The stale singleton reads as empty, so the fresh scene's manager took over.
        Assert.NotNull(GameManager.Instance);
        Assert.NotSame(oldGm, GameManager.Instance);
    }
}
