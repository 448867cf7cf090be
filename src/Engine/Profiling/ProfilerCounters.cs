/*
 * Maps counter names to sources and keeps the list of running recorders, which enter through
 * Attach and leave through Detach. EndFrame stores the frame's render and allocation numbers, then
 * pushes values into those recorders; Read answers a single query between frames and adds no
 * sample. Both end in Value, which picks the number from the static fields, the Profiler or a
 * Figures snapshot taken beforehand. The shared state is static and has no lock, so calls must not
 * overlap across threads.
 */
namespace Engine;

/// <summary>
/// Feeds the running <see cref="ProfilerRecorder"/>s at the end of each frame from what the engine counts: the
/// frame's draw calls and vertices and the managed heap every frame; the costly figures (the process's memory from
/// the operating system, the heap's committed size and the walk over the loaded objects) only while a recorder of
/// one of them runs, and then at most every <see cref="CostlyInterval"/> seconds of real time, and in the frame a
/// recorder of one starts. Recorders of costly counters take a sample only when they are measured.
/// </summary>
internal static class ProfilerCounters
{
    /// <summary>The shortest real time between two measurements of the costly figures, in seconds.</summary>
    internal const double CostlyInterval = 0.5;

    /// <summary>
    /// Order matters: Counter.NeedsObjects tests the range TextureCount to ObjectCount, so a member
    /// placed inside it triggers the object walk.
    /// </summary>
    internal enum Source
    {
        DrawCalls, Vertices,
        TotalUsed, TotalReserved, GcUsed, GcReserved, GfxUsed, GfxReserved, SystemUsed,
        TextureCount, TextureMemory, MeshCount, MeshMemory, MaterialCount, MaterialMemory,
        AnimationClipCount, AnimationClipMemory, AssetCount, GameObjectCount, SceneObjectCount, ObjectCount,
        GcAllocatedInFrame,
    }

    internal sealed record Counter(string Name, Source Source)
    {
        /// <summary>
        /// The total and graphics figures include texture memory, which only the walk supplies.
        /// "and" binds tighter than "or", so the last two patterns form one range.
        /// </summary>
        internal bool NeedsObjects => Source is Source.TotalUsed or Source.TotalReserved or Source.GfxUsed or Source.GfxReserved
            or >= Source.TextureCount and <= Source.ObjectCount;

        internal bool NeedsWorkingSet => Source is Source.TotalReserved or Source.SystemUsed;

        /// <summary>
        /// Makes the counter costly but has no part in Figures: Value asks the Profiler for the
        /// committed size directly.
        /// </summary>
        internal bool NeedsHeapInfo => Source is Source.GcReserved;

        /// <summary>Measured at most every <see cref="CostlyInterval"/>.</summary>
        internal bool Costly => NeedsObjects || NeedsWorkingSet || NeedsHeapInfo;
    }

    /// <summary>
    /// Names match exactly, case included, and a duplicate would throw while the class initializes.
    /// A name missing here makes Find return null, which leaves its recorder not valid.
    /// </summary>
    private static readonly Dictionary<string, Counter> Counters = new Counter[]
    {
        new(ProfilerCounterNames.DrawCallsCount, Source.DrawCalls),
        new(ProfilerCounterNames.VerticesCount, Source.Vertices),
        new(ProfilerCounterNames.TotalUsedMemory, Source.TotalUsed),
        new(ProfilerCounterNames.TotalReservedMemory, Source.TotalReserved),
        new(ProfilerCounterNames.GcUsedMemory, Source.GcUsed),
        new(ProfilerCounterNames.GcReservedMemory, Source.GcReserved),
        new(ProfilerCounterNames.GfxUsedMemory, Source.GfxUsed),
        new(ProfilerCounterNames.GfxReservedMemory, Source.GfxReserved),
        new(ProfilerCounterNames.SystemUsedMemory, Source.SystemUsed),
        new(ProfilerCounterNames.TextureCount, Source.TextureCount),
        new(ProfilerCounterNames.TextureMemory, Source.TextureMemory),
        new(ProfilerCounterNames.MeshCount, Source.MeshCount),
        new(ProfilerCounterNames.MeshMemory, Source.MeshMemory),
        new(ProfilerCounterNames.MaterialCount, Source.MaterialCount),
        new(ProfilerCounterNames.MaterialMemory, Source.MaterialMemory),
        new(ProfilerCounterNames.AnimationClipCount, Source.AnimationClipCount),
        new(ProfilerCounterNames.AnimationClipMemory, Source.AnimationClipMemory),
        new(ProfilerCounterNames.AssetCount, Source.AssetCount),
        new(ProfilerCounterNames.GameObjectCount, Source.GameObjectCount),
        new(ProfilerCounterNames.SceneObjectCount, Source.SceneObjectCount),
        new(ProfilerCounterNames.ObjectCount, Source.ObjectCount),
        new(ProfilerCounterNames.GcAllocatedInFrame, Source.GcAllocatedInFrame),
    }.ToDictionary(c => c.Name, StringComparer.Ordinal);

    /// <summary>
    /// Each entry has a non-null Counter, because ProfilerRecorder.Start attaches only valid
    /// recorders.
    /// </summary>
    private static readonly List<ProfilerRecorder> Running = new();
    private static IGraphics? graphics;
    private static int lastDrawCalls, lastVertices;
    /// <summary>
    /// -1 marks that no frame has ended yet, so there is no earlier total to subtract.
    /// </summary>
    private static long lastAllocatedTotal = -1, allocatedInFrame;
    private static double lastCostlyTime;
    private static bool costlyDue = true;

    /// <summary>How many times the costly figures have been measured for the running recorders (for tests).</summary>
    internal static int CostlyMeasurements { get; private set; }

    internal static Counter? Find(string name) => Counters.GetValueOrDefault(name);

    internal static void Attach(ProfilerRecorder recorder)
    {
        Running.Add(recorder);
        // A recorder that just started has its first sample at the end of this frame.
        if (recorder.Counter!.Costly)
            costlyDue = true;
    }

    internal static void Detach(ProfilerRecorder recorder) => Running.Remove(recorder);

    /// <summary>Called once a frame after its drawing has ended.</summary>
    internal static void EndFrame(IGraphics frameGraphics)
    {
        graphics = frameGraphics;
        lastDrawCalls = frameGraphics.DrawCalls;
        lastVertices = frameGraphics.Vertices;
        long total = GC.GetTotalAllocatedBytes(false);
        // The process total only grows, so the difference is this frame's share: totals of 5,000
        // then 5,800 bytes give 0, then 800. This runs before the early return below, so a
        // recorder started later doesn't get many frames' allocations as one.
        allocatedInFrame = lastAllocatedTotal < 0 ? 0 : total - lastAllocatedTotal;
        lastAllocatedTotal = total;
        if (Running.Count == 0)
            return;
        double now = Time.unscaledTimeAsDouble;
        // After a measurement at 10.0 s, a frame at 10.3 s skips costly recorders and one at 10.5
        // s samples them. If Attach sets costlyDue at 10.3 s, that frame samples every costly
        // recorder, not just the new one.
        bool measure = costlyDue || now - lastCostlyTime >= CostlyInterval;
        // Cheap counters never read these figures, so the zeroed value may be passed for them.
        var figures = default(Figures);
        bool measured = false;
        for (int i = 0; i < Running.Count; i++)
        {
            var counter = Running[i].Counter!;
            if (counter.Costly)
            {
                if (!measure)
                    continue;
                if (!measured)
                {
                    // Taken at the first costly recorder for the needs of the whole list, so later
                    // ones share a single walk.
                    figures = Figures.Take(Running);
                    measured = true;
                }
            }
            Running[i].Push(Value(counter, endOfFrame: true, in figures));
        }
        // Without a costly recorder in the list, costlyDue stays set and the next one to run is
        // measured without waiting.
        if (measured)
        {
            lastCostlyTime = now;
            costlyDue = false;
            CostlyMeasurements++;
        }
    }

    /// <summary>
    /// Ignores CostlyInterval: each read of an object counter walks the registry again, and the
    /// frame schedule is left unchanged.
    /// </summary>
    internal static long Read(Counter counter) => Value(counter, endOfFrame: false, Figures.Take(counter));

    internal static void Reset()
    {
        // Detached only clears the running flag; calling Stop here would remove entries from the
        // list while it is enumerated.
        foreach (var r in Running)
            r.Detached();
        Running.Clear();
        graphics = null;
        lastDrawCalls = lastVertices = 0;
        lastAllocatedTotal = -1;
        allocatedInFrame = 0;
        lastCostlyTime = 0;
        costlyDue = true;
        CostlyMeasurements = 0;
    }

    private static long Value(Counter counter, bool endOfFrame, in Figures figures)
    {
        ref readonly var stats = ref figures.Objects;
        // Between frames, render counters read the live graphics object, or the stored 0 before
        // any EndFrame. GcAllocatedInFrame gives the last ended frame's amount in both cases.
        return counter.Source switch
        {
            Source.DrawCalls => endOfFrame || graphics == null ? lastDrawCalls : graphics.DrawCalls,
            Source.Vertices => endOfFrame || graphics == null ? lastVertices : graphics.Vertices,
            Source.TotalUsed => Profiler.GetTotalAllocatedMemoryLong() + stats.TextureMemory,
            Source.TotalReserved => Math.Max(figures.WorkingSet, Profiler.GetTotalAllocatedMemoryLong() + stats.TextureMemory),
            Source.GcUsed => Profiler.GetMonoUsedSizeLong(),
            Source.GcReserved => Profiler.GetMonoHeapSizeLong(),
            Source.GfxUsed or Source.GfxReserved or Source.TextureMemory => stats.TextureMemory,
            Source.SystemUsed => figures.WorkingSet,
            Source.TextureCount => stats.TextureCount,
            Source.MeshCount => stats.MeshCount,
            Source.MeshMemory => stats.MeshMemory,
            Source.MaterialCount => stats.MaterialCount,
            Source.MaterialMemory => stats.MaterialMemory,
            Source.AnimationClipCount => stats.AnimationClipCount,
            Source.AnimationClipMemory => stats.AnimationClipMemory,
            Source.AssetCount => stats.AssetCount,
            Source.GameObjectCount => stats.GameObjectCount,
            Source.SceneObjectCount => stats.SceneObjectCount,
            Source.ObjectCount => stats.ObjectCount,
            Source.GcAllocatedInFrame => allocatedInFrame,
            _ => 0,
        };
    }

    /// <summary>The costly figures, each taken once, and only those the counters asked for need.</summary>
    private struct Figures
    {
        public ObjectStats Objects;
        public long WorkingSet;

        public static Figures Take(List<ProfilerRecorder> recorders)
        {
            bool objects = false, workingSet = false;
            foreach (var r in recorders)
            {
                var c = r.Counter!;
                objects |= c.NeedsObjects;
                workingSet |= c.NeedsWorkingSet;
            }
            return Take(objects, workingSet);
        }

        public static Figures Take(Counter counter) => Take(counter.NeedsObjects, counter.NeedsWorkingSet);

        /// <summary>
        /// Parts not asked for stay zero, so Value must only be given figures taken for its own
        /// counter's needs.
        /// </summary>
        private static Figures Take(bool objects, bool workingSet) => new()
        {
            Objects = objects ? ObjectStats.Take() : default,
            WorkingSet = workingSet ? Environment.WorkingSet : 0,
        };
    }

    /// <summary>Counts and memory sizes of the loaded objects by kind, in one walk.</summary>
    internal struct ObjectStats
    {
        public long TextureCount, TextureMemory, MeshCount, MeshMemory, MaterialCount, MaterialMemory;
        public long AnimationClipCount, AnimationClipMemory, AssetCount, GameObjectCount, SceneObjectCount, ObjectCount;

        internal static ObjectStats Take()
        {
            var stats = default(ObjectStats);
            ObjectRegistry.Visit(ref stats, static (ref ObjectStats s, EngineObject o) => s.Add(o));
            return stats;
        }

        /// <summary>
        /// One GameObject, two components and one texture give GameObjectCount 1, SceneObjectCount
        /// 3, AssetCount 1 and ObjectCount 4.
        /// </summary>
        private void Add(EngineObject o)
        {
            ObjectCount++;
            switch (o)
            {
                case GameObject:
                    GameObjectCount++;
                    SceneObjectCount++;
                    return;
                case Component:
                    SceneObjectCount++;
                    return;
            }
            // Only non-scene objects get here; kinds without a case below still count as assets.
            AssetCount++;
            switch (o)
            {
                case Texture: Count(ref TextureCount, ref TextureMemory, o); break;
                case Mesh: Count(ref MeshCount, ref MeshMemory, o); break;
                case Material: Count(ref MaterialCount, ref MaterialMemory, o); break;
                case AnimationClip: Count(ref AnimationClipCount, ref AnimationClipMemory, o); break;
            }
        }

        /// <summary>
        /// A 256 by 256 texture adds 1 to its count and 64 + 256 * 256 * 4 = 262,208 bytes to its
        /// memory.
        /// </summary>
        private static void Count(ref long count, ref long memory, EngineObject o)
        {
            count++;
            memory += Profiler.GetRuntimeMemorySizeLong(o);
        }
    }
}
