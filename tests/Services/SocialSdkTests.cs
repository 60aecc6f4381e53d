/*
 * Checks how the FB_sdk_ZQ component starts the social SDK, activates the app and reacts to focus
 * changes, and how LocalSocialSdk records its calls. A request to initialise is made when the
 * component is created and completes on a later frame; a successful completion then activates the
 * app, and a separate delayed call runs about a second after it. Most tests read
 * world.Social.Calls, an ordered record that they clear after the set-up so that only the later
 * calls are compared.
 */
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Services;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Services;

public class SocialSdkTests
{
    /// <summary>
    /// IsInvoking looks a delayed call up by its method name; nameof keeps this string in step when
    /// the method is renamed.
    /// </summary>
    private const string Attribution = nameof(FB_sdk_ZQ.RegisterAppForNetworkAttribution);

    /// <summary>
    /// Takes no frame step, so a test can see what creation alone does before the initialisation
    /// completes.
    /// </summary>
    private static FB_sdk_ZQ Bootstrap(TestWorld world) => world.Entity("sdk").AddComponent<FB_sdk_ZQ>();

    [Fact]
    public void A_first_start_asks_twice_only_the_first_request_counts_and_its_completion_activates_once()
    {
        using var world = new TestWorld();
        var fb = Bootstrap(world);

        // Both requests are made at creation; the second, carrying the hide handler, is ignored, and the
        // warning stays in the SDK's record rather than the player's console.
        Assert.Equal(["init", "init ignored"], world.Social.Calls);
        Assert.DoesNotContain(world.Log.Lines, static l => l.Contains("initialise", StringComparison.Ordinal));
        Assert.True(fb.Entity.SurvivesSceneLoad);

        world.Step();
        Assert.Equal(["init", "init ignored", "initComplete True", "activateApp"], world.Social.Calls);
        Assert.True(fb.IsInvoking(Attribution));

        // 0.95 and then 0.1 seconds put the two checks on either side of the one second delay. The
        // call count stays at 4 afterwards, so the delayed call leaves no entry in the SDK's
        // record.
        world.Run(0.95f);
        Assert.True(fb.IsInvoking(Attribution));
        world.Run(0.1f);
        Assert.False(fb.IsInvoking(Attribution));
        Assert.Equal(4, world.Social.Calls.Count);

        // The handler in force is the first request's, which leaves the time scale alone.
        world.Social.ShowGame(false);
        Assert.Equal(1f, world.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void A_completion_handler_that_throws_is_reported_and_the_frame_goes_on()
    {
        using var world = new TestWorld();
        int updates = 0;
        world.Entity("counter").AddComponent<Counter>().Updated = () => updates++;
        // The handler throws while a frame is being stepped. The runtime catches and logs that, so
        // the counter still gets all three updates and the SDK still counts as initialised.
        world.Social.Init(static () => throw new InvalidOperationException("broken completion"), static _ => { });

        world.Step(3);

        Assert.Equal(3, updates);
        Assert.True(world.Social.IsInitialized);
        Assert.Contains("a service callback", Assert.Single(world.Log.Errors), StringComparison.Ordinal);
    }

    private sealed class Counter : Component, IUpdatable
    {
        public Action? Updated;
        public void OnUpdate() => Updated?.Invoke();
    }

    [Fact]
    public void A_bootstrap_made_once_the_sdk_is_ready_activates_once_without_asking()
    {
        using var world = new TestWorld();
        Bootstrap(world);
        world.Step();
        world.Social.Calls.Clear();

        // No frame is stepped after this: with the SDK ready, creation itself activates the app
        // and makes no request.
        Bootstrap(world);

        Assert.Equal(["activateApp"], world.Social.Calls);
    }

    [Fact]
    public void A_failed_initialisation_logs_its_line_still_schedules_the_delayed_call_and_is_not_retried()
    {
        using var world = new TestWorld(socialInitFails: true);
        var fb = Bootstrap(world);
        world.Step();

        // Warnings are filtered out because only the component's own failure line is compared
        // here.
        Assert.Equal([FB_sdk_ZQ.FailedLine], world.Log.Lines.Where(static l => !l.StartsWith("warning:", StringComparison.Ordinal)));
        Assert.DoesNotContain("activateApp", world.Social.Calls);
        Assert.True(fb.IsInvoking(Attribution));
        world.Run(1.05f);
        Assert.False(fb.IsInvoking(Attribution));

        // A return makes another request, which the SDK ignores: nothing is activated and nothing retried on a timer.
        world.Runtime.SetFocus(false);
        world.Runtime.SetFocus(true);
        world.Run(2f);
        // Leaving and returning add a single ignored request to the first three calls, and two
        // more seconds add nothing.
        Assert.Equal(["init", "init ignored", "initComplete False", "init ignored"], world.Social.Calls);
    }

    [Fact]
    public void Leaving_changes_nothing_and_a_return_with_focus_and_resume_activates_twice()
    {
        using var world = new TestWorld();
        Bootstrap(world);
        world.Step();
        world.Social.Calls.Clear();

        world.Runtime.SetMinimised(true);
        world.Runtime.SetFocus(false);
        Assert.Empty(world.Social.Calls);

        // Focus and resume are heard as separate returns and each activates the app. The first
        // does so while the window is still minimised.
        world.Runtime.SetFocus(true);
        Assert.Equal(["activateApp"], world.Social.Calls);
        world.Runtime.SetMinimised(false);
        Assert.Equal(["activateApp", "activateApp"], world.Social.Calls);
    }

    /// <summary>
    /// The starting scales differ from the expected ones, so each row proves a write. A scale of
    /// 0.25 becomes 1 when the game is shown: the handler sets fixed values and restores no earlier
    /// one.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0f)]
    [InlineData(false, 0.5f, 0f)]
    [InlineData(true, 0f, 1f)]
    [InlineData(true, 0.25f, 1f)]
    public void OnHideGame_sets_the_time_scale_whatever_it_was(bool isGameShown, float before, float after)
    {
        using var world = new TestWorld();
        var fb = Bootstrap(world);
        world.Runtime.Clock.TimeScale = before;

        fb.OnHideGame(isGameShown);

        Assert.Equal(after, world.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void The_boot_scene_bootstrap_survives_the_hand_over_and_hears_focus_in_the_game_scene()
    {
        using var world = new TestWorld();
        world.Host.Boot(GameScene.BootIndex);
        Assert.True(world.Host.StepUntil(() => world.Runtime.Scenes.ActiveScene?.BuildIndex == GameScene.GameIndex, 600));
        world.Step();

        var fb = world.Find<FB_sdk_ZQ>();
        // Both components sit on one entity, so they cross the scene change together.
        Assert.Same(fb.Entity, world.Find<NotificationsZQ>().Entity);
        world.Social.Calls.Clear();
        world.Runtime.SetFocus(false);
        world.Runtime.SetFocus(true);
        Assert.Equal(["activateApp"], world.Social.Calls);
        // Exactly one such component may remain, because a second one would activate the app again
        // on each return.
        Assert.Single(world.Runtime.Entities, static e => e.GetComponent<FB_sdk_ZQ>() is not null);
    }

    [Fact]
    public void The_local_sdk_completes_a_frame_later_and_keeps_its_calls_in_social_jsonl()
    {
        using var world = new TestWorld(tempData: true);
        var log = new RecordingLog();
        var sdk = new LocalSocialSdk(Path.Combine(world.DataDir!, "social.jsonl"), log);
        int completions = 0;

        // The handlers add 1 and 10, so the total tells which of them ran: 1 means the first ran
        // once, 10 the second, 11 both.
        sdk.Init(() => completions++, static _ => { });
        sdk.Init(() => completions += 10, static _ => { });
        Assert.False(sdk.IsInitialized);
        sdk.Tick();
        sdk.ActivateApp();
        // A tick after completion must not complete again, or the total would be 2 and the file
        // would hold a fifth line.
        sdk.Tick();

        Assert.True(sdk.IsInitialized);
        Assert.Equal(1, completions);
        // The ignored request puts its warning in the file's second line and not in the log.
        Assert.Empty(log.Lines);
        Assert.Equal(
            ["{\"event\":\"init\",\"ignored\":false}",
             "{\"event\":\"init\",\"ignored\":true,\"warning\":\"already asked to initialise in this run; this request is ignored\"}",
             "{\"event\":\"initComplete\",\"initialized\":true}", "{\"event\":\"activateApp\"}"],
            File.ReadAllLines(Path.Combine(world.DataDir!, "social.jsonl")));
    }
}
