namespace RemotePackage;

/// <summary>
/// Hands out byte quotas per one-second window to its members (downloaders and child limiters). Limiters form a
/// tree: a quota granted below is also spent from every limiter above. Quotas are asked for from download
/// threads; <see cref="Tick"/> runs on the main thread.
/// </summary>
public class SpeedLimiter : ISpeedRestricted
{
    /// <summary>The speed that means no limit.</summary>
    public const int Unlimited = int.MaxValue;

    private float useTick;
    private int totalSpeed;
    private readonly List<ISpeedRestricted> speedRestrictedList = new();
    private readonly List<ISpeedRestricted> canTrafficList = new();
    private bool isFirstUseAfterEmpty;
    private int nowUsedQuota;
    private volatile int everyDefaultQuota;
    private SpeedLimiter? speedLimit;
    private readonly HashSet<SpeedLimiter> children = new();
    private SpeedLimiter[]? childSnapshot;
    private readonly object locker = new();

    public SpeedLimiter() => Reset();

    /// <summary>As made: no limit, no members, no parent or children, a new window.</summary>
    internal void Reset()
    {
        lock (locker)
        {
            useTick = 0f;
            totalSpeed = Unlimited;
            speedRestrictedList.Clear();
            canTrafficList.Clear();
            isFirstUseAfterEmpty = false;
            nowUsedQuota = 0;
            everyDefaultQuota = 0;
            speedLimit = null;
            children.Clear();
            childSnapshot = null;
        }
    }

    /// <summary>Bytes allowed per window; a value of 0 or less means no limit.</summary>
    public virtual int Speed
    {
        get => totalSpeed;
        set
        {
            lock (locker)
            {
                totalSpeed = value <= 0 ? Unlimited : value;
                everyDefaultQuota = 0;
            }
        }
    }

    /// <summary>As a member of its parent: what is left of this window.</summary>
    int ISpeedRestricted.BufferLength
    {
        get
        {
            lock (locker)
                return totalSpeed - nowUsedQuota;
        }
    }

    /// <summary>The parent limiter; setting it moves this limiter from the old parent's children to the new one's.</summary>
    public virtual SpeedLimiter? SpeedLimit
    {
        get => speedLimit;
        set
        {
            var old = speedLimit;
            if (ReferenceEquals(old, value))
                return;
            speedLimit = value;
            old?.RemoveChild(this);
            value?.AddChild(this);
        }
    }

    /// <summary>Bytes granted in the current window.</summary>
    public int UsedQuota
    {
        get
        {
            lock (locker)
                return nowUsedQuota;
        }
    }

    /// <summary>One member's share of the window: the speed split evenly over the members.</summary>
    public int StandardQuotaPerSecond
    {
        get
        {
            int cached = everyDefaultQuota;
            if (cached > 0)
                return cached;
            lock (locker)
            {
                int count = Math.Max(speedRestrictedList.Count, 1);
                everyDefaultQuota = totalSpeed / count;
                return everyDefaultQuota;
            }
        }
    }

    /// <summary>Adds a child limiter as a member and makes this limiter its parent; false when it already is a child.</summary>
    public bool AddChild(SpeedLimiter child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (ReferenceEquals(child, this))
            throw new ArgumentException("a limiter cannot be its own child", nameof(child));
        lock (locker)
        {
            childSnapshot = null;
            if (!children.Add(child))
                return false;
            if (!speedRestrictedList.Contains(child))
                speedRestrictedList.Add(child);
            everyDefaultQuota = 0;
        }
        child.SpeedLimit = this;
        return true;
    }

    /// <summary>Removes a child limiter; it is left without a parent.</summary>
    public bool RemoveChild(SpeedLimiter child)
    {
        ArgumentNullException.ThrowIfNull(child);
        lock (locker)
        {
            childSnapshot = null;
            if (!children.Remove(child))
                return false;
            speedRestrictedList.Remove(child);
            canTrafficList.Remove(child);
            everyDefaultQuota = 0;
        }
        if (ReferenceEquals(child.speedLimit, this))
            child.SpeedLimit = null;
        return true;
    }

    public void AddSpeedRestricted(ISpeedRestricted member)
    {
        if (member == null)
            throw new ArgumentException("不存在的下载器添加到限速器中");
        lock (locker)
        {
            if (speedRestrictedList.Contains(member))
                return;
            speedRestrictedList.Add(member);
            everyDefaultQuota = 0;
        }
    }

    public void RemveSpeedRestricted(ISpeedRestricted member)
    {
        if (member == null)
            throw new ArgumentException("不存在的下载器从限速器中移除");
        lock (locker)
        {
            if (speedRestrictedList.Remove(member))
                everyDefaultQuota = 0;
            canTrafficList.Remove(member);
        }
    }

    /// <summary>
    /// The bytes <paramref name="member"/> may transfer now, at most <paramref name="everyMax"/>. A member asking for
    /// the first time in a window gets 0 unless every member asked in the window before.
    /// </summary>
    public int GetQuota(ISpeedRestricted member, int everyMax)
    {
        if (member == null)
            throw new ArgumentException("不存在的下载器在获取限速");
        // The parent is asked under this limiter's monitor: monitors are always taken child before parent.
        lock (locker)
        {
            if (!speedRestrictedList.Contains(member))
                throw new InvalidOperationException("限速器未管理的对象在获取限速");
            if (!canTrafficList.Contains(member))
            {
                canTrafficList.Add(member);
                if (!isFirstUseAfterEmpty)
                    return 0;
            }
            int room = totalSpeed - nowUsedQuota;
            if (room < 1)
                return 0;
            int cap = StandardQuotaPerSecond;
            if (room < cap)
                cap = room;
            if (cap == 0)
                cap = 1;
            int quota = Math.Min(everyMax, member.BufferLength);
            if (quota < 0)
                quota = 0;
            if (quota > cap)
                quota = cap;
            var parent = speedLimit;
            if (parent != null)
                quota = Math.Max(parent.GetQuota(this, quota), 0);
            nowUsedQuota = (int)Math.Min((long)nowUsedQuota + quota, int.MaxValue);
            return quota;
        }
    }

    /// <summary>Advances the window by <paramref name="delay"/> seconds, children first; a full second starts a new
    /// window (time beyond the second is not carried over).</summary>
    public void Tick(float delay)
    {
        SpeedLimiter[] childList;
        // A snapshot made again only when the children change: the tick runs every frame.
        lock (locker)
            childList = childSnapshot ??= children.Count == 0 ? Array.Empty<SpeedLimiter>() : children.ToArray();
        // Children tick outside this monitor: their own monitor is taken before a parent's, never after.
        foreach (var child in childList)
            child.Tick(delay);

        useTick += delay;
        if (useTick < 1f)
            return;
        lock (locker)
        {
            if (canTrafficList.Count == speedRestrictedList.Count)
            {
                canTrafficList.Clear();
                isFirstUseAfterEmpty = true;
            }
            else
            {
                var asked = canTrafficList.ToArray();
                canTrafficList.Clear();
                foreach (var member in speedRestrictedList)
                {
                    if (Array.IndexOf(asked, member) >= 0)
                        canTrafficList.Add(member);
                }
                isFirstUseAfterEmpty = false;
            }
            nowUsedQuota = 0;
        }
        useTick = 0f;
    }
}
