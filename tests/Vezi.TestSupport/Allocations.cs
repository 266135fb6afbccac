namespace Vezi.TestSupport;

/// <summary>Bytes a steady piece of work allocates on this thread.</summary>
public static class Allocations
{
    /// <summary>
    /// The fewest bytes <paramref name="run"/> allocates over <paramref name="windows"/> runs. A runtime that re-compiles
    /// a hot method may allocate once in some run; work that allocates every time shows in all of them.
    /// </summary>
    public static long Steady(Action run, int windows = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < windows; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
