namespace Empina.Testing;

/// <summary>
/// Starts counting the bytes the calling thread allocates. GC.GetAllocatedBytesForCurrentThread
/// counts the unused rest of the thread's allocation block as allocated when a collection retires
/// the block, so a window that allocates nothing reads up to one block (about 8 KB) whenever another
/// test's thread sets off a collection meanwhile. Collecting the youngest generation first leaves
/// this thread without a block, and such a window then reads exactly 0.
/// </summary>
public static class AllocationMeter
{
    public static long Start()
    {
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        return GC.GetAllocatedBytesForCurrentThread();
    }
}
