/*
 * Fills the expanded overlay's statistics text from engine profiler recorders and keeps the
 * draw-call count for the collapsed header. One array holds the recorders, memory counters first
 * and render counters after them, and Recorder names fixed slots in that array. SyncRecorders
 * starts and stops recorders to match mIsShow, LastValue reads a slot, and RebuildStatsText turns
 * the slots plus direct Profiler readings into statsText. DisposeRecorders empties the array on
 * disable, and the next SyncRecorders call refills it.
 */
using System.Globalization;
using System.Text;
using Engine;
using Engine.Orin.GUIExtensions;
using Names = Engine.ProfilerCounterNames;

namespace Assets.Scripts.ProfileStats;

public partial class ProfileStatsScript
{
    /// <summary>
    /// Slots in recorders, each equal to MemoryCounters.Length plus the row in RenderCounters. The
    /// 21 memory counters take 0 to 20, so Draw Calls, row 1, is 21 + 1 = 22. Adding or removing a
    /// memory counter means renumbering these.
    /// </summary>
    internal enum Recorder
    {
        SetPassCalls = 21,
        DrawCalls = 22,
        Vertices = 23,
    }

    // The memory lines in their order, labelled with the counter's name; true for sizes.
    private static readonly (string Name, bool IsSize)[] MemoryCounters =
    {
        (Names.TotalUsedMemory, true), (Names.TotalReservedMemory, true), (Names.GcUsedMemory, true),
        (Names.GcReservedMemory, true), (Names.GfxUsedMemory, true), (Names.GfxReservedMemory, true),
        (Names.SystemUsedMemory, true), (Names.TextureCount, false), (Names.TextureMemory, true),
        (Names.MeshCount, false), (Names.MeshMemory, true), (Names.MaterialCount, false), (Names.MaterialMemory, true),
        (Names.AnimationClipCount, false), (Names.AnimationClipMemory, true), (Names.AssetCount, false),
        (Names.GameObjectCount, false), (Names.SceneObjectCount, false), (Names.ObjectCount, false),
        (Names.GcAllocationInFrameCount, false), (Names.GcAllocatedInFrame, true),
    };

    /// <summary>
    /// The row order must match Recorder, since Update reads draw calls through the enum while the
    /// text reads them by row.
    /// </summary>
    private static readonly (string Label, string Counter)[] RenderCounters =
    {
        ("SetPass Calls", Names.SetPassCallsCount), ("Draw Calls", Names.DrawCallsCount), ("Vertices", Names.VerticesCount),
    };

    private const int DrawCallsIndex = (int)Recorder.DrawCalls;

    /// <summary>
    /// A null slot means the counter is not running, and LastValue then gives 0.
    /// </summary>
    private readonly ProfilerRecorder?[] recorders = new ProfilerRecorder?[MemoryCounters.Length + RenderCounters.Length];
    /// <summary>
    /// The mIsShow value the slots were last set up for; the draw-call slot does not depend on it.
    /// </summary>
    private bool statsRecording;

    /// <summary>
    /// Runs the recorders that what is on screen needs: collapsed, the header's draw calls only; expanded, every
    /// counter of the statistics text as well. Costly ones (memory, objects) are then measured by the engine at its
    /// half-second rate, the text's own refresh.
    /// </summary>
    internal void SyncRecorders()
    {
        // Update reads draw calls each frame even when collapsed, so this slot is filled before
        // the early return. It is empty only at first use or after DisposeRecorders.
        recorders[DrawCallsIndex] ??= ProfilerRecorder.StartNew(ProfilerCategory.Render, Names.DrawCallsCount, 1);
        if (statsRecording == mIsShow)
            return;
        statsRecording = mIsShow;
        for (int i = 0; i < recorders.Length; i++)
        {
            // Restarting this one on a toggle would throw away the sample the header reads.
            if (i == DrawCallsIndex)
                continue;
            recorders[i]?.Dispose();
            recorders[i] = null;
            if (!mIsShow)
                continue;
            // Slots past the memory counters map back to a render row: slot 23 gives 23 - 21 = 2,
            // Vertices. One sample of capacity is enough because only the last value is read.
            recorders[i] = i < MemoryCounters.Length
                ? ProfilerRecorder.StartNew(ProfilerCategory.Memory, MemoryCounters[i].Name, 1)
                : ProfilerRecorder.StartNew(ProfilerCategory.Render, RenderCounters[i - MemoryCounters.Length].Counter, 1);
        }
    }

    /// <summary>The recorders that are running.</summary>
    internal int RunningRecorders => recorders.Count(r => r is { IsRunning: true });

    private void DisposeRecorders()
    {
        for (int i = 0; i < recorders.Length; i++)
        {
            recorders[i]?.Dispose();
            recorders[i] = null;
        }
        // Without this reset, an overlay disabled while expanded would find statsRecording equal
        // to mIsShow when enabled again, and all slots but draw calls would stay null and read 0.
        statsRecording = false;
    }

    private long LastValue(Recorder which) => LastValue((int)which);

    // A recorder started this frame has no sample yet: its counter is read as it is now.
    private long LastValue(int index) => recorders[index] switch
    {
        null => 0,
        { Count: 0 } r => r.CurrentValue,
        var r => r.LastValue,
    };

    internal void RebuildStatsText()
    {
        // Syncing first lets a call made right after mIsShow changes find its recorders already
        // started.
        SyncRecorders();
        var sb = new StringBuilder(500);
        sb.Append("-------------FPS---------------\n");
        UpdateValue("targetFrameRate", Application.targetFrameRate, sb, false);
        UpdateValue("FPS", fps, sb, false);
        sb.Append("-------------Profiler------------\n");
        UpdateValue("MonoHeapReserved", Profiler.GetMonoHeapSizeLong(), sb, true);
        UpdateValue("MonoHeapUsed", Profiler.GetMonoUsedSizeLong(), sb, true);
        UpdateValue("Graphics", Profiler.GetAllocatedMemoryForGraphicsDriver(), sb, true);
        UpdateValue("TempAllocator", Profiler.GetTempAllocatorSize(), sb, true);
        UpdateValue("NativeReserved", Profiler.GetTotalReservedMemoryLong(), sb, true);
        UpdateValue("NativeUnused", Profiler.GetTotalUnusedReservedMemoryLong(), sb, true);
        UpdateValue("NativeAllocated", Profiler.GetTotalAllocatedMemoryLong(), sb, true);
        sb.Append("-------------Render------------\n");
        for (int i = 0; i < RenderCounters.Length; i++)
            UpdateValue(RenderCounters[i].Label, LastValue(MemoryCounters.Length + i), sb, false);
        sb.Append("-------------MemoryRecorder-----\n");
        for (int i = 0; i < MemoryCounters.Length; i++)
            UpdateValue(MemoryCounters[i].Name, LastValue(i), sb, MemoryCounters[i].IsSize);
        statsText = sb.ToString();
    }

    /// <summary>
    /// The key is both the printed label and the entry in profValues, so two lines with the same
    /// key would share one maximum. With a maximum of 300 so far, a value of 200 prints as Draw
    /// Calls:[200, 300].
    /// </summary>
    private ProfValue UpdateValue(string key, long value, StringBuilder sb, bool isTransToSizeStr)
    {
        if (!profValues.TryGetValue(key, out var v))
            profValues[key] = v = new ProfValue();
        v.current = value;
        v.max = Math.Max(v.max, value);
        if (isTransToSizeStr)
            sb.Append(key).Append(":[").Append(Size2String(v.current)).Append(", ").Append(Size2String(v.max)).Append("]\n");
        else
            sb.Append(CultureInfo.InvariantCulture, $"{key}:[{v.current}, {v.max}]\n");
        return v;
    }

    internal static string Size2String(long size) => SizeText.Short(size);
}
