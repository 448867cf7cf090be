using VAzir.Collections;
using FoundationLog = VAzir.Log.Log;

namespace VAzir.Timer;

/// <summary>A named repeating timer of <see cref="TimerManager"/>; it is its own queue node, so moving between
/// buckets allocates nothing.</summary>
public class VAzirTimer : IXCoreQueueNode<VAzirTimer>
{
    private readonly string mTimerName;
    private readonly float mDelta;
    private readonly bool mBTimeScale;
    private readonly Action<VAzirTimer>? mCallBack;

    internal float remainingTime;
    internal float mDeltaTime;
    internal bool bDel;
    internal float mReplenishTime;
    internal byte mType;
    private IXCoreQueueNode<VAzirTimer>? mNext;

    internal VAzirTimer(string timerName, float delta, bool bTimeScale, Action<VAzirTimer>? callBack)
    {
        mTimerName = timerName;
        mDelta = delta;
        mBTimeScale = bTimeScale;
        mCallBack = callBack;
        remainingTime = delta;
    }

    public string TimerName => mTimerName;

    /// <summary>Seconds credited since the last firing: inside the callback, how long the period really took.</summary>
    public float DeltaTime => mDeltaTime;

    public bool BTimeScale => mBTimeScale;

    public Action<VAzirTimer>? CallBack => mCallBack;

    internal float Delta => mDelta;

    public IXCoreQueueNode<VAzirTimer>? Next() => mNext;

    public void SetNext(IXCoreQueueNode<VAzirTimer>? node) => mNext = node;

    public VAzirTimer Data() => this;

    /// <summary>Unlinks this node and every node after it (iteratively: a bucket may hold thousands of timers).</summary>
    public void ClearNext()
    {
        IXCoreQueueNode<VAzirTimer>? node = this;
        while (node != null)
        {
            var next = node.Next();
            node.SetNext(null);
            node = next;
        }
    }

    /// <summary>Records the bucket the timer joins and the time to hold back from its next credit; a timer that
    /// stays in the same kind of bucket keeps what it has.</summary>
    public void SetReplenishTime(byte type, float replenishTime)
    {
        if (type == mType)
            return;
        mType = type;
        mReplenishTime = replenishTime;
    }

    /// <summary>Credits <paramref name="time"/> seconds; fires at most once per credit, and overshoot is not carried.</summary>
    internal void UpdateTime(float time)
    {
        if (mReplenishTime > 0f)
        {
            time -= mReplenishTime;
            mReplenishTime = 0f;
        }
        remainingTime -= time;
        mDeltaTime += time;
        if (remainingTime > 0f)
            return;
        try
        {
            mCallBack?.Invoke(this);
        }
        catch (Exception e)
        {
            FoundationLog.Error("", e);
        }
        remainingTime = mDelta;
        mDeltaTime = 0f;
    }
}
