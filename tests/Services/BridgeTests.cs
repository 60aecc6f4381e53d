/*
 * Checks the components that pass level events to the analytics service and to the publisher's
 * SDK, and how each of the two services is started. The tests call the bridges directly or let the
 * game scene trigger them, then compare the calls recorded by world.Analytics and world.Publisher.
 * Start-up is checked on bare entities, since it depends on the platform and on whether the SDK is
 * already loaded.
 */
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Services;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Services;

public class BridgeTests
{
    /// <summary>
    /// Analytics gets the level number plus one, the publisher the number itself but at least 1. So
    /// 0 and 1 both reach the publisher as 1, 9 becomes "Level 10" and 9, and -1 becomes "Level 0"
    /// and 1.
    /// </summary>
    [Theory]
    [InlineData(0, "Level 1", 1)]
    [InlineData(1, "Level 2", 1)]
    [InlineData(2, "Level 3", 2)]
    [InlineData(9, "Level 10", 9)]
    [InlineData(-1, "Level 0", 1)]
    public void The_two_bridges_number_the_level_differently(int levelNumber, string analyticsName, long publisherLevel)
    {
        using var world = new TestWorld();
        var gm = GameScene.Open(world);
        gm.LevelNumber = levelNumber;
        var ga = world.Find<GA_sdk_ZQ>();
        var cv = world.Find<CV_Analytics>();

        ga.GA_startedLevel();
        ga.GA_failedLevel();
        ga.GA_CompletedLevel();
        cv.GA_startedLevel();
        cv.GA_failedLevel();
        cv.GA_CompletedLevel();

        // The whole list is compared, so opening the scene must not have reported any progression
        // by itself.
        Assert.Equal(
            [(ProgressionStatus.Start, analyticsName), (ProgressionStatus.Fail, analyticsName), (ProgressionStatus.Complete, analyticsName)],
            world.Analytics.Progressions);
        // Filtered by prefix because the publisher also records calls that are not about levels,
        // such as "initialize".
        Assert.Equal([$"levelStarted {publisherLevel}", $"levelFailed {publisherLevel}", $"levelCompleted {publisherLevel}"],
            world.Publisher.Calls.Where(static c => c.StartsWith("level", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_scene_wiring_reports_a_start_and_a_win_with_the_same_name()
    {
        using var world = new TestWorld();
        GameScene.Open(world, 2, 3);
        var gpm = GamePlayManager.Instance!;
        gpm.StartGame();
        gpm.levelWon();
        // The reports are read 1.6 s after the win, so a second report within that time would fail
        // the test too.
        world.Run(1.6f);

        Assert.Equal([(ProgressionStatus.Start, "Level 3"), (ProgressionStatus.Complete, "Level 3")], world.Analytics.Progressions);
        Assert.Equal(["levelStarted 2", "levelCompleted 2"], world.Publisher.Calls.Where(static c => c.StartsWith("level", StringComparison.Ordinal)));
        Assert.True(GameManager.Instance!.gameStarted && GameManager.Instance.gameWin);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, 0)]
    [InlineData(RuntimePlatform.IOS, 1)]
    public void Analytics_starts_at_once_except_behind_the_ios_tracking_prompt(RuntimePlatform platform, int prompts)
    {
        using var world = new TestWorld(platform: platform);
        var ga = world.Entity("bridge").AddComponent<GA_sdk_ZQ>();
        world.Step();
        Assert.Equal(prompts, world.Analytics.Calls.Count(static c => c == "requestTrackingAuthorization"));
        // Without a prompt one frame is enough to initialise; with one, initialisation waits for
        // the player's answer.
        Assert.Equal(prompts == 0, world.Analytics.IsInitialized);
        if (prompts == 0) return;
        // A refusal counts as an answer: analytics must start after it as well. The bridge itself
        // is the listener that the prompt calls back.
        world.Analytics.PendingPrompt!.AuthorizationDenied();
        Assert.True(world.Analytics.IsInitialized);
        Assert.Same(ga, world.Analytics.PendingPrompt);
    }

    [Fact]
    public void The_publisher_is_initialised_once_and_the_ready_hook_waits_for_it()
    {
        using var world = new TestWorld();
        int ready = 0;
        var first = world.Entity("velkor").AddComponent<CV_Velkor>();
        first.sdkLoadedEvent.Add(() => ready++);
        world.Step();
        // One frame starts the initialisation, but the hook fires only once the SDK has reported
        // back, which happens within the next 0.3 s.
        Assert.Equal(0, ready);
        world.Run(0.3f);
        Assert.Equal(1, ready);

        // Already loaded: no second initialisation, and the hook fires only if the SDK calls again.
        var second = world.Entity("velkor2").AddComponent<CV_Velkor>();
        second.sdkLoadedEvent.Add(() => ready++);
        world.Run(1f);
        Assert.Single(world.Publisher.Calls, static c => c == "initialize");
        // Both hooks raise the same counter, so a value still at 1 shows that the second one
        // stayed silent.
        Assert.Equal(1, ready);
    }
}
