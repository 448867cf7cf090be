namespace Engine;

/// <summary>The names of the counters the engine feeds to <see cref="ProfilerRecorder"/>s.</summary>
public static class ProfilerCounterNames
{
    // Render: what the frame drew.
    public const string SetPassCallsCount = "SetPass Calls Count";
    public const string DrawCallsCount = "Draw Calls Count";
    public const string VerticesCount = "Vertices Count";

    // Memory: the process, the managed heap, graphics data and the loaded objects.
    public const string TotalUsedMemory = "Total Used Memory";
    public const string TotalReservedMemory = "Total Reserved Memory";
    public const string GcUsedMemory = "GC Used Memory";
    public const string GcReservedMemory = "GC Reserved Memory";
    public const string GfxUsedMemory = "Gfx Used Memory";
    public const string GfxReservedMemory = "Gfx Reserved Memory";
    public const string SystemUsedMemory = "System Used Memory";
    public const string TextureCount = "Texture Count";
    public const string TextureMemory = "Texture Memory";
    public const string MeshCount = "Mesh Count";
    public const string MeshMemory = "Mesh Memory";
    public const string MaterialCount = "Material Count";
    public const string MaterialMemory = "Material Memory";
    public const string AnimationClipCount = "AnimationClip Count";
    public const string AnimationClipMemory = "AnimationClip Memory";
    public const string AssetCount = "Asset Count";

    /// <summary>The number of loaded scene objects (<see cref="GameObject"/>s).</summary>
    public const string GameObjectCount = "GameObject Count";

    /// <summary>Scene objects and their components.</summary>
    public const string SceneObjectCount = "Scene Object Count";

    public const string ObjectCount = "Object Count";
    public const string GcAllocationInFrameCount = "GC Allocation In Frame Count";
    public const string GcAllocatedInFrame = "GC Allocated In Frame";

    /// <summary>
    /// Counters that only a native engine can measure: state changes of a GPU pipeline and single managed
    /// allocations. Their recorders are not <see cref="ProfilerRecorder.Valid"/> and read 0.
    /// </summary>
    public static IReadOnlyList<string> NotSupported { get; } = new[] { SetPassCallsCount, GcAllocationInFrameCount };
}
