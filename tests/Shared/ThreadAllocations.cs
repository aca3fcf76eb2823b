namespace Exclusion.Testing;

/// <summary>
/// Counts the bytes the calling thread allocates over a stretch of code, for the tests that hold a
/// steady-state path to allocating nothing.
/// </summary>
/// <remarks>
/// The runtime's per-thread count is exact for what the thread allocates, but a background collection
/// that begins while the thread holds a partly used allocation buffer adds the unused rest of that
/// buffer (anything up to some 8 KB) to the count, though nothing was allocated. Other tests running
/// beside this one in the same process set such collections off now and then. A blocking collection
/// at the start takes the buffer back, so the thread holds none until the code under test allocates:
/// the count then moves only for the code's own allocations.
/// </remarks>
public static class ThreadAllocations
{
    /// <summary>Starts a count; allocate nothing between this and the code to measure.</summary>
    public static long Start()
    {
        GC.Collect();
        return GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The bytes this thread allocated since <paramref name="start"/>.</summary>
    public static long Since(long start) => GC.GetAllocatedBytesForCurrentThread() - start;
}
