/*
 * Holds one sample of the loaded objects of a type, keyed by instance id, and builds the overlay's
 * row texts from it on demand. Init sets the type, TakeSample then brings the items in line with
 * the engine, and AddSample lets a caller fill the record by hand. DirtySample drops the cached
 * texts and the total; GetHeadStr and GetSamplesStr rebuild their text at the next read. Items
 * come from SampleFactory and go back to it in TakeSample or Clear, unless the record is marked as
 * borrowing.
 */
using System.Globalization;
using System.Text;
using Assets.script.ProfileStats;
using Engine;
using Engine.Orin.GUIExtensions;

namespace Assets.Scripts.ProfileStats;

/// <summary>
/// The loaded objects of one kind in one sample, by instance id, with their total size and cached row texts.
/// A record owns its items and gives them back to <see cref="SampleFactory"/> when cleared, unless it only borrows
/// them (a difference record, <see cref="DisableReturnSampleItem"/>).
/// </summary>
public class SampleInfo
{
    private static readonly Comparison<SampleItem> SampleOrder = OnSampleSort;

    private Type? mType;
    private string? mTypeName;
    private readonly Dictionary<int, SampleItem> mSampleDict = new();
    /// <summary>
    /// Running total kept beside the items rather than summed on read; DirtySample sets it to 0
    /// while the items stay.
    /// </summary>
    private long mSampleSize;
    private bool mIsHeadDirty;
    private bool mIsSampleDirty;
    private string? mHeadStr;
    private string? mSamplesStr;
    private bool mDisableReturnSampleItem;

    /// <summary>
    /// Clear raises both dirty flags, so a new record builds its texts at the first read instead of
    /// returning null.
    /// </summary>
    public SampleInfo() => Clear();

    public Dictionary<int, SampleItem> SampleDict => mSampleDict;

    /// <summary>Marks the items as borrowed: clearing the record then leaves them with their owner.</summary>
    public bool DisableReturnSampleItem
    {
        // Clear sets this back to false, so a record taken from the pool again must be marked anew
        // before it borrows items.
        set => mDisableReturnSampleItem = value;
    }

    public void Init(Type type)
    {
        mType = type;
        mTypeName = type.Name;
    }

    /// <summary>
    /// Also runs when the factory takes the record back. The items must be returned before the
    /// dictionary is emptied, and the borrow flag may be reset only after it has been tested.
    /// </summary>
    public void Clear()
    {
        mType = null;
        mTypeName = null;
        DirtySample();
        if (!mDisableReturnSampleItem)
            ReturnAllSampleItem();
        mSampleDict.Clear();
        mDisableReturnSampleItem = false;
    }

    public void DirtySample()
    {
        mIsHeadDirty = true;
        mIsSampleDirty = true;
        mHeadStr = null;
        mSamplesStr = null;
        mSampleSize = 0;
    }

    /// <summary>Refreshes the record in place from the engine's loaded objects of its kind: gone ones leave, new ones join.</summary>
    public void TakeSample()
    {
        DirtySample();
        // A record without a type keeps its items but reports size 0, as DirtySample has already
        // run.
        if (mType == null)
            return;
        var factory = SampleFactory.Instance;
        var found = ListPool<EngineObject>.Get();
        var ids = HashSetPool<int>.Get();
        var gone = ListPool<SampleItem>.Get();
        try
        {
            Resources.FindObjectsOfTypeAll(mType, found);
            foreach (var o in found)
                ids.Add(o.GetInstanceID());
            // Vanished items are gathered first and removed in a second loop, so the dictionary is
            // not changed while it is being walked.
            foreach (var item in mSampleDict.Values)
            {
                if (!ids.Contains(item.HashCode))
                    gone.Add(item);
            }
            foreach (var item in gone)
            {
                // The removal must come before the return, because the pool clears the item and
                // its HashCode, the key needed here, becomes 0.
                mSampleDict.Remove(item.HashCode);
                if (!mDisableReturnSampleItem)
                    factory.ReturnSampleItem(item);
            }
            long total = 0;
            foreach (var o in found)
            {
                long size = Profiler.GetRuntimeMemorySizeLong(o);
                total += size;
                if (mSampleDict.TryGetValue(o.GetInstanceID(), out var item))
                {
                    // Only the size of a known object is refreshed; its Name and Highlight stay as
                    // they were.
                    item.Size = size;
                    continue;
                }
                item = factory.GetSampleItem();
                item.HashCode = o.GetInstanceID();
                item.Name = o.name;
                item.Type = o.GetType().Name;
                item.Size = size;
                AddSample(item);
            }
            // Replaces what AddSample summed, which covers new items only. With a kept object of
            // 100 bytes and a new one of 40, mSampleSize stands at 40 here and becomes 140.
            mSampleSize = total;
        }
        finally
        {
            // Runs on an exception too, so the borrowed collections get back to their pools.
            ListPool<EngineObject>.Release(found);
            HashSetPool<int>.Release(ids);
            ListPool<SampleItem>.Release(gone);
        }
    }

    /// <summary>
    /// The id must not be in the record yet, since Dictionary.Add throws on a key it already holds.
    /// </summary>
    public void AddSample(SampleItem item)
    {
        mSampleSize += item.Size;
        mSampleDict.Add(item.HashCode, item);
    }

    /// <summary>
    /// Raises the total without keeping the item, so GetCount does not change.
    /// </summary>
    public void AddSampleSize(SampleItem item) => mSampleSize += item.Size;

    public Type? GetSampleType() => mType;

    public string? GetTypeName() => mTypeName;

    public int GetCount() => mSampleDict.Count;

    public long GetSize() => mSampleSize;

    /// <summary>The row's title: kind, object count and total size.</summary>
    public string GetHeadStr()
    {
        if (mIsHeadDirty)
        {
            mIsHeadDirty = false;
            mHeadStr = string.Format(CultureInfo.InvariantCulture, "{0}\t\b{1}\t\b{2}\n", mTypeName, mSampleDict.Count, Size2String(mSampleSize));
        }
        return mHeadStr!;
    }

    /// <summary>One line per object, largest first.</summary>
    public string GetSamplesStr()
    {
        if (mIsSampleDirty)
        {
            mIsSampleDirty = false;
            var items = ListPool<SampleItem>.Get();
            try
            {
                // Sorts a pooled copy; the dictionary itself has no row order.
                items.AddRange(mSampleDict.Values);
                items.Sort(SampleOrder);
                // A record for the base type mixes classes, so its rows carry a class column that
                // other records leave out.
                bool everyObject = mType == typeof(EngineObject);
                var sb = new StringBuilder(items.Count * 32);
                foreach (var item in items)
                {
                    string size = Size2String(item.Size);
                    if (item.Highlight)
                        size = "<color=yellow>" + size + "</color>";
                    if (everyObject)
                        sb.Append(item.Name).Append("\t\b").Append(item.Type).Append("\t\b").Append(size).Append('\n');
                    else
                        sb.Append(item.Name).Append("\t\b").Append(size).Append('\n');
                }
                mSamplesStr = sb.ToString();
            }
            finally
            {
                ListPool<SampleItem>.Release(items);
            }
        }
        return mSamplesStr!;
    }

    /// <summary>
    /// Leaves the cleared items in the dictionary, so the caller must empty it straight afterwards.
    /// </summary>
    private void ReturnAllSampleItem()
    {
        if (mSampleDict.Count == 0)
            return;
        var factory = SampleFactory.Instance;
        foreach (var item in mSampleDict.Values)
            factory.ReturnSampleItem(item);
    }

    /// <summary>
    /// Comparing b with a puts larger sizes first: 300 comes before 200. Equal sizes fall back to
    /// class name, then object name, both ascending in the current culture's order.
    /// </summary>
    private static int OnSampleSort(SampleItem a, SampleItem b)
    {
        int c = b.Size.CompareTo(a.Size);
        if (c != 0)
            return c;
        c = string.Compare(a.Type, b.Type, StringComparison.CurrentCulture);
        return c != 0 ? c : string.Compare(a.Name, b.Name, StringComparison.CurrentCulture);
    }

    internal static string Size2String(long size) => SizeText.Long(size);
}
