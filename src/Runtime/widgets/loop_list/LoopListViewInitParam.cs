namespace XOrinCore;

/// <summary>A loop list's tuning values, given to its initialisation.</summary>
public class LoopListViewInitParam
{
    /// <summary>How far beyond the start edge an item may lie before it is released.</summary>
    public float distanceForRecycle0 = 300f;

    /// <summary>How far beyond the start edge items are made ready.</summary>
    public float distanceForNew0 = 200f;

    public float distanceForRecycle1 = 300f;
    public float distanceForNew1 = 200f;
    public float smoothDumpRate = 0.3f;
    public float snapFinishThreshold = 0.01f;
    public float snapVecThreshold = 145f;
    public float itemDefaultWithPaddingSize = 20f;

    public static LoopListViewInitParam CopyDefaultInitParam() => new();
}
