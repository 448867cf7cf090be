namespace Engine;

/// <summary>Memory counters of the running program.</summary>
public static class Profiler
{
    /// <summary>Bytes currently held by live managed objects.</summary>
    public static long GetTotalAllocatedMemoryLong() => GC.GetTotalMemory(forceFullCollection: false);
}
