namespace Engine;

/// <summary>
/// The engine's analytics client. Events are tracked at once into a bounded queue (oldest dropped when full, with
/// one warning) and, once <see cref="Start"/> has named the app and the collector, posted in batches
/// <c>{"app_id", "events": [{"type", "event", "time", "distinct_id", "account_id", "properties"}]}</c> to the
/// collector's "/sync" by a background task that retries failed batches with a capped delay. Events tracked before
/// <see cref="Start"/> wait and go after it, in order. No call throws to its caller, and nothing the sending meets
/// ends the process.
/// </summary>
public static class AnalyticsClient
{
    public const string AppStartEvent = "ta_app_start";
    public const string AppEndEvent = "ta_app_end";

    private static readonly object Gate = new();
    private static readonly AnalyticsQueue Queue = new();
    private static AnalyticsSender? sender;
    private static string? appId;
    private static string? accountId;
    private static Dictionary<string, object> superProperties = new(StringComparer.Ordinal);
    private static AnalyticsAutoTrack autoTrack;
    private static bool lifecycleHooked;
    private static volatile Settings settings = new();

    /// <summary>Events kept while they cannot be sent; beyond it the oldest are dropped.</summary>
    public static int MaxQueuedEvents
    {
        get => settings.MaxQueuedEvents;
        set => settings.MaxQueuedEvents = value;
    }

    /// <summary>Bytes of encoded events kept while they cannot be sent.</summary>
    public static long MaxQueuedBytes
    {
        get => settings.MaxQueuedBytes;
        set => settings.MaxQueuedBytes = value;
    }

    /// <summary>Events per post; a full batch is sent at once.</summary>
    public static int BatchSize
    {
        get => settings.BatchSize;
        set => settings.BatchSize = value;
    }

    /// <summary>How long a partial batch waits for more events before it is sent anyway.</summary>
    public static TimeSpan FlushInterval
    {
        get => settings.FlushInterval;
        set => settings.FlushInterval = value;
    }

    /// <summary>The first delay before a failed batch is sent again; it doubles up to <see cref="MaxRetryDelay"/>.</summary>
    public static TimeSpan RetryDelay
    {
        get => settings.RetryDelay;
        set => settings.RetryDelay = value;
    }

    public static TimeSpan MaxRetryDelay
    {
        get => settings.MaxRetryDelay;
        set => settings.MaxRetryDelay = value;
    }

    /// <summary>How long one post may take.</summary>
    public static TimeSpan RequestTimeout
    {
        get => settings.RequestTimeout;
        set => settings.RequestTimeout = value;
    }

    /// <summary>How long quitting waits for queued events to be delivered while the collector answers.</summary>
    public static TimeSpan QuitFlushTimeout
    {
        get => settings.QuitFlushTimeout;
        set => settings.QuitFlushTimeout = value;
    }

    /// <summary>The client's log switch: each post and each failed attempt is written to the console.</summary>
    public static bool EnableLog
    {
        get => settings.EnableLog;
        set => settings.EnableLog = value;
    }

    public static bool IsStarted
    {
        get
        {
            lock (Gate)
                return sender != null;
        }
    }

    /// <summary>The distinct id of this device, sent with every event.</summary>
    public static string DeviceId => SystemInfo.deviceUniqueIdentifier;

    /// <summary>The account id given to <see cref="Login"/>, or null.</summary>
    public static string? AccountId
    {
        get
        {
            lock (Gate)
                return accountId;
        }
    }

    /// <summary>Starts sending to the collector at <paramref name="serverUrl"/> (http or https) for <paramref name="appId"/>; once per run.</summary>
    public static void Start(string appId, string serverUrl)
    {
        Guard(nameof(Start), () =>
        {
            if (string.IsNullOrWhiteSpace(appId) || string.IsNullOrWhiteSpace(serverUrl))
            {
                Debug.LogWarning("Analytics: Start needs an app id and a server URL; the client stays unstarted.");
                return;
            }
            if (!Uri.TryCreate(serverUrl.Trim().TrimEnd('/') + "/sync", UriKind.Absolute, out var endpoint) ||
                (endpoint.Scheme != Uri.UriSchemeHttp && endpoint.Scheme != Uri.UriSchemeHttps))
            {
                Debug.LogWarning($"Analytics: '{serverUrl}' is not an http or https URL; the client stays unstarted.");
                return;
            }
            lock (Gate)
            {
                if (sender != null)
                {
                    // A second start for the same app (an SDK initialised again after a failure) changes nothing.
                    if (AnalyticsClient.appId != appId)
                        Debug.LogWarning($"Analytics: already started for app '{AnalyticsClient.appId}'; Start for '{appId}' is ignored.");
                    return;
                }
                AnalyticsClient.appId = appId;
                sender = new AnalyticsSender(Queue, appId, endpoint);
                if (Queue.Count > 0)
                    sender.Wake();
            }
        });
    }

    /// <summary>Sends later events with <paramref name="accountId"/> as their account id.</summary>
    public static void Login(string accountId)
    {
        Guard(nameof(Login), () =>
        {
            if (string.IsNullOrEmpty(accountId))
            {
                Debug.LogWarning("Analytics: Login needs an account id; ignored.");
                return;
            }
            lock (Gate)
                AnalyticsClient.accountId = accountId;
        });
    }

    /// <summary>Tracks app start and end from the application's lifecycle (see <see cref="AnalyticsAutoTrack"/>).</summary>
    public static void EnableAutoTrack(AnalyticsAutoTrack mask)
    {
        Guard(nameof(EnableAutoTrack), () =>
        {
            bool startNow;
            lock (Gate)
            {
                startNow = (mask & AnalyticsAutoTrack.AppStart) != 0 && (autoTrack & AnalyticsAutoTrack.AppStart) == 0;
                autoTrack = mask;
                if (!lifecycleHooked)
                {
                    lifecycleHooked = true;
                    Application.focusChanged += OnFocusChanged;
                    Application.quitting += OnQuitting;
                }
            }
            if (startNow)
                Enqueue("track", AppStartEvent, null);
        });
    }

    /// <summary>Tracks an event with its properties (texts, numbers, booleans, dates, lists, nested maps).</summary>
    public static void Track(string eventName, IDictionary<string, object>? properties = null)
    {
        Guard(nameof(Track), () =>
        {
            if (string.IsNullOrWhiteSpace(eventName))
            {
                Debug.LogWarning("Analytics: Track needs an event name; the event is dropped.");
                return;
            }
            Enqueue("track", eventName, properties);
        });
    }

    /// <summary>Sets properties of the user.</summary>
    public static void UserSet(IDictionary<string, object> properties)
    {
        Guard(nameof(UserSet), () =>
        {
            if (properties == null)
            {
                Debug.LogWarning("Analytics: UserSet needs properties; ignored.");
                return;
            }
            Enqueue("user_set", null, properties, withSuper: false);
        });
    }

    /// <summary>Adds properties sent with every later tracked event; an event's own property of the same key wins.</summary>
    public static void SetSuperProperties(IDictionary<string, object> properties)
    {
        Guard(nameof(SetSuperProperties), () =>
        {
            if (properties == null)
            {
                Debug.LogWarning("Analytics: SetSuperProperties needs properties; ignored.");
                return;
            }
            lock (Gate)
            {
                var next = new Dictionary<string, object>(superProperties, StringComparer.Ordinal);
                foreach (var (key, value) in properties)
                {
                    if (key != null)
                        next[key] = value;
                }
                superProperties = next;
            }
        });
    }

    /// <summary>Sends what is queued now, unless a retry delay is running; before <see cref="Start"/> events keep waiting.</summary>
    public static void Flush()
    {
        Guard(nameof(Flush), () =>
        {
            lock (Gate)
                sender?.Wake();
        });
    }

    /// <summary>Events queued and not yet delivered.</summary>
    internal static int QueuedCount => Queue.Count;

    /// <summary>
    /// At the end of a run: gives queued events a short time to go while the collector answers, stops sending and
    /// forgets the run's state and settings.
    /// </summary>
    internal static void Shutdown()
    {
        AnalyticsSender? running;
        lock (Gate)
        {
            running = sender;
            sender = null;
        }
        try
        {
            if (running != null)
            {
                if (!running.Failing && Queue.Count > 0)
                {
                    running.Wake();
                    Queue.WaitEmpty(QuitFlushTimeout);
                }
                running.Stop(TimeSpan.FromSeconds(5));
            }
        }
        catch (Exception e)
        {
            Debug.LogWarning("Analytics: stopping failed: " + e.Message);
        }
        lock (Gate)
        {
            Queue.Clear();
            appId = null;
            accountId = null;
            superProperties = new Dictionary<string, object>(StringComparer.Ordinal);
            autoTrack = AnalyticsAutoTrack.None;
            lifecycleHooked = false;
            settings = new Settings();
        }
    }

    private static void Enqueue(string type, string? eventName, IDictionary<string, object>? properties, bool withSuper = true)
    {
        string? account;
        Dictionary<string, object>? super;
        int maxCount;
        long maxBytes;
        lock (Gate)
        {
            account = accountId;
            super = withSuper ? superProperties : null;
            maxCount = MaxQueuedEvents;
            maxBytes = MaxQueuedBytes;
        }
        var data = AnalyticsEventWriter.Encode(type, eventName, ProcessClock.Provider.GetLocalNow(), DeviceId, account, super, properties);
        if (!Queue.Add(data, maxCount, maxBytes))
        {
            Debug.LogWarning($"Analytics: event '{eventName ?? type}' is larger than the queue may hold ({data.Length} bytes); dropped.");
            return;
        }
        lock (Gate)
        {
            if (sender != null && Queue.Count >= BatchSize)
                sender.Wake();
        }
    }

    private static void OnFocusChanged(bool focus)
    {
        AnalyticsAutoTrack mask;
        lock (Gate)
            mask = autoTrack;
        if (focus && (mask & AnalyticsAutoTrack.AppStart) != 0)
            Guard("auto track", () => Enqueue("track", AppStartEvent, null));
        else if (!focus && (mask & AnalyticsAutoTrack.AppEnd) != 0)
            Guard("auto track", () => Enqueue("track", AppEndEvent, null));
    }

    private static void OnQuitting()
    {
        AnalyticsAutoTrack mask;
        lock (Gate)
            mask = autoTrack;
        if ((mask & AnalyticsAutoTrack.AppEnd) != 0)
            Guard("auto track", () => Enqueue("track", AppEndEvent, null));
    }

    private static void Guard(string operation, Action body)
    {
        try
        {
            body();
        }
        catch (Exception e)
        {
            Debug.LogError($"Analytics: {operation} failed: {e.Message}");
        }
    }

    // The settings of one run, with their defaults; a new run starts from a fresh set.
    private sealed class Settings
    {
        public int MaxQueuedEvents = 1000;
        public long MaxQueuedBytes = 4 * 1024 * 1024;
        public int BatchSize = 50;
        public TimeSpan FlushInterval = TimeSpan.FromSeconds(15);
        public TimeSpan RetryDelay = TimeSpan.FromSeconds(1);
        public TimeSpan MaxRetryDelay = TimeSpan.FromMinutes(1);
        public TimeSpan RequestTimeout = TimeSpan.FromSeconds(30);
        public TimeSpan QuitFlushTimeout = TimeSpan.FromSeconds(1);
        public bool EnableLog;
    }
}
