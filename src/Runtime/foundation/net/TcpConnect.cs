using System.Diagnostics.CodeAnalysis;
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using VAzir.Event;
using VAzir.IO;
using VAzir.Timer;
using VAzir.Utils;
using FoundationLog = VAzir.Log.Log;

namespace VAzir.Net;

/// <summary>
/// The client side of the game-server socket: frames of a 2-byte big-endian length and a body. Connects
/// asynchronously with a time-out, receives on socket callback threads, hands the first body to
/// <see cref="Certify(byte[])"/> and every later one to <see cref="UnPack"/>, and keeps a keep-alive clock.
/// The body layout belongs to the subclasses.
/// </summary>
/// <remarks>Events are delivered by <see cref="Update"/> on the caller's thread. When the server ends the stream or
/// receiving fails, the connection stops looking connected at once and closes in the next update (after the
/// messages received before it are delivered), raising <c>CONNECT_CLOSE</c> there.</remarks>
public class TcpConnect : BaseEvent, IConnect
{
    public const int connectTimeOut = 5;
    public const int defaultPingTime = 30;

    /// <summary>Keep-alive intervals of silence after which the automatic <see cref="ReceiveTimeOut"/> gives up.</summary>
    public const int receiveTimeOutPings = 3;

    private const int SendBufferBytes = 1048576;

    /// <summary>Writes the connection's debug lines while the logger's debug level is on.</summary>
    public static bool DEBUG_LOG;

    /// <summary>The framed connections drop every message instead of sending it.</summary>
    public static bool SEND_BREAK;

    /// <summary>The receive loop waits while this is set.</summary>
    public static bool RECIVE_BREAK;

    internal static void ResetSwitches() => DEBUG_LOG = SEND_BREAK = RECIVE_BREAK = false;

    protected Socket? mSocket;
    protected string mAddress;
    protected int mPort;
    protected string? mConnectTimerKey;
    protected int mConnectTimeOut = connectTimeOut;
    protected int pingIntervalTime = defaultPingTime;
    protected long lastPingTime;
    protected volatile bool mIsClose;
    protected volatile bool mIsConnect;
    protected volatile bool mIsCertify;
    protected readonly byte[] mHead = new byte[2];
    protected int mRecivedHeadLength;
    protected int mBodyLength;
    protected ByteBuffer? bodyBuffer;
    protected long pingDelayTime;

    // The attempt whose socket callbacks may still act; callbacks of an older attempt find themselves stale.
    private volatile Attempt? mAttempt;

    // Set by a socket thread when the stream ended or failed; the next update closes the connection.
    private volatile bool mPeerGone;

    private int receiveTimeOut = -1;

    // Wall-clock milliseconds of the last received byte.
    private long lastReceiveTime;

    public TcpConnect(string address, int port)
    {
        ArgumentNullException.ThrowIfNull(address);
        mAddress = address;
        mPort = port;
    }

    public string Address => mAddress;

    public int Port => mPort;

    internal bool IsConnect => mIsConnect;

    public bool IsCertify => mIsCertify;

    /// <summary>Milliseconds from the last keep-alive to its reply.</summary>
    public long PingDelayTime => Interlocked.Read(ref pingDelayTime);

    /// <summary>Seconds from <see cref="BeginConnect"/> until certification must have happened.</summary>
    public int ConnectTimeOut
    {
        get => mConnectTimeOut;
        set => mConnectTimeOut = value;
    }

    /// <summary>Seconds between keep-alives once certified; 0 switches them off.</summary>
    public int PingIntervalTime
    {
        get => pingIntervalTime;
        set => pingIntervalTime = value;
    }

    /// <summary>
    /// Seconds of wall-clock time without a received byte after which a certified connection gives up on the server:
    /// it closes in that update, as when the server leaves, raising <c>CONNECT_CLOSE</c>. 0 never gives up. The
    /// default, -1, is automatic: <see cref="receiveTimeOutPings"/> keep-alive intervals while keep-alives go out
    /// (a live server answers each); without keep-alives silence is normal, and only a frame that stalls part-way
    /// gives up, after <see cref="receiveTimeOutPings"/> times <see cref="defaultPingTime"/> seconds. Checked by
    /// <see cref="Update"/>; time spent not reading because received messages wait for delivery does not count.
    /// </summary>
    public int ReceiveTimeOut
    {
        get => receiveTimeOut;
        set => receiveTimeOut = value;
    }

    /// <summary>Whether the server ended the stream or receiving failed; the next update closes the connection.</summary>
    internal bool IsPeerGone => mPeerGone;

    /// <summary>Whether received messages still wait for delivery; a lost connection closes only once they are out.</summary>
    protected virtual bool HasWaitingMessages => false;

    /// <summary>While true the socket is not read: messages wait until <see cref="Update"/> has delivered some.
    /// Asked on a socket thread.</summary>
    protected virtual bool IsReceiveQueueFull => false;

    /// <summary>True when there is no socket: only then may <see cref="BeginConnect"/> run.</summary>
    public bool CanConnect() => mSocket == null;

    /// <summary>Resolves the address on the caller's thread, then connects asynchronously. <c>CONNECT_OK</c> follows
    /// the connect, <c>CONNECT_CERTIFY_OK</c> the first body, and <c>CONNECT_FAIL</c> a failed connect or a
    /// certification that does not come within <see cref="ConnectTimeOut"/> seconds of timer time.</summary>
    public void BeginConnect()
    {
        if (mSocket != null)
        {
            FoundationLog.Warning("连接已存在，请关闭连接后再使用", "address", mAddress, "port", mPort);
            return;
        }
        DebugLine("开始连接", "address", mAddress, "port", mPort);
        var attempt = new Attempt(this);
        mAttempt = attempt;
        mPeerGone = false;
        // Open from here on: a lookup that fails after an earlier Close is reported like any failed attempt.
        mIsClose = false;
        try
        {
            var addresses = Dns.GetHostAddresses(mAddress);
            if (addresses.Length == 0)
                throw new SocketException((int)SocketError.HostNotFound);
            var ip = addresses[0];
            mAddress = ip.ToString();
            DebugLine("地址转换", "address", mAddress, "port", mPort);

            var socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
            {
                SendBufferSize = SendBufferBytes,
            };
            mSocket = socket;
            attempt.Socket = socket;

            string key = TimerManager.DelayTimer(mConnectTimeOut, attempt.OnTimeOut, false);
            // Without a time source the timer manager keeps nothing, and there is nothing to remove later.
            if (TimerManager.Find(key) != null)
            {
                attempt.TimerKey = key;
                mConnectTimerKey = key;
            }
            DebugLine("添加超时timer", mConnectTimerKey);

            var args = new SocketAsyncEventArgs { RemoteEndPoint = new IPEndPoint(ip, mPort), UserToken = attempt };
            args.Completed += static (_, e) => ((Attempt)e.UserToken!).OnConnected(e);
            if (!socket.ConnectAsync(args))
            {
                // Completed at once: still report from a pool thread, as every other completion is.
                ThreadPool.UnsafeQueueUserWorkItem(static e => ((Attempt)e.UserToken!).OnConnected(e), args, false);
            }
        }
        catch (Exception e)
        {
            ConnectFailed(attempt, exception: e);
        }
    }

    /// <summary>Marks the connection certified and removes the connect time-out. Subclasses read their key seeds
    /// from <paramref name="bytes"/> (exactly the first body) and then call this.</summary>
    public virtual void Certify(byte[] bytes)
    {
        FoundationLog.Info("连接认证成功", "address", mAddress, "port", mPort);
        CancelConnectTimeOut();
        mIsCertify = true;
        DispatchEventSingleAsyn(EventNumberUtils.CONNECT_CERTIFY_OK, this);
    }

    /// <summary>Sends one framed message; the base connection has no framing and sends nothing.</summary>
    public virtual void Send(byte[] bytes, string cmd, int number)
    {
    }

    /// <summary>Sends raw bytes with a blocking call on the caller's thread. Does nothing without a connected,
    /// open socket; a send error is logged, not raised.</summary>
    public void Send(byte[] bytes, int index, int length)
    {
        var socket = mSocket;
        if (socket == null || !socket.Connected || mIsClose)
            return;
        if (DEBUG_LOG && FoundationLog.IsDebug())
            FoundationLog.Debug("发送数据", TextUtils.ToString(bytes, index, length), "长度", length, "连接是否活动", socket.Connected);
        try
        {
            socket.Send(bytes, index, length, SocketFlags.None);
        }
        catch (Exception e)
        {
            FoundationLog.Warning("TcpConnect.Send: " + e);
        }
    }

    /// <summary>Called on a socket thread with a whole body in <see cref="bodyBuffer"/> once certified.</summary>
    public virtual void UnPack()
    {
    }

    /// <summary>The keep-alive clock: once certified, calls <see cref="SendPing"/> every <see cref="PingIntervalTime"/>
    /// seconds of wall-clock time, the first time at once.</summary>
    public virtual void Ping()
    {
        if (!mIsCertify || mPeerGone)
            return;
        long now = NowMilliseconds() / 1000;
        if (pingIntervalTime == 0)
        {
            lastPingTime = now;
            return;
        }
        if (now - lastPingTime < pingIntervalTime)
            return;
        lastPingTime = now;
        SendPing();
    }

    public virtual void SendPing()
    {
    }

    /// <summary>Delivers the posted events, runs the keep-alive clock, and closes a connection the server has left.</summary>
    public override void Update()
    {
        base.Update();
        Ping();
        GiveUpIfSilent();
        CloseIfPeerGone();
    }

    /// <summary>Closes the socket and delivers <c>CONNECT_CLOSE</c> on the caller's thread; afterwards the connection
    /// has no listeners and may connect afresh.</summary>
    public virtual void Close()
    {
        if (mIsClose)
            return;
        DebugLine("关闭连接", "address", mAddress, "port", mPort);
        mIsClose = true;
        mIsConnect = false;
        mIsCertify = false;
        mAttempt = null;
        CancelConnectTimeOut();
        var socket = mSocket;
        if (socket != null)
        {
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception)
            {
                // Not connected, or already reset by the peer: closing is all that is left to do.
            }
            socket.Close();
            mSocket = null;
        }
        bodyBuffer = null;
        mRecivedHeadLength = 0;
        mBodyLength = 0;
        mPeerGone = false;
        DispatchEventSingle(EventNumberUtils.CONNECT_CLOSE, this);
        Destroy();
    }

    /// <summary>Closes the connection once the server has left and every message received before is delivered.</summary>
    protected void CloseIfPeerGone()
    {
        if (mPeerGone && !mIsClose && !HasWaitingMessages)
            Close();
    }

    /// <summary>Reads the socket again if it stopped because the waiting queue was full and there is room now.</summary>
    protected void ResumeReceiveIfRoom() => mAttempt?.ResumeIfRoom();

    // A server that stops sending, or stops inside a frame, would otherwise hold the connection open for ever.
    private void GiveUpIfSilent()
    {
        var attempt = mAttempt;
        if (!mIsCertify || mIsClose || mPeerGone || attempt == null || attempt.IsParked)
            return;
        bool midFrame = Volatile.Read(ref mBodyLength) != 0 || Volatile.Read(ref mRecivedHeadLength) != 0;
        int seconds = receiveTimeOut >= 0 ? receiveTimeOut
            : pingIntervalTime > 0 ? receiveTimeOutPings * pingIntervalTime
            : midFrame ? receiveTimeOutPings * defaultPingTime : 0;
        if (seconds <= 0)
            return;
        long silent = NowMilliseconds() - Interlocked.Read(ref lastReceiveTime);
        if (silent < seconds * 1000L)
            return;
        FoundationLog.Warning("接收数据超时", "address", mAddress, "port", mPort, "seconds", silent / 1000, "midFrame", midFrame);
        PeerLost(attempt);
    }

    private void MarkReceived() => Interlocked.Exchange(ref lastReceiveTime, NowMilliseconds());

    /// <summary>Wall-clock milliseconds of the keep-alive and time-out clocks.</summary>
    protected static long NowMilliseconds() => TimeUtil.Clock();

    protected static bool IsDebugLog => DEBUG_LOG && FoundationLog.IsDebug();

    private static void DebugLine(params object?[] parts)
    {
        if (IsDebugLog)
            FoundationLog.Debug(parts);
    }

    private void CancelConnectTimeOut()
    {
        string? key = Interlocked.Exchange(ref mConnectTimerKey, null);
        if (key != null)
            TimerManager.RemoveTimer(key);
    }

    // Reports the attempt's failure once: an early failure and its time-out never both report.
    // One "连接失败" line per failed attempt: with the exception when one ended it.
    private void ConnectFailed(Attempt attempt, SocketError? error = null, Exception? exception = null)
    {
        if (Interlocked.Exchange(ref attempt.Failed, 1) != 0 || attempt != mAttempt || mIsClose)
            return;
        // The time-out takes the key itself before it reports, so only an early failure removes the delay here.
        string? key = attempt.TimerKey;
        if (key != null && Interlocked.CompareExchange(ref mConnectTimerKey, null, key) == key)
            TimerManager.RemoveTimer(key);
        if (exception != null)
            FoundationLog.Warning(exception, "连接失败", "address", mAddress, "port", mPort);
        else
            FoundationLog.Warning("连接失败", "address", mAddress, "port", mPort);
        if (error is { } socketError)
            FoundationLog.Warning("connect error", socketError, "address", mAddress, "port", mPort);
        DispatchEventSingleAsyn(EventNumberUtils.CONNECT_FAIL, this);
    }

    private void PeerLost(Attempt attempt)
    {
        if (attempt != mAttempt || mIsClose)
            return;
        mIsConnect = false;
        mPeerGone = true;
    }

    private bool IsStale(Attempt attempt) => mIsClose || attempt != mAttempt;

    /// <summary>One connect attempt: its socket, its time-out and its receive loop.</summary>
    [SuppressMessage("Design", "CA1001", Justification = "The receive arguments go when the attempt ends (End).")]
    private sealed class Attempt
    {
        private readonly TcpConnect owner;
        private SocketAsyncEventArgs? receiveArgs;

        // 1 while the loop waits for room in the queue of received messages.
        private int parked;

        public Socket? Socket;
        public string? TimerKey;
        public int Failed;

        public Attempt(TcpConnect owner) => this.owner = owner;

        public bool IsParked => Volatile.Read(ref parked) == 1;

        // Main thread, after a delivery: the loop goes on from a pool thread, as every receive step does.
        public void ResumeIfRoom()
        {
            if (!IsParked || owner.IsReceiveQueueFull || Interlocked.CompareExchange(ref parked, 0, 1) != 1)
                return;
            owner.MarkReceived();
            ThreadPool.UnsafeQueueUserWorkItem(static attempt => attempt.Receive(), this, false);
        }

        // On the thread that advances the timers; the delay has already removed itself.
        public void OnTimeOut()
        {
            var key = TimerKey;
            if (key == null || Interlocked.CompareExchange(ref owner.mConnectTimerKey, null, key) != key)
                return;
            if (owner.IsStale(this) || owner.mIsCertify)
                return;
            owner.ConnectFailed(this);
        }

        public void OnConnected(SocketAsyncEventArgs e)
        {
            try
            {
                var error = e.SocketError;
                e.Dispose();
                if (owner.IsStale(this))
                    return;
                if (error != SocketError.Success || !Socket!.Connected)
                {
                    owner.ConnectFailed(this, error);
                    return;
                }
                owner.mIsConnect = true;
                owner.MarkReceived();
                DebugLine("连接成功", "address", owner.mAddress, "port", owner.mPort);
                owner.DispatchEventSingleAsyn(EventNumberUtils.CONNECT_OK, owner);
                receiveArgs = new SocketAsyncEventArgs { UserToken = this };
                receiveArgs.Completed += static (_, args) => ((Attempt)args.UserToken!).OnReceived(args);
                Receive();
            }
            catch (Exception ex)
            {
                owner.ConnectFailed(this, exception: ex);
            }
        }

        // Issues receives until one is pending; completions that come at once are handled here, in a loop.
        private void Receive()
        {
            var e = receiveArgs;
            if (e == null)
                return;
            while (true)
            {
                if (owner.IsStale(this))
                {
                    End();
                    return;
                }
                if (owner.IsReceiveQueueFull)
                {
                    // Stop reading: the kernel's buffers fill and the server is held back until the update delivers.
                    Volatile.Write(ref parked, 1);
                    // The update may have made room just before the mark: then take the loop back.
                    if (owner.IsReceiveQueueFull || Interlocked.CompareExchange(ref parked, 0, 1) != 1)
                        return;
                }
                bool head = owner.mBodyLength == 0;
                bool pending;
                try
                {
                    if (head)
                    {
                        e.SetBuffer(owner.mHead, owner.mRecivedHeadLength, owner.mHead.Length - owner.mRecivedHeadLength);
                    }
                    else
                    {
                        var body = owner.bodyBuffer!;
                        if (IsDebugLog)
                            FoundationLog.Debug("开始接收报文正文", body.Top, owner.mBodyLength);
                        e.SetBuffer(body.GetArray(), body.Top, owner.mBodyLength - body.Top);
                    }
                    pending = Socket!.ReceiveAsync(e);
                }
                catch (Exception ex)
                {
                    Fail(ex, head ? "接收报文头报错" : "接收报文正文报错");
                    return;
                }
                if (pending || !Step(e))
                    return;
            }
        }

        private void OnReceived(SocketAsyncEventArgs e)
        {
            if (Step(e))
                Receive();
        }

        // Takes one completed receive; false ends the loop.
        private bool Step(SocketAsyncEventArgs e)
        {
            bool head = owner.mBodyLength == 0;
            try
            {
                while (RECIVE_BREAK && !owner.IsStale(this))
                    Thread.Sleep(1);
                if (owner.IsStale(this))
                {
                    End();
                    return false;
                }
                if (e.SocketError != SocketError.Success)
                    throw new SocketException((int)e.SocketError);
                int count = e.BytesTransferred;
                if (count == 0)
                {
                    FoundationLog.Info("服务器关闭连接", "address", owner.mAddress, "port", owner.mPort);
                    Lost();
                    return false;
                }
                owner.MarkReceived();
                return head ? TakeHead(count) : TakeBody(count);
            }
            catch (Exception ex)
            {
                Fail(ex, head ? "接收报文头回调报错" : "接收报文正文回调报错");
                return false;
            }
        }

        private bool TakeHead(int count)
        {
            owner.mRecivedHeadLength += count;
            if (owner.mRecivedHeadLength < 2)
                return true;
            if (owner.mRecivedHeadLength > 2)
            {
                FoundationLog.Warning("报文头解析数据异常", owner.mRecivedHeadLength, owner.mHead.Length);
                Lost();
                return false;
            }
            int length = BinaryPrimitives.ReadUInt16BigEndian(owner.mHead);
            if (IsDebugLog)
                FoundationLog.Debug("接收报文头", TextUtils.ToString(owner.mHead), "报文正文长度", length);
            owner.mRecivedHeadLength = 0;
            var body = owner.bodyBuffer;
            if (body == null)
            {
                owner.bodyBuffer = new ByteBuffer(System.Math.Max(1, length));
            }
            else
            {
                body.Clear();
                body.SetCapacity(length);
            }
            owner.mBodyLength = length;
            // An empty body is complete already; receiving 0 bytes would read as the end of the stream.
            return length != 0 || TakeWholeBody();
        }

        private bool TakeBody(int count)
        {
            var body = owner.bodyBuffer!;
            body.Top += count;
            if (IsDebugLog)
                FoundationLog.Debug("接收报文正文", body.Top, owner.mBodyLength, body.Capacity());
            return body.Top < owner.mBodyLength || TakeWholeBody();
        }

        private bool TakeWholeBody()
        {
            var body = owner.bodyBuffer!;
            if (IsDebugLog)
                FoundationLog.Debug("接收数据", TextUtils.ToString(body.GetArray(), 0, body.Top));
            if (owner.IsStale(this))
            {
                End();
                return false;
            }
            if (owner.mIsCertify)
                owner.UnPack();
            else
                owner.Certify(body.ToArray());
            owner.mBodyLength = 0;
            return true;
        }

        private void Fail(Exception ex, string phrase)
        {
            if (!owner.IsStale(this))
                FoundationLog.Warning(ex, phrase, "address", owner.mAddress, "port", owner.mPort, "connected", Socket?.Connected ?? false);
            Lost();
        }

        private void Lost()
        {
            owner.PeerLost(this);
            End();
        }

        private void End()
        {
            receiveArgs?.Dispose();
            receiveArgs = null;
        }
    }
}
