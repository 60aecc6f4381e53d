using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Teezooka.Play;

/// <summary>
/// The threads the automatic player plans on beside the window: a few of its own, each below the frame thread's
/// priority, so that when the machine is busy the window's frames (and the renderer's threads) come first and the
/// planning takes what is left. Work started from one of these threads (the trials run side by side) stays on them;
/// the frame thread never runs any of it. Which thread runs a trial, and when, does not change what it comes to
/// (see <see cref="StandIns"/>).
/// </summary>
public sealed class PlanningThreads : TaskScheduler, IDisposable
{
    /// <summary>How far below the thread that makes them the threads run (nice values, on Linux, to at most 19; on other systems the runtime's lowest priority).</summary>
    public const int Nice = 10;

    private readonly BlockingCollection<Task> queue = new();
    private readonly Thread[] threads;

    /// <param name="count">How many threads: as many as the planning runs side by side at most.</param>
    public PlanningThreads(int count)
    {
        threads = new Thread[Math.Max(1, count)];
        for (int i = 0; i < threads.Length; i++)
        {
            threads[i] = new Thread(Work) { IsBackground = true, Name = "planner " + i, Priority = ThreadPriority.Lowest };
            threads[i].Start();
        }
    }

    public override int MaximumConcurrencyLevel => threads.Length;

    private void Work()
    {
        Lower();
        foreach (var task in queue.GetConsumingEnumerable()) TryExecuteTask(task);
    }

    protected override void QueueTask(Task task) => queue.Add(task);

    protected override bool TryExecuteTaskInline(Task task, bool taskWasQueued) =>
        Array.IndexOf(threads, Thread.CurrentThread) >= 0 && TryExecuteTask(task);

    protected override IEnumerable<Task> GetScheduledTasks() => queue.ToArray();

    /// <summary>Lets the threads end once the work queued so far is done.</summary>
    public void Dispose() => queue.CompleteAdding();

    // The runtime's thread priorities do nothing on Linux for a normal user; a thread's own nice value does.
    private static void Lower()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // A thread starts with the nice value of the thread that made it.
            int tid = GetTid();
            _ = SetPriority(0, tid, Math.Min(19, GetPriority(0, tid) + Nice));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without these calls: the threads keep the normal priority.
        }
    }

    [DllImport("libc", EntryPoint = "setpriority")]
    private static extern int SetPriority(int which, int who, int prio);

    [DllImport("libc", EntryPoint = "getpriority")]
    private static extern int GetPriority(int which, int who);

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();
}
