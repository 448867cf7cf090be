/*
 * Keeps the list of calls that are due at some scaled time. Schedule resolves the method once and
 * adds an entry, Cancel only marks entries, and Run makes the due calls before removing the marked
 * ones. Invoked methods can therefore schedule or cancel while Run is still walking the list.
 */
using System.Reflection;

namespace Engine;

/// <summary>Delayed and repeating calls of behaviour methods by name, in scaled time.</summary>
internal sealed class Invokes
{
    private sealed class Entry
    {
        public required MonoBehaviour Owner;
        public required string Method;
        public required MethodInfo Target;
        public double At;
        public float Repeat;
        public bool Cancelled;
    }

    private readonly List<Entry> entries = new();

    public void Schedule(MonoBehaviour owner, string method, float delay, float repeat)
    {
        MethodInfo? target = null;
        foreach (var m in Messaging.Find(owner.GetType(), method))
        {
            // Run passes no arguments, so one-argument overloads found under the same name are
            // passed over.
            if (m.GetParameters().Length == 0)
            {
                target = m;
                break;
            }
        }
        if (target == null)
        {
            Debug.LogError($"Trying to Invoke method: {owner.GetType().Name}.{method} couldn't be called.");
            return;
        }
        entries.Add(new Entry { Owner = owner, Method = method, Target = target, At = Time.timeAsDouble + Math.Max(0f, delay), Repeat = repeat });
    }

    public void Cancel(MonoBehaviour owner, string? method)
    {
        foreach (var e in entries)
        {
            if (ReferenceEquals(e.Owner, owner) && (method == null || e.Method == method))
                e.Cancelled = true;
        }
    }

    public bool IsInvoking(MonoBehaviour owner, string? method)
    {
        foreach (var e in entries)
        {
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (method == null || e.Method == method))
                return true;
        }
        return false;
    }

    public void Run()
    {
        if (entries.Count == 0)
            return;
        double now = Time.timeAsDouble;
        // Fixed before the loop, so entries added by an invoked method wait for the next Run, even
        // with zero delay.
        int count = entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = entries[i];
            if (e.Cancelled || e.At > now)
                continue;
            if (e.Owner.destroyed)
            {
                e.Cancelled = true;
                continue;
            }
            // Updated before the call, so the method can cancel its own repeat. At most one call
            // is made per Run: with At 1.0, Repeat 0.5 and now 2.2, At becomes 1.5 and the next
            // Run calls again.
            if (e.Repeat > 0f)
                e.At += e.Repeat;
            else
                e.Cancelled = true;
            try
            {
                e.Target.Invoke(e.Owner, null);
            }
            catch (TargetInvocationException ex)
            {
                Debug.LogException(ex.InnerException ?? ex);
            }
        }
        entries.RemoveAll(static e => e.Cancelled);
    }

    public void Clear() => entries.Clear();
}
