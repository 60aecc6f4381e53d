using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Input;
using Teezooka.Platform.Services;
using Teezooka.Platform.Storage;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Scripts;

/// <summary>
/// In the window the automatic player plans ahead on threads of its own, below the frame thread's priority, while
/// the frame thread plays what is planned and waits only once input may be due. Where and when the planning ran
/// must not change what is played.
/// </summary>
[RunsLong(3)]
public class PlanAheadTests
{
    [Fact]
    public async Task Work_started_on_the_planning_threads_runs_side_by_side_on_them_alone_below_the_priority_of_the_thread_that_made_them()
    {
        int? maker = OwnNice();
        int caller = Environment.CurrentManagedThreadId;
        using var threads = new PlanningThreads(3);
        var ran = new ConcurrentDictionary<int, (string? Name, int? Nice)>();
        var work = Task.Factory.StartNew(() => Parallel.For(0, 24, new ParallelOptions { MaxDegreeOfParallelism = 8, TaskScheduler = TaskScheduler.Current },
            _ => ran[Environment.CurrentManagedThreadId] = (Thread.CurrentThread.Name, OwnNice())), CancellationToken.None, TaskCreationOptions.DenyChildAttach, threads);
        await work;
        Assert.DoesNotContain(caller, ran.Keys);
        Assert.InRange(ran.Count, 1, 3);
        Assert.All(ran.Values, t =>
        {
            Assert.StartsWith("planner ", t.Name, StringComparison.Ordinal);
            if (OperatingSystem.IsLinux()) Assert.Equal(Math.Min(19, maker!.Value + PlanningThreads.Nice), t.Nice);
        });
    }

    [Fact]
    public void Planned_ahead_on_its_own_threads_the_player_gives_the_game_the_same_input_as_planning_each_level_when_it_is_due()
    {
        var threads = new ConcurrentBag<string?>();
        var ahead = Play(planAhead: true, threads);
        var due = Play(planAhead: false, null);
        Assert.Contains(due.Script, static e => e is { Kind: InputEventKind.Pointer, Pointer: PointerEventKind.Up });
        Assert.Equal(due.Script, ahead.Script);
        Assert.Equal(due.Ball, ahead.Ball);
        // Every trial runtime of the plan made ahead was made (and run) on the planning threads.
        Assert.NotEmpty(threads);
        Assert.All(threads, static name => Assert.StartsWith("planner ", name, StringComparison.Ordinal));
    }

    /// <summary>Level 1 played by the automatic player for long enough to fire its first shot and roll, short of the level's end.</summary>
    private static (List<InputEvent> Script, Vector3 Ball) Play(bool planAhead, ConcurrentBag<string?>? threads)
    {
        // Planned when due, the next level would be planned at the level's end, on this thread.
        var options = new PlayOptions { Level = 1, Headless = true, Frames = 320 };
        var rt = GameSetup.CreateRuntime(options, null, new RecordingLog(), store: new MemoryKeyValueStore(), content: TestWorld.GameContent, sharesProcess: true);
        try
        {
            var player = AutoPlay.For(rt, options, planAhead, parallelism: StandIns.Lanes);
            if (threads is not null)
            {
                // The same player, its runtimes made as it makes them, told which thread makes each.
                var trialOptions = options with { State = null };
                player = new AutoPlayer(new TrialRuntimes(progress =>
                {
                    threads.Add(Thread.CurrentThread.Name);
                    return GameSetup.CreateRuntime(trialOptions, null, new RecordingLog(), store: AutoPlay.Progress(progress), content: rt.Content, sharesProcess: true);
                }, AutoPlay.Progress, rt.Store), StandIns.Lanes) { PlanAhead = true, Planning = player.Planning };
            }
            using (player)
            {
                Assert.Equal(0, HeadlessRun.Run(rt, options, new RunInput(player)));
                return ([.. player.Script], Singleton.Get<GolfBall>(rt)!.Entity.Transform.Position);
            }
        }
        finally
        {
            rt.Shutdown();
        }
    }

    // The calling thread's nice value (Linux), from the nineteenth field of its stat line.
    private static int? OwnNice()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string stat = File.ReadAllText("/proc/thread-self/stat");
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return int.Parse(fields[19 - 3], CultureInfo.InvariantCulture);
    }
}
