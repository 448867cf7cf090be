namespace TestPeers;

/// <summary>Measures managed allocation of steady-state code on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// Runs <paramref name="work"/> <paramref name="repeats"/> times per window and returns the fewest bytes any window
    /// allocated. A one-off lazy allocation elsewhere in the process does not count; an allocation per call shows in
    /// every window.
    /// </summary>
    public static long FewestBytes(Action work, int repeats = 100, int windows = 3)
    {
        long fewest = long.MaxValue;
        for (int w = 0; w < windows && fewest > 0; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < repeats; i++)
                work();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
