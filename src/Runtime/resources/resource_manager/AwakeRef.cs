using Engine;

namespace XOrinCore;

/// <summary>
/// Sits on a parent and keeps the holders of children that have never been active; when the parent goes, it gives
/// their references back, which their own destruction never would.
/// </summary>
public class AwakeRef : MonoBehaviour, IAwakeRef
{
    private readonly HashSet<ResourceRef> SleepyRefs = new();

    /// <summary>Holders sleeping here now.</summary>
    public int SleepyCount => SleepyRefs.Count;

    public virtual void AddSleepy(ResourceRef rr) => SleepyRefs.Add(rr);

    public virtual void RemoveSleepy(ResourceRef rr) => SleepyRefs.Remove(rr);

    protected override void OnDestroy()
    {
        foreach (var rr in SleepyRefs.ToArray())
        {
            try { rr.DropReference(); }
            catch (Exception e) { ResourceManager.Error("AwakeRef: " + e); }
        }
        SleepyRefs.Clear();
    }
}
