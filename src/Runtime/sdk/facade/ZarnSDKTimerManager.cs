using Engine;

namespace ZarnSpace;

/// <summary>
/// The executors' frame timers, on the object "ZarnSDKTimerManager" (kept across scene changes): once per frame, on
/// real time, each timer whose duration has passed completes; a repeating one then starts again from that frame.
/// </summary>
public sealed class ZarnSDKTimerManager : MonoBehaviour
{
    public const string ObjectName = "ZarnSDKTimerManager";

    private static ZarnSDKTimerManager? instance;

    private readonly List<Timer> timers = new();
    private readonly List<Timer> stepping = new();

    /// <summary>One registered timer; <see cref="Cancel"/> stops it before its next completion.</summary>
    public sealed class Timer
    {
        internal Timer(float duration, Action onComplete, bool isLooped)
        {
            Duration = duration;
            OnComplete = onComplete;
            IsLooped = isLooped;
            StartedAt = Now;
        }

        public float Duration { get; }

        public bool IsLooped { get; }

        public bool IsCancelled { get; private set; }

        internal Action OnComplete { get; }

        internal double StartedAt { get; set; }

        public void Cancel() => IsCancelled = true;
    }

    public static ZarnSDKTimerManager Instance
    {
        get
        {
            if (instance)
                return instance!;
            var go = GameObject.Find(ObjectName) ?? new GameObject(ObjectName);
            DontDestroyOnLoad(go);
            instance = go.GetOrAddComponent<ZarnSDKTimerManager>();
            return instance;
        }
    }

    private static double Now => Time.realtimeSinceStartupAsDouble;

    public Timer Register(float duration, Action onComplete, bool isLooped)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var timer = new Timer(duration, onComplete, isLooped);
        timers.Add(timer);
        return timer;
    }

    protected override void Update()
    {
        double now = Now;
        stepping.Clear();
        stepping.AddRange(timers);
        foreach (var timer in stepping)
        {
            if (timer.IsCancelled || now - timer.StartedAt < timer.Duration)
                continue;
            if (timer.IsLooped)
                timer.StartedAt = now;
            else
                timer.Cancel();
            try
            {
                timer.OnComplete();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        stepping.Clear();
        timers.RemoveAll(static t => t.IsCancelled);
    }

    /// <summary>Forgets the timer object (a new run in the same process).</summary>
    internal static void Reset() => instance = null;
}
