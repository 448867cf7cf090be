using System.Diagnostics.CodeAnalysis;
using Assets.Scripts.ProfileStats;
using Engine;

namespace Assets.script.ProfileStats;

/// <summary>
/// The process-wide free lists of sample items and sample records. Whatever is given back is cleared first; a
/// record or item given back twice is kept once, so it can never be handed out to two holders.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "Process-wide: its free lists live as long as the process.")]
public class SampleFactory
{
    private static SampleFactory? __instance;

    private readonly ObjectPool<SampleItem> mSampleItemPool =
        new(static () => new SampleItem(), actionOnRelease: static item => item.Clear(), defaultCapacity: 8096, maxSize: 65535);

    private readonly ObjectPool<SampleInfo> mSampleInfoPool =
        new(static () => new SampleInfo(), actionOnRelease: static info => info.Clear(), defaultCapacity: 10, maxSize: 10000);

    public static SampleFactory Instance => __instance ??= new SampleFactory();

    /// <summary>Forgets the factory and its pooled samples.</summary>
    internal static void Reset() => __instance = null;

    /// <summary>Items kept for reuse.</summary>
    internal int KeptItemCount => mSampleItemPool.CountInactive;

    /// <summary>Records kept for reuse.</summary>
    internal int KeptInfoCount => mSampleInfoPool.CountInactive;

    public SampleItem GetSampleItem() => mSampleItemPool.Get();

    public void ReturnSampleItem(SampleItem item) => mSampleItemPool.Release(item);

    public SampleInfo GetSampleInfo() => mSampleInfoPool.Get();

    public void ReturnSampleInfo(SampleInfo item) => mSampleInfoPool.Release(item);

    /// <summary>Drops everything both free lists keep.</summary>
    public void Clear()
    {
        mSampleItemPool.Clear();
        mSampleInfoPool.Clear();
    }
}
