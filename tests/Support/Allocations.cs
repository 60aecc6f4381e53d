namespace Teezooka.Tests.Support;

/// <summary>
/// Measures what a piece of warm code allocates on the test's thread. The runtime may itself allocate on that
/// thread now and then while the code is being recompiled (a hot loop swapped for its optimised form part-way
/// through, say), which says nothing about the code; so the same work is measured a few times and the least is
/// kept. Code that allocates on every call shows in every run.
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
