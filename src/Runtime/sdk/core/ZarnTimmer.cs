using Engine;

namespace ZarnSpace;

/// <summary>
/// The SDK's callback timers, fired at the engine's fixed steps: each step drops finished and removed timers, then
/// fires every active timer that is due, at most once. Timers added during a step wait for the next one.
/// </summary>
[ZarnResPathAttr("zarn_timmer")]
[ZarnResTypeAttr(ZarnResType.Plain)]
public sealed partial class ZarnTimmer : ZarnSingleUI<ZarnTimmer>
{
    public delegate void TimerCallback();

    private List<TimmerEntity> timmers = new();
    private List<TimmerEntity> deleteTimmers = new();
    private List<TimmerEntity> removedTimmers = new();
    private object obj = new();

    // The active timers of the step being run: callbacks may add timers, and those wait for the next step.
    private readonly List<TimmerEntity> stepping = new();
    private int lastStepFrame = -1;

    /// <summary>Starts with empty lists; the SDK calls this once before it adds any timer.</summary>
    public void StartTimmer()
    {
        timmers = new List<TimmerEntity>();
        deleteTimmers = new List<TimmerEntity>();
        removedTimmers = new List<TimmerEntity>();
        obj = new object();
    }

    public void AddTimmer(TimmerEntity? entity)
    {
        if (entity == null)
            return;
        lock (obj)
            timmers.Add(entity);
    }

    /// <summary>Takes the timer out at the next step; it does not fire any more.</summary>
    public void RemoveTimmer(TimmerEntity? entity)
    {
        if (entity == null)
            return;
        lock (obj)
            removedTimmers.Add(entity);
    }

    /// <summary>Whether the timer is active (added, neither finished nor removed).</summary>
    public bool Has(TimmerEntity entity)
    {
        lock (obj)
            return timmers.Contains(entity) && !deleteTimmers.Contains(entity) && !removedTimmers.Contains(entity);
    }

    protected override void FixedUpdate()
    {
        lastStepFrame = Time.frameCount;
        Step();
    }

    // The engine runs no fixed steps while game time is paused; real-time timers still need their steps.
    protected override void Update()
    {
        if (Time.timeScale == 0f && lastStepFrame != Time.frameCount)
            Step();
    }

    private void Step()
    {
        lock (obj)
        {
            RemoveAll(deleteTimmers);
            RemoveAll(removedTimmers);
            stepping.Clear();
            stepping.AddRange(timmers);
            try
            {
                foreach (var timer in stepping)
                {
                    if (!removedTimmers.Contains(timer))
                        timer.Tick(deleteTimmers);
                }
            }
            finally
            {
                stepping.Clear();
            }
        }
    }

    private void RemoveAll(List<TimmerEntity> gone)
    {
        foreach (var timer in gone)
            timmers.Remove(timer);
        gone.Clear();
    }
}
