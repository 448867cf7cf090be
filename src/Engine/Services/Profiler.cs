namespace Engine;

/// <summary>Memory counters of the running program.</summary>
public static class Profiler
{
    /// <summary>Bytes currently held by live managed objects.</summary>
    public static long GetTotalAllocatedMemoryLong() => GC.GetTotalMemory(forceFullCollection: false);

    /// <summary>An estimate of the memory one object holds: pixel data, text bytes, samples; a small constant for the rest.</summary>
    public static long GetRuntimeMemorySizeLong(EngineObject? o) => o switch
    {
        null => 0,
        Texture t => 64 + (long)t.width * t.height * 4,
        TextAsset a => 64 + a.dataSize,
        AudioClip c => 64 + (long)c.samples * c.channels * sizeof(float),
        _ => 64,
    };
}
