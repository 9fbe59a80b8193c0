namespace Velkor.TestSupport;

/// <summary>What code allocates on the calling thread, for the tests that hold hot paths to no garbage.</summary>
public static class Allocations
{
    /// <summary>The bytes that <paramref name="action"/> allocates on the calling thread.</summary>
    /// <remarks>
    /// A collection first leaves the thread with no allocation context. A collection during the action (one that the
    /// other tests' threads cause) retires the thread's context, and sometimes the thread's count then takes in the
    /// unused rest of that context, up to 8 KB that nothing allocated; with no context there is no rest to take in.
    /// </remarks>
    public static long OnThisThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
