namespace Plorvex.Tests;

/// <summary>
/// Bytes the current thread allocates while some code runs. Tests run in parallel, and a collection
/// set off by another test's garbage makes the runtime count part of this thread's allocation block as
/// allocated by it, so a count with a collection in it is not the code's own.
/// </summary>
public static class Allocations
{
    /// <summary>The bytes of one run, or null when a collection came in the middle.</summary>
    public static long? Once(Action run)
    {
        int collections = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return bytes == 0 || GC.CollectionCount(0) == collections ? bytes : null;
    }

    /// <summary>The bytes of a run that can be repeated: run again while collections spoil the count (real garbage shows in every run).</summary>
    public static long Of(Action run)
    {
        for (int attempt = 1; ; attempt++)
        {
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0 || GC.CollectionCount(0) == collections || attempt == 6) return bytes;
        }
    }
}
