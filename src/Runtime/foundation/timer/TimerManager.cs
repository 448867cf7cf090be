using VAzir.Collections;
using FoundationLog = VAzir.Log.Log;

namespace VAzir.Timer;

/// <summary>Named repeating timers and one-shot delays, on real or scaled time.</summary>
/// <remarks>A timer with at most 1 s left is credited at every update; longer ones wait in buckets credited once per
/// 1 s, 10 s or 60 s of accumulated time, so thousands of long timers cost almost nothing per frame. Every bucket
/// exists for real and for scaled time. Every operation holds one re-entrant lock: callbacks run inside
/// <see cref="Update"/> and add or remove timers, and connections remove their time-outs from socket threads.</remarks>
public static class TimerManager
{
    private const int DelayNameWrap = 2147483646;

    private static readonly object LOCK = new();

    private static readonly Dictionary<string, VAzirTimer> X_CORE_TIMER_DIC = new();

    private static readonly VAzirQueue<VAzirTimer> QUEUE = new();
    private static readonly VAzirQueue<VAzirTimer> ONE_QUEUE = new();
    private static readonly VAzirQueue<VAzirTimer> TEN_QUEUE = new();
    private static readonly VAzirQueue<VAzirTimer> SIXTY_QUEUE = new();
    private static readonly VAzirQueue<VAzirTimer> SCALE_QUEUE = new();
    private static readonly VAzirQueue<VAzirTimer> ONE_SCALE_QUEUE = new();
    private static readonly VAzirQueue<VAzirTimer> TEN_SCALE_QUEUE = new();
    private static readonly VAzirQueue<VAzirTimer> SIXTY_SCALE_QUEUE = new();

    private static float ONE_TIMER;
    private static float TEN_TIMER;
    private static float SIXTY_TIMER;
    private static float ONE_SCALE_TIMER;
    private static float TEN_SCALE_TIMER;
    private static float SIXTY_SCALE_TIMER;

    private static IGetTime? GET_TIME;
    private static int ONLY_NUM;

    private static Thread? clockThread;

    /// <summary>Sets the time source. A <see cref="SystemGetTime"/> makes the manager update itself about every
    /// millisecond on a background thread; any other source is advanced by calling <see cref="Update"/>.</summary>
    public static void Init(IGetTime getTime)
    {
        ArgumentNullException.ThrowIfNull(getTime);
        lock (LOCK)
        {
            GET_TIME = getTime;
            if (getTime is not SystemGetTime)
                return;
            // One clock thread at a time: a second Init with a wall-clock source takes over the running thread
            // rather than starting another one that would update as well.
            if (clockThread is { IsAlive: true })
                return;
            clockThread = new Thread(RunClock) { IsBackground = true, Name = "TimerManager" };
            clockThread.Start();
        }
    }

    /// <summary>Adds a timer firing every <paramref name="delta"/> seconds until it is removed.</summary>
    public static void AddTimer(string timerName, float delta, bool bTimeScale, Action<VAzirTimer>? callBack)
    {
        ArgumentNullException.ThrowIfNull(timerName);
        lock (LOCK)
        {
            if (GET_TIME == null)
            {
                FoundationLog.Warning("TimerManage没有初始化");
                return;
            }
            if (X_CORE_TIMER_DIC.ContainsKey(timerName))
            {
                FoundationLog.Warning("timerName重复:" + timerName);
                return;
            }
            var timer = new VAzirTimer(timerName, delta, bTimeScale, callBack);
            Place(timer);
            X_CORE_TIMER_DIC.Add(timerName, timer);
        }
    }

    /// <summary>Calls <paramref name="call"/> once after <paramref name="delay"/> seconds. Returns the timer's name,
    /// with which <see cref="RemoveTimer"/> cancels the call.</summary>
    public static string DelayTimer(float delay, Action? call, bool bTimeScale)
    {
        lock (LOCK)
        {
            ONLY_NUM = ONLY_NUM >= DelayNameWrap ? 1 : ONLY_NUM + 1;
            string name = "TimerManage" + ONLY_NUM;
            AddTimer(name, delay, bTimeScale, _ =>
            {
                RemoveTimer(name);
                try
                {
                    call?.Invoke();
                }
                catch (Exception e)
                {
                    FoundationLog.Error("", e);
                }
            });
            return name;
        }
    }

    /// <summary>Restarts a timer with a new period, keeping its kind of time and its callback.</summary>
    public static void SetDelta(string timerName, float delta)
    {
        ArgumentNullException.ThrowIfNull(timerName);
        lock (LOCK)
        {
            if (!X_CORE_TIMER_DIC.Remove(timerName, out var old))
            {
                FoundationLog.Warning("找不到timerName:" + timerName);
                return;
            }
            old.bDel = true;
            AddTimer(timerName, delta, old.BTimeScale, old.CallBack);
        }
    }

    /// <summary>Removes a timer; its callback never runs again and the name is free at once.</summary>
    public static void RemoveTimer(string timerName)
    {
        ArgumentNullException.ThrowIfNull(timerName);
        lock (LOCK)
        {
            if (!X_CORE_TIMER_DIC.Remove(timerName, out var timer))
            {
                FoundationLog.Warning("找不到timerName:" + timerName);
                return;
            }
            timer.bDel = true;
        }
    }

    /// <summary>Advances every timer by the time the source reports for this update.</summary>
    /// <exception cref="InvalidOperationException"><see cref="Init"/> has not been called.</exception>
    public static void Update()
    {
        lock (LOCK)
        {
            var source = GET_TIME ?? throw new InvalidOperationException("TimerManager.Update before TimerManager.Init");
            source.SetTime();
            float unscaled = source.GetUnscaledTime();
            float scaled = source.GetTime();

            Advance(QUEUE, unscaled);
            Advance(SCALE_QUEUE, scaled);

            ONE_TIMER += unscaled;
            if (ONE_TIMER >= 1f)
            {
                Advance(ONE_QUEUE, ONE_TIMER);
                ONE_TIMER = 0f;
            }
            ONE_SCALE_TIMER += scaled;
            if (ONE_SCALE_TIMER >= 1f)
            {
                Advance(ONE_SCALE_QUEUE, ONE_SCALE_TIMER);
                ONE_SCALE_TIMER = 0f;
            }
            TEN_TIMER += unscaled;
            if (TEN_TIMER >= 10f)
            {
                Advance(TEN_QUEUE, TEN_TIMER);
                TEN_TIMER = 0f;
            }
            TEN_SCALE_TIMER += scaled;
            if (TEN_SCALE_TIMER >= 10f)
            {
                Advance(TEN_SCALE_QUEUE, TEN_SCALE_TIMER);
                TEN_SCALE_TIMER = 0f;
            }
            SIXTY_TIMER += unscaled;
            if (SIXTY_TIMER >= 60f)
            {
                Advance(SIXTY_QUEUE, SIXTY_TIMER);
                SIXTY_TIMER = 0f;
            }
            SIXTY_SCALE_TIMER += scaled;
            if (SIXTY_SCALE_TIMER >= 60f)
            {
                Advance(SIXTY_SCALE_QUEUE, SIXTY_SCALE_TIMER);
                SIXTY_SCALE_TIMER = 0f;
            }
        }
    }

    /// <summary>Forgets every timer; the accumulators keep their values.</summary>
    public static void Clear()
    {
        lock (LOCK)
        {
            foreach (var timer in X_CORE_TIMER_DIC.Values)
                timer.bDel = true;
            X_CORE_TIMER_DIC.Clear();
            QUEUE.Clear();
            ONE_QUEUE.Clear();
            TEN_QUEUE.Clear();
            SIXTY_QUEUE.Clear();
            SCALE_QUEUE.Clear();
            ONE_SCALE_QUEUE.Clear();
            TEN_SCALE_QUEUE.Clear();
            SIXTY_SCALE_QUEUE.Clear();
        }
    }

    /// <summary>Back to the state of a fresh process: no source, no timers, accumulators and delay counter at 0.</summary>
    internal static void Reset()
    {
        lock (LOCK)
        {
            Clear();
            ONE_TIMER = TEN_TIMER = SIXTY_TIMER = 0f;
            ONE_SCALE_TIMER = TEN_SCALE_TIMER = SIXTY_SCALE_TIMER = 0f;
            ONLY_NUM = 0;
            GET_TIME = null;
        }
    }

    internal static VAzirTimer? Find(string timerName)
    {
        lock (LOCK)
            return X_CORE_TIMER_DIC.GetValueOrDefault(timerName);
    }

    internal static int TimerCount
    {
        get
        {
            lock (LOCK)
                return X_CORE_TIMER_DIC.Count;
        }
    }

    internal static float OneTimer
    {
        get
        {
            lock (LOCK)
                return ONE_TIMER;
        }
    }

    internal static int DelayCounter
    {
        get
        {
            lock (LOCK)
                return ONLY_NUM;
        }
        set
        {
            lock (LOCK)
                ONLY_NUM = value;
        }
    }

    internal static bool IsClockRunning => clockThread is { IsAlive: true };

    // Credits every timer queued now; timers placed back into this bucket wait for its next advance.
    private static void Advance(VAzirQueue<VAzirTimer> queue, float credit)
    {
        for (int n = queue.Count; n > 0; n--)
        {
            var timer = queue.DequeueNode().Data();
            if (timer.bDel)
                continue;
            timer.UpdateTime(credit);
            // The callback may have removed the timer: then it is not queued again.
            if (!timer.bDel)
                Place(timer);
        }
    }

    private static void Place(VAzirTimer timer)
    {
        var source = GET_TIME!;
        float r = timer.remainingTime;
        bool scaled = timer.BTimeScale;
        VAzirQueue<VAzirTimer> queue;
        if (r <= 1f)
        {
            queue = scaled ? SCALE_QUEUE : QUEUE;
            timer.SetReplenishTime(0, scaled ? source.GetTime() : source.GetUnscaledTime());
        }
        else if (r <= 10f)
        {
            queue = scaled ? ONE_SCALE_QUEUE : ONE_QUEUE;
            timer.SetReplenishTime(1, scaled ? ONE_SCALE_TIMER : ONE_TIMER);
        }
        else if (r <= 60f)
        {
            queue = scaled ? TEN_SCALE_QUEUE : TEN_QUEUE;
            timer.SetReplenishTime(10, scaled ? TEN_SCALE_TIMER : TEN_TIMER);
        }
        else
        {
            queue = scaled ? SIXTY_SCALE_QUEUE : SIXTY_QUEUE;
            timer.SetReplenishTime(60, scaled ? SIXTY_SCALE_TIMER : SIXTY_TIMER);
        }
        queue.EnqueueNode(timer);
    }

    private static void RunClock()
    {
        while (true)
        {
            Thread.Sleep(1);
            lock (LOCK)
            {
                // Another source was installed since: the game now drives updates itself.
                if (GET_TIME is not SystemGetTime)
                {
                    clockThread = null;
                    return;
                }
            }
            try
            {
                Update();
            }
            catch (Exception e)
            {
                // An exception escaping a background thread would end the process.
                FoundationLog.Error("", e);
            }
        }
    }
}
