namespace Plorvex.Tests;

/// <summary>
/// Bytes the current thread allocates while some code runs. Tests run in parallel, and the count can
/// hold bytes that are not the code's own: a collection set off by another test charges part of this
/// thread's allocation block to it, and the runtime allocates on whichever thread first needs a type's
/// statics or a method's next tier.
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

    /// <summary>
    /// The bytes of a run that can be repeated, run again while it allocates (a few times at most): the
    /// code's own garbage shows in every run, the runtime's one-off costs and a collection's share do not.
    /// </summary>
    public static long Of(Action run)
    {
        for (int attempt = 1; ; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0 || attempt == 4) return bytes;
        }
    }
}
