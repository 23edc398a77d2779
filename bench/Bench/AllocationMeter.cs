namespace ThrottleTown.Bench;

/// <summary>
/// Bytes a piece of work allocates on the calling thread, for the tests that hold a path to zero. A thread's
/// allocation counter can move by up to one allocation quantum (about 8 KB) with nothing allocated when a background
/// collection, started by another thread while others allocate, runs meanwhile: in a test run where many tests share
/// the process, now and then. So a measurement during which a collection ran is taken again, the work done again, up
/// to a few times, and the smallest reading counts; an allocation of the work's own shows in every attempt.
/// </summary>
public static class AllocationMeter
{
    public const int Attempts = 5;

    public static long Measure(Action work)
    {
        long smallest = long.MaxValue;
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            TimeSpan paused = GC.GetTotalPauseDuration();
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            smallest = Math.Min(smallest, GC.GetAllocatedBytesForCurrentThread() - before);
            bool undisturbed = GC.GetTotalPauseDuration() == paused && GC.CollectionCount(0) == collections;
            if (smallest == 0 || undisturbed) break;
        }
        return smallest;
    }
}
