namespace Assets.Scripts.ProfileStats;

/// <summary>A row of the statistics overlay: the sample record of one object kind.</summary>
public class TreeNodeForGui : TreeNode
{
    private SampleInfo? mSampleInfo;

    public TreeNodeForGui(SampleInfo? sampleInfo, TreeNode? parent) : base(parent) => mSampleInfo = sampleInfo;

    /// <summary>Whether the row is drawn.</summary>
    public bool IsShow { get; set; }

    public void SetSampleInfo(SampleInfo? sampleInfo) => mSampleInfo = sampleInfo;

    public SampleInfo? GetSampleInfo() => mSampleInfo;
}
