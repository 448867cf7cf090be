using Assets.script.ProfileStats;
using Engine;

namespace Assets.Scripts.ProfileStats;

public partial class ProfileStatsScript
{
    // The kinds a sample walks, in the overlay's order. This engine has no cube maps or cube map arrays, mesh
    // renderers and filters, lights, legacy animation components, shader variant collections, 2D texture arrays,
    // lighting settings, skyboxes or flare layers: those kinds would always be empty, so they are not walked.
    internal static readonly Type[] SampleKinds =
    {
        typeof(RenderTexture), typeof(Texture2D), typeof(Font), typeof(AssetBundle), typeof(Shader), typeof(Mesh),
        typeof(Material), typeof(MonoBehaviour), typeof(Camera), typeof(Transform), typeof(GameObject),
        typeof(EngineObject), typeof(AnimationClip), typeof(AudioClip), typeof(ParticleSystem),
    };

    private static readonly Comparison<TreeNode> RowOrder = CompareRows;

    internal void TakeAllSample(Dictionary<Type, SampleInfo> dict)
    {
        foreach (var kind in SampleKinds)
            TakeSample(kind, dict);
    }

    private static void TakeSample(Type type, Dictionary<Type, SampleInfo> dict)
    {
        if (!dict.TryGetValue(type, out var info))
        {
            info = SampleFactory.Instance.GetSampleInfo();
            info.Init(type);
            dict.Add(type, info);
        }
        info.TakeSample();
    }

    internal static void ClearSample(Dictionary<Type, SampleInfo> dict)
    {
        var factory = SampleFactory.Instance;
        foreach (var info in dict.Values)
            factory.ReturnSampleInfo(info);
        dict.Clear();
    }

    /// <summary>Points the rows at the sample's records, or, with a compare sample, at what is new in it.</summary>
    internal void UpdateShowSampleDict()
    {
        var factory = SampleFactory.Instance;
        mShowSampleInfoDict.Clear();
        foreach (var cached in mCacheSampelInfoList)
            factory.ReturnSampleInfo(cached);
        mCacheSampelInfoList.Clear();
        if (mLastSampleInfoDict.Count > 0)
        {
            foreach (var (kind, compare) in mLastSampleInfoDict)
            {
                if (!mSampleInfoDict.TryGetValue(kind, out var sample))
                {
                    mShowSampleInfoDict[kind] = compare;
                    continue;
                }
                SampleInfo? diff = null;
                foreach (var item in compare.SampleDict.Values)
                {
                    if (sample.SampleDict.ContainsKey(item.HashCode))
                        continue;
                    if (diff == null)
                    {
                        diff = factory.GetSampleInfo();
                        diff.Init(kind);
                        diff.DisableReturnSampleItem = true;
                        mShowSampleInfoDict[kind] = diff;
                        mCacheSampelInfoList.Add(diff);
                    }
                    diff.AddSample(item);
                }
            }
        }
        else
        {
            foreach (var (kind, sample) in mSampleInfoDict)
                mShowSampleInfoDict[kind] = sample;
        }
        // Every row is hidden and forgets its record (which may be back in the pool), then the shown ones are set.
        foreach (var child in m_root.GetChildren())
        {
            var row = (TreeNodeForGui)child;
            row.IsShow = false;
            row.SetSampleInfo(null);
        }
        foreach (var (kind, info) in mShowSampleInfoDict)
        {
            var row = (TreeNodeForGui?)m_root.GetChildByName(kind.Name);
            if (row == null)
            {
                row = new TreeNodeForGui(info, null);
                row.SetName(kind.Name);
                m_root.AddChild(row);
            }
            row.IsShow = true;
            row.SetSampleInfo(info);
        }
        m_root.GetChildren().Sort(RowOrder);
    }

    // Larger totals first, equal ones by kind name; hidden rows last.
    private static int CompareRows(TreeNode a, TreeNode b)
    {
        var x = ((TreeNodeForGui)a).GetSampleInfo();
        var y = ((TreeNodeForGui)b).GetSampleInfo();
        if ((x == null) != (y == null))
            return x == null ? 1 : -1;
        if (x != null && y != null)
        {
            int c = y.GetSize().CompareTo(x.GetSize());
            if (c != 0)
                return c;
        }
        return string.CompareOrdinal(a.GetName(), b.GetName());
    }
}
