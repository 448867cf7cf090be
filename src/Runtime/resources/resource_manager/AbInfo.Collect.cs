/*
 * Measures the run-time memory of the assets in each bundle loaded during a sampling session.
 * SwitchCollect opens a session by resetting the totals and closes it by logging them; in between,
 * OnAbLoaded hands each loaded bundle to Sample. The totals are static, shared by all records, and
 * entry i of abPathList belongs to entry i of abSizeList.
 */
using System.Text;
using Engine;

namespace XOrinCore;

public partial class AbInfo
{
    /// <summary>While on, every bundle that finishes loading is measured (its assets' run-time memory).</summary>
    public static bool EnableCollect;

    public static int abNum;
    public static long abSizeTotal;
    public static List<string> abPathList = new();
    public static List<long> abSizeList = new();

    /// <summary>Turns sampling on (starting afresh) or off (writing the result to the console).</summary>
    public static void SwitchCollect(bool start)
    {
        Debug.LogError(string.Format("[AbInfo.SwitchCollect]:  {0} --> {1}", EnableCollect, start));
        // Repeating the current setting neither wipes a running session nor prints a second
        // report.
        if (EnableCollect == start)
            return;
        EnableCollect = start;
        if (start)
        {
            abNum = 0;
            abSizeTotal = 0;
            abPathList = new List<string>();
            abSizeList = new List<long>();
            return;
        }
        var text = new StringBuilder();
        text.AppendFormat("采样结果:\nab数量:  {0}\n总大小:  {1}", abNum, abSizeTotal);
        for (int i = 0; i < abPathList.Count && i < abSizeList.Count; i++)
            text.Append('\n').AppendFormat("{0}\t{1}", abPathList[i], abSizeList[i]);
        Debug.LogError(text.ToString());
    }

    /// <summary>
    /// Loads each asset synchronously to measure it. A bundle released and loaded again within a
    /// session is counted twice.
    /// </summary>
    private void Sample(AssetBundle bundle)
    {
        long size = 0;
        foreach (var name in bundle.GetAllAssetNames())
        {
            var asset = bundle.LoadAsset(name);
            if (asset != null)
                size += Profiler.GetRuntimeMemorySizeLong(asset);
        }
        abNum++;
        abSizeTotal += size;
        abPathList.Add(Path);
        abSizeList.Add(size);
    }
}
