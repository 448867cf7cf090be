using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using VAzir.Event;
using VAzir.IO;
using VAzir.Utils;
using FoundationLog = VAzir.Log.Log;

namespace VAzir.Net;

/// <summary>
/// Game-server commands over HTTP: every <see cref="Send"/> becomes one POST of the packed bytes to
/// <see cref="Address"/>, run on at most <see cref="ParallelSize"/> request slots; further sends wait in order. The
/// command and number stay in the slot and pair the reply with its request. Results reach listeners in
/// <see cref="Update"/> as <c>CONNECT_DATA_BROADCAST</c> { "200", number, body } or { "408", number, empty } for a
/// failure or a request that took longer than <see cref="ConnectTimeOut"/>.
/// </summary>
public partial class HttpConnect : BaseEvent, IConnect
{
    public const int DEFAULT_PARALLEL_SIZE = 8;
    public const int DEFAULT_TIMEOUT = 5000;

    /// <summary>The default of <see cref="MaxReplyBytes"/>: 16 MiB, as the SDK's replies.</summary>
    public const long DEFAULT_MAX_REPLY_BYTES = 16L * 1024 * 1024;

    public static readonly string R_OK = "200";
    public static readonly string R_TIMEOUT = "408";

    /// <summary>A result code for callers' own use; the connection never produces it.</summary>
    public static readonly string R_CUSTOM_ERR = "600";

    public static readonly byte[] BYTES_EMPTY = [];

    /// <summary>Writes the debug lines, request and reply bodies included, while the logger's debug level is on.
    /// Off by default: bodies may carry login tokens.</summary>
    public static bool DEBUG_LOG;

    internal static void ResetSwitches() => DEBUG_LOG = false;

    private const string ContentType = "multipart/form-data";

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        // The reply body is the game's payload exactly as the server wrote it.
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // Every request is timed by the update, against the connection's own time-out.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    protected int mConnectTimeOut = DEFAULT_TIMEOUT;
    protected Queue<WaitEntry>? mWaitingQueue;
    protected List<Entry>? mPool;
    protected Queue<Entry>? mIdlePool;

    private volatile bool isConnect;
    private volatile bool isCertify;
    private volatile bool isClose;

    public HttpConnect(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        Address = address;
    }

    /// <summary>Number of request slots <see cref="BeginConnect()"/> creates.</summary>
    public int ParallelSize { get; set; } = DEFAULT_PARALLEL_SIZE;

    /// <summary>
    /// Most bytes a reply body may have; a longer one (or one that states a longer length) fails its request as a
    /// time-out does, "408". 0 or less: as many as memory holds.
    /// </summary>
    public long MaxReplyBytes { get; set; } = DEFAULT_MAX_REPLY_BYTES;

    /// <summary>The request time-out in seconds, from the start of the send to the end of the reply; stored in whole
    /// milliseconds, read back in whole seconds.</summary>
    public float ConnectTimeOut
    {
        get => mConnectTimeOut / 1000;
        set => mConnectTimeOut = (int)(value * 1000);
    }

    /// <summary>The URL posted to.</summary>
    public string Address { get; }

    public bool IsConnect
    {
        get => isConnect;
        protected set => isConnect = value;
    }

    public bool IsCertify
    {
        get => isCertify;
        protected set => isCertify = value;
    }

    public bool IsClose
    {
        get => isClose;
        protected set => isClose = value;
    }

    /// <summary>No send waits and every slot is idle.</summary>
    public bool IsIdea
    {
        get
        {
            var waiting = mWaitingQueue;
            if (waiting != null)
            {
                lock (waiting)
                {
                    if (waiting.Count > 0)
                        return false;
                }
            }
            var pool = mPool;
            return pool == null || pool.TrueForAll(static e => e.IsIdea);
        }
    }

    public bool CanConnect() => true;

    /// <summary>Creates the request slots, then prepares the connection through <see cref="BeginConnect(Action, Action)"/>;
    /// <c>CONNECT_OK</c> or <c>CONNECT_FAIL</c> follows. A closed connection cannot be reopened.</summary>
    public void BeginConnect()
    {
        if (IsClose)
        {
            FoundationLog.Warning("连接已销毁", Description());
            return;
        }
        DebugLine("开始建立连接", Description());
        try
        {
            var waiting = new Queue<WaitEntry>();
            var pool = new List<Entry>(ParallelSize);
            var idle = new Queue<Entry>(ParallelSize);
            for (int uuid = 1; uuid <= ParallelSize; uuid++)
            {
                var entry = NewEntry(uuid);
                pool.Add(entry);
                idle.Enqueue(entry);
            }
            mWaitingQueue = waiting;
            mIdlePool = idle;
            mPool = pool;
            BeginConnect(ConnectSucceeded, ConnectFailed);
        }
        catch (Exception e)
        {
            FoundationLog.Warning("建立连接异常", ExceptionDescription(e, null));
            ConnectFailed();
        }
    }

    /// <summary>Queues one exchange; it starts at once when a slot is free, else after the sends already waiting.</summary>
    /// <exception cref="InvalidOperationException"><see cref="BeginConnect()"/> has not run.</exception>
    public void Send(byte[] bytes, string cmd, int number)
    {
        if (IsClose)
        {
            FoundationLog.Warning("连接已销毁,中断操作", Description());
            return;
        }
        var waiting = mWaitingQueue;
        var idle = mIdlePool;
        if (waiting == null || idle == null)
            throw new InvalidOperationException("HttpConnect.Send before BeginConnect: " + Description());
        bytes ??= BYTES_EMPTY;
        lock (waiting)
        {
            if (waiting.Count > 0)
            {
                waiting.Enqueue(new WaitEntry(cmd, number, bytes));
                return;
            }
        }
        var entry = TakeIdle(idle);
        if (entry != null)
        {
            entry.Init(cmd, number, bytes);
            StartWorker(entry);
            return;
        }
        lock (waiting)
            waiting.Enqueue(new WaitEntry(cmd, number, bytes));
    }

    /// <summary>Prepares the connection before use; the base is ready at once.</summary>
    public virtual void BeginConnect(Action onSucceed, Action onFailed)
    {
        onSucceed();
    }

    /// <summary>Certifies the connection: from now on results are delivered and waiting sends started. The plain
    /// connection ignores the key.</summary>
    public virtual void Certify(byte[] pkcode)
    {
        if (IsClose)
            return;
        FoundationLog.Info("连接认证成功", Description());
        IsCertify = true;
        DispatchEventSingleAsyn(EventNumberUtils.CONNECT_CERTIFY_OK, this);
    }

    public virtual Entry NewEntry(int uuid) => new(uuid);

    /// <summary>The URL of one exchange; the base posts everything to <see cref="Address"/>.</summary>
    public virtual string GetUrl(string? cmd, int number, byte[] bytes) => Address;

    /// <summary>The bytes to post; the base posts them unchanged.</summary>
    public virtual byte[] Pack(byte[] bytes, Entry entry) => bytes;

    /// <summary>The result bytes; the base returns a copy of the unread response bytes.</summary>
    public virtual byte[] UnPack(ByteBuffer buffer, Entry entry) => buffer.ToArray();

    /// <summary>Delivers the posted events; once certified, delivers results, times out slow requests and starts
    /// waiting sends, in that order.</summary>
    public override void Update()
    {
        base.Update();
        if (!IsCertify || IsClose)
            return;
        DeliverResults();
        CheckTimeOuts(TimeUtil.Clock());
        StartWaitingSends();
    }

    /// <summary>Aborts the requests in flight, drops the slots and delivers <c>CONNECT_CLOSE</c> on the caller's
    /// thread; afterwards the connection has no listeners and stays closed.</summary>
    public virtual void Close()
    {
        if (IsClose)
        {
            FoundationLog.Warning("连接已销毁,中断操作", Description());
            return;
        }
        FoundationLog.Info("销毁连接", Description());
        IsClose = true;
        IsConnect = false;
        IsCertify = false;
        var waiting = mWaitingQueue;
        if (waiting != null)
        {
            lock (waiting)
                waiting.Clear();
        }
        mWaitingQueue = null;
        var pool = mPool;
        if (pool != null)
        {
            foreach (var entry in pool)
            {
                if (Volatile.Read(ref entry.starttime) == 0)
                    continue;
                if (entry.IsState(Entry.SENDED) && !entry.IsState(Entry.RECIVEING))
                    AbortRequest(entry);
                entry.Clear();
            }
        }
        mPool = null;
        var idle = mIdlePool;
        if (idle != null)
        {
            lock (idle)
                idle.Clear();
        }
        mIdlePool = null;
        DispatchEventSingle(EventNumberUtils.CONNECT_CLOSE, this);
        Destroy();
    }

    private static bool IsDebugLog => DEBUG_LOG && FoundationLog.IsDebug();

    private static void DebugLine(params object?[] parts)
    {
        if (IsDebugLog)
            FoundationLog.Debug(parts);
    }

    private void ConnectSucceeded()
    {
        if (IsClose)
            return;
        FoundationLog.Info("建立连接成功", Description());
        IsConnect = true;
        DispatchEventSingleAsyn(EventNumberUtils.CONNECT_OK, this);
    }

    private void ConnectFailed()
    {
        if (IsClose)
            return;
        FoundationLog.Warning("建立连接失败", Description());
        DispatchEventSingleAsyn(EventNumberUtils.CONNECT_FAIL, this);
    }

    private static Entry? TakeIdle(Queue<Entry> idle)
    {
        lock (idle)
        {
            if (idle.Count == 0)
                return null;
            var entry = idle.Dequeue();
            entry.AddState(Entry.GETED);
            return entry;
        }
    }

    private void StartWorker(Entry entry)
    {
        entry.mBusy = true;
        ThreadPool.UnsafeQueueUserWorkItem(static s => _ = s.Item1.RunExchangeAsync(s.Item2), (this, entry), false);
    }

    // One exchange, on pool threads; every failure ends as ABORT, which the update reports as "408".
    private async Task RunExchangeAsync(Entry entry)
    {
        try
        {
            if (IsAbandoned(entry))
                return;
            HttpRequestMessage request;
            CancellationTokenSource abort;
            try
            {
                byte[] bytes = Pack(entry.sBytes ?? BYTES_EMPTY, entry);
                entry.AddState(Entry.READYSEND);
                if (IsAbandoned(entry))
                    return;
                if (IsDebugLog)
                    FoundationLog.Debug("发送数据", EntryDescription(entry), "长度", bytes.Length, "数据", TextUtils.ToString(bytes));
                var content = new ByteArrayContent(bytes);
                content.Headers.ContentType = new MediaTypeHeaderValue(ContentType);
                request = new HttpRequestMessage(HttpMethod.Post, GetUrl(entry.cmd, entry.number, bytes)) { Content = content };
                abort = new CancellationTokenSource();
                entry.mAbort = abort;
                entry.request = request;
                entry.AddState(Entry.SENDED);
                Volatile.Write(ref entry.starttime, TimeUtil.Clock());
            }
            catch (Exception e)
            {
                FoundationLog.Warning("发送异常", ExceptionDescription(e, entry));
                entry.AddState(Entry.ABORT);
                return;
            }

            HttpResponseMessage response;
            try
            {
                response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, abort.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                if (!IsClose)
                    FoundationLog.Warning("获取数据异常中断", ExceptionDescription(e, entry));
                entry.AddState(Entry.ABORT);
                return;
            }

            using (response)
            {
                entry.AddState(Entry.RECIVEING);
                if (IsAbandoned(entry))
                    return;
                try
                {
                    response.EnsureSuccessStatusCode();
                }
                catch (Exception e)
                {
                    FoundationLog.Warning("获取数据异常中断", ExceptionDescription(e, entry));
                    entry.AddState(Entry.ABORT);
                    return;
                }
                try
                {
                    long cap = MaxReplyBytes > 0 ? MaxReplyBytes : long.MaxValue;
                    if (response.Content.Headers.ContentLength > cap)
                        throw ReplyTooLong(cap);
                    using (var stream = await response.Content.ReadAsStreamAsync(abort.Token).ConfigureAwait(false))
                        await entry.ReadAsync(stream, cap, abort.Token).ConfigureAwait(false);
                    entry.AddState(Entry.RECIVEBODY);
                    if (IsDebugLog)
                        FoundationLog.Debug("接收到数据", EntryDescription(entry), "长度", entry.rBuffer.Length(), "数据", TextUtils.ToString(entry.rBuffer.ToArray()));
                    entry.rBytes = UnPack(entry.rBuffer, entry);
                    entry.AddState(Entry.UNPACKED);
                    if (IsDebugLog)
                        FoundationLog.Debug("处理后数据", EntryDescription(entry), "长度", entry.rBytes.Length, "数据", TextUtils.ToString(entry.rBytes));
                }
                catch (Exception e)
                {
                    if (!IsClose)
                        FoundationLog.Warning("接收数据异常", ExceptionDescription(e, entry));
                    entry.AddState(Entry.ABORT);
                    return;
                }
            }
            entry.AddState(Entry.DONE);
        }
        catch (Exception e)
        {
            // Nothing may escape a pool thread; the slot still ends, as a failure.
            FoundationLog.Error(e, "HttpConnect", EntryDescription(entry));
            entry.AddState(Entry.ABORT);
        }
        finally
        {
            entry.mBusy = false;
        }
    }

    internal static InvalidDataException ReplyTooLong(long cap) =>
        new("the reply is longer than the " + cap.ToString(CultureInfo.InvariantCulture) + " bytes a reply may have");

    private bool IsAbandoned(Entry entry)
    {
        if (!IsClose)
            return false;
        FoundationLog.Warning("连接已销毁,中断操作", EntryDescription(entry));
        entry.AddState(Entry.ABORT);
        return true;
    }

    private void DeliverResults()
    {
        var pool = mPool;
        var idle = mIdlePool;
        if (pool == null || idle == null)
            return;
        foreach (var entry in pool)
        {
            if (IsClose)
                return;
            bool aborted = entry.IsState(Entry.ABORT);
            if (!aborted && !entry.IsState(Entry.DONE))
                continue;
            if (!entry.mDelivered)
            {
                entry.mDelivered = true;
                try
                {
                    // ABORT first: an exchange timed out while its reply came in still reports "408".
                    if (aborted)
                    {
                        if (entry.number != 0)
                        {
                            DebugLine("分发", R_TIMEOUT, EntryDescription(entry));
                            DispatchEvent(EventNumberUtils.CONNECT_DATA_BROADCAST, [R_TIMEOUT, entry.number, BYTES_EMPTY]);
                        }
                    }
                    else
                    {
                        DebugLine("分发", R_OK, EntryDescription(entry));
                        DispatchEvent(EventNumberUtils.CONNECT_DATA_BROADCAST, [R_OK, entry.number, entry.rBytes ?? BYTES_EMPTY]);
                    }
                }
                catch (Exception e)
                {
                    FoundationLog.Warning("分发异常", ExceptionDescription(e, entry));
                }
            }
            // An aborted exchange may still be unwinding on its worker: the slot waits for it.
            if (!entry.mBusy && !IsClose)
                Recycle(entry, idle);
        }
    }

    private static void Recycle(Entry entry, Queue<Entry> idle)
    {
        lock (idle)
        {
            if (entry.IsIdea)
                return;
            entry.Clear();
            idle.Enqueue(entry);
        }
    }

    private void CheckTimeOuts(long now)
    {
        var pool = mPool;
        if (pool == null)
            return;
        foreach (var entry in pool)
        {
            long start = Volatile.Read(ref entry.starttime);
            // The whole exchange is timed, the reply's body too: a server that drips or never ends it is given up.
            if (start == 0 || !InFlight(entry) || now < start + mConnectTimeOut)
                continue;
            FoundationLog.Warning("连接请求超时", EntryDescription(entry));
            AbortRequest(entry);
            entry.AddState(Entry.ABORT);
        }
    }

    // Sent, and neither finished nor given up yet.
    private static bool InFlight(Entry entry)
    {
        int state = Volatile.Read(ref entry.state);
        return (state & Entry.SENDED) != 0 && (state & (Entry.DONE | Entry.ABORT)) == 0;
    }

    private void AbortRequest(Entry entry)
    {
        DebugLine("中断请求", EntryDescription(entry));
        try
        {
            entry.mAbort?.Cancel();
        }
        catch (Exception e)
        {
            FoundationLog.Warning("中断请求异常", ExceptionDescription(e, entry));
        }
    }

    private void StartWaitingSends()
    {
        var waiting = mWaitingQueue;
        var idle = mIdlePool;
        if (waiting == null || idle == null)
            return;
        while (true)
        {
            lock (waiting)
            {
                if (waiting.Count == 0)
                    return;
            }
            var entry = TakeIdle(idle);
            if (entry == null)
                return;
            WaitEntry? next;
            lock (waiting)
                next = waiting.Count > 0 ? waiting.Dequeue() : null;
            if (next == null)
            {
                // The queue emptied meanwhile: the slot is recycled silently, its number being 0.
                entry.AddState(Entry.ABORT);
                return;
            }
            entry.Init(next.cmd, next.number, next.bytes);
            StartWorker(entry);
        }
    }

    /// <summary>The connection as the log lines describe it.</summary>
    public string Description()
    {
        var inv = CultureInfo.InvariantCulture;
        int seconds = mConnectTimeOut / 1000;
        var pool = mPool;
        var waiting = mWaitingQueue;
        if (pool == null || waiting == null)
            return string.Format(inv, "address={0}, timeout={1}, parallel={2}, connected={3}", Address, seconds, ParallelSize, IsCertify);
        int waitingCount;
        lock (waiting)
            waitingCount = waiting.Count;
        int busy = 0;
        foreach (var entry in pool)
        {
            if (entry.IsNoIdea)
                busy++;
        }
        return string.Format(inv, "address={0}, timeout={1}, parallel={2}, connected={3}, waiting={4}, runing={5}/{6}",
            Address, seconds, ParallelSize, IsCertify, waitingCount, busy, pool.Count);
    }

    private string EntryDescription(Entry? entry)
    {
        if (entry == null)
            return Description() + ", entry=null";
        return string.Format(CultureInfo.InvariantCulture, "{0}, cmd={1}, number={2}, entry={3}-{4}",
            Description(), entry.cmd, entry.number, entry.uuid, Volatile.Read(ref entry.state));
    }

    private string ExceptionDescription(Exception e, Entry? entry)
    {
        if (entry == null)
            return e.GetType().FullName + "[" + e.Message + "], " + Description();
        return string.Format(CultureInfo.InvariantCulture, "{0}[{1}], {2}, cmd={3}, number={4}, entry={5}-{6}",
            e.GetType().FullName, e.Message, Description(), entry.cmd, entry.number, entry.uuid, Volatile.Read(ref entry.state));
    }
}
