using Assets.Scripts.ProfileStats;
using Engine;

namespace WindowHost;

/// <summary>
/// Prints "stats shown True|False" and "stats sample N" (the kinds in the sample) whenever the statistics overlay of
/// the object named "ProfileStats" changes them.
/// </summary>
public sealed class StatsPrinter : MonoBehaviour
{
    private ProfileStatsScript? overlay;
    private string? lastShown;
    private string? lastSample;

    protected override void Start() => overlay = GameObject.Find("ProfileStats")?.GetComponent<ProfileStatsScript>();

    protected override void Update()
    {
        if (overlay == null)
            return;
        var shown = "stats shown " + overlay.mIsShow;
        if (shown != lastShown)
            Program.Say(lastShown = shown);
        var sample = "stats sample " + overlay.mSampleInfoDict.Count;
        if (sample != lastSample)
            Program.Say(lastSample = sample);
    }
}
