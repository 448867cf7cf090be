namespace Engine;

/// <summary>
/// Memory figures of the running program and object sizes. This engine has no native allocator: its memory is the
/// managed heap, graphics data is counted as the loaded textures' pixels, and the process figures come from the
/// operating system.
/// </summary>
public static class Profiler
{
    /// <summary>Whether the profiler can run in this build (the counters and figures below always can).</summary>
    public static bool supported => true;

    /// <summary>Whether frame profiling is switched on; this engine records no frame timeline, so nothing changes with it.</summary>
    public static bool enabled { get; set; }

    /// <summary>Whether profiling data would also be written to <see cref="logFile"/>.</summary>
    public static bool enableBinaryLog { get; set; }

    public static string logFile { get; set; } = string.Empty;

    /// <summary>Bytes currently held by live managed objects.</summary>
    public static long GetTotalAllocatedMemoryLong() => GC.GetTotalMemory(forceFullCollection: false);

    /// <summary>Bytes the process holds in memory (its resident set), at least what is allocated.</summary>
    public static long GetTotalReservedMemoryLong() => Math.Max(Environment.WorkingSet, GetTotalAllocatedMemoryLong());

    /// <summary>Reserved bytes not in use by live objects.</summary>
    public static long GetTotalUnusedReservedMemoryLong() => Math.Max(0, GetTotalReservedMemoryLong() - GetTotalAllocatedMemoryLong());

    /// <summary>Bytes the managed heap has committed, at least what is in use.</summary>
    public static long GetMonoHeapSizeLong() => Math.Max(GC.GetGCMemoryInfo().TotalCommittedBytes, GetMonoUsedSizeLong());

    /// <summary>Bytes of the managed heap in use by live objects.</summary>
    public static long GetMonoUsedSizeLong() => GC.GetTotalMemory(forceFullCollection: false);

    /// <summary>The managed heap's size after the last collection.</summary>
    public static long usedHeapSizeLong => GC.GetGCMemoryInfo().HeapSizeBytes;

    /// <summary>Size of the engine's per-frame scratch allocator; this engine has none, so 0.</summary>
    public static long GetTempAllocatorSize() => 0;

    /// <summary>Bytes of texture pixels held by the loaded textures.</summary>
    public static long GetAllocatedMemoryForGraphicsDriver() => ProfilerCounters.ObjectStats.Take().TextureMemory;

    /// <summary>An estimate of the memory one object holds: pixel data, text bytes, samples, geometry; a small constant for the rest.</summary>
    public static long GetRuntimeMemorySizeLong(EngineObject? o) => o switch
    {
        null => 0,
        Texture t => 64 + (long)t.width * t.height * 4,
        TextAsset a => 64 + a.dataSize,
        AudioClip c => 64 + (long)c.samples * c.channels * sizeof(float),
        Mesh m => 64 + m.DataSize,
        _ => 64,
    };
}
