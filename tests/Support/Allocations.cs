namespace Teezooka.Tests.Support;

/// <summary>
/// Measures what a piece of warm code allocates on the test's thread. The thread's count can move now and then
/// without the code allocating anything (the runtime accounting the thread's allocation buffer around a collection
/// that another test thread started, or allocating for itself on this thread), and how often depends on the
/// machine's timing; so the same work is measured a few times and the least is kept. Code that allocates on every
/// call shows in every run.
/// </summary>
public static class Allocations
{
    /// <summary>The fewest bytes one of up to <paramref name="runs"/> runs of <paramref name="work"/> allocated; stops at the first run that allocated none.</summary>
    public static long LeastOf(int runs, Action work)
    {
        long least = long.MaxValue;
        for (int run = 0; run < runs && least > 0; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
