namespace Sleight.App.Tests;

/// <summary>Bytes the test's own thread allocates while frames run.</summary>
internal static class Allocations
{
    /// <summary>
    /// Runs <paramref name="frames"/> up to <paramref name="attempts"/> times and returns the fewest
    /// bytes this thread allocated in one run (0 as soon as a run allocates nothing). What a frame
    /// allocates shows in every run; what does not belong to the frames does not: a collection set off
    /// by the tests running beside this one retires the thread's allocation buffer, and the runtime's
    /// one-time work when it swaps in optimised code is counted on the thread that runs it.
    /// </summary>
    public static long Measure(Action frames, int attempts = 6)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < attempts && fewest > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            frames();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
