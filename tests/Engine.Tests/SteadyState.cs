namespace LittlePlanets.Engine.Tests;

/// <summary>Allocation counts of work that should allocate nothing once warm.</summary>
internal static class SteadyState
{
    /// <summary>
    /// Bytes the work allocated on this thread: the least of up to three runs, so that a one-off
    /// allocation the process makes while other tests run beside it is not taken for the work's
    /// own, while work that allocates every time still shows.
    /// </summary>
    public static long BytesAllocatedBy(Action work)
    {
        var least = long.MaxValue;
        for (var run = 0; run < 3 && least > 0; run++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
