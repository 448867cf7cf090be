/*
 * Drives the game-protocol connection through connecting, certification, time-out, receiving and
 * closing, with real sockets on one side and manually advanced timers on the other. Sockets work
 * on background threads, but events reach the recorder only when the test calls Update, so tests
 * pump until an expected event arrives and settle to show that no further one follows. The connect
 * time-out runs on the timer manager and moves only through AdvanceTimers, not through pumping. A
 * comparer at the end matches recorded messages by content.
 */
using System.Text;
using StandIns;
using TestPeers;
using VAzir.Net;
using VAzir.Timer;
using VAzir.Utils;

namespace RuntimeTests.Foundation.Net;

/// <summary>Connecting, the connect time-out, receiving frames and closing, against the game-server stand-in.</summary>
public sealed class TcpConnectTests : NetTestBase
{
    /// <summary>
    /// With waitForCertify false this returns straight after BeginConnect, before any event has
    /// been delivered, and the caller has to pump for "ok" itself. The recorder is attached before
    /// connecting so that it sees the first event.
    /// </summary>
    private static ErlTcpConnect Connect(GameServerStandIn server, out ConnectionRecorder recorder, bool waitForCertify = true)
    {
        var connect = new ErlTcpConnect(server.Host, server.Port) { PingIntervalTime = 0 };
        // A local is needed because a lambda cannot capture an out parameter.
        var r = new ConnectionRecorder(connect);
        connect.BeginConnect();
        if (waitForCertify)
            Pump(connect, () => r.Count("certify") == 1);
        recorder = r;
        return connect;
    }

    [Fact]
    public void ConnectsCertifiesAndExchangesCommands()
    {
        using var server = GameServerStandIn.Start();
        var connect = Connect(server, out var recorder);
        Assert.Equal(["ok", "certify"], recorder.Events);
        Assert.True(connect.IsConnect);
        Assert.True(connect.IsCertify);
        Assert.Equal(0, TimerManager.TimerCount); // certification removed the time-out

        connect.Send(Encoding.UTF8.GetBytes("hello"), "login", 3);
        Pump(connect, () => recorder.Data.Count == 1);
        Assert.Equal(new ConnectionRecorder.Message("login", 3, Encoding.UTF8.GetBytes("hello")), recorder.Data[0], MessageComparer.Instance);
        // Events are raised inside Update on the calling thread, not on the socket's thread, so
        // listeners need no locking of their own.
        Assert.All(recorder.Threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
    }

    /// <summary>
    /// A failed attempt must also remove its time-out timer, otherwise the same attempt would
    /// report "fail" a second time about five seconds later.
    /// </summary>
    [Fact]
    public void RefusedConnectFailsOnceAndItsTimeOutNeverReportsAgain()
    {
        var connect = new ErlTcpConnect("127.0.0.1", FreePort.Next());
        var recorder = new ConnectionRecorder(connect);
        connect.BeginConnect();
        Pump(connect, () => recorder.Count("fail") == 1);
        Assert.Equal(0, TimerManager.TimerCount);
        string failed = "Waining:连接失败,address,127.0.0.1,port," + connect.Port;
        Assert.Single(Log.Lines, l => l.StartsWith("Waining:连接失败", StringComparison.Ordinal));
        Assert.Contains(failed, Log.Lines); // the socket error goes on a line of its own
        Assert.Contains(Log.Lines, l => l.StartsWith("Waining:connect error,ConnectionRefused,", StringComparison.Ordinal));

        // Ten seconds is well past the time-out, so a timer left behind would show up as a second
        // "fail".
        AdvanceTimers(10);
        Settle(connect);
        Assert.Equal(["fail"], recorder.Events);
        Assert.False(connect.CanConnect()); // a failed attempt keeps its socket until Close
        connect.Close();
        Assert.True(connect.CanConnect());
    }

    /// <summary>
    /// Covers a fresh connection and one that was closed before, since both have to report a lookup
    /// error through the "fail" event and not by an exception out of BeginConnect.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANameThatCannotBeLookedUpFailsTheAttemptAlsoAfterAClose(bool closedBefore)
    {
        // Longer than any host name may be: the lookup refuses it without asking a name server.
        string host = new string('a', 300) + ".test";
        var connect = new ErlTcpConnect(host, 1);
        if (closedBefore)
        {
            new ConnectionRecorder(connect);
            connect.Close();
        }
        // Close drops the listeners, so a recorder attached before it would hear nothing of this
        // attempt.
        var recorder = new ConnectionRecorder(connect);

        connect.BeginConnect();

        Pump(connect, () => recorder.Count("fail") == 1);
        // One line, with the lookup's exception.
        string failed = Assert.Single(Log.Lines, l => l.Contains("连接失败", StringComparison.Ordinal));
        Assert.StartsWith("Waining:连接失败,address," + host + ",port,1\n", failed, StringComparison.Ordinal);
        Assert.Contains("Dns.GetHostAddresses", failed, StringComparison.Ordinal);
        Assert.Equal(["fail"], recorder.Events);
        Assert.True(connect.CanConnect()); // no socket was made
    }

    /// <summary>
    /// The time-out is five seconds of timer time: after 19 updates of 0.25 s (4.75 s) nothing may
    /// have happened, and two more updates (5.25 s) pass the limit.
    /// </summary>
    [Fact]
    public void UnansweredConnectFailsWhenTheTimeOutFires()
    {
        using var silent = SilentPort.Open();
        var connect = new ErlTcpConnect("127.0.0.1", silent.Port);
        var recorder = new ConnectionRecorder(connect);
        connect.BeginConnect();
        AdvanceTimers(4.75f);
        Settle(connect);
        Assert.Empty(recorder.Events);

        AdvanceTimers(0.5f);
        Pump(connect, () => recorder.Count("fail") == 1);
        Settle(connect);
        Assert.Equal(["fail"], recorder.Events);
        // As after a refused connect, the socket stays in place until Close, so a new attempt is
        // not yet possible.
        Assert.False(connect.CanConnect());
    }

    /// <summary>
    /// An open socket is not enough to stop the time-out. It keeps running after "ok" and ends only
    /// with certification, so a server that accepts but stays silent still leads to "fail".
    /// </summary>
    [Fact]
    public void CertificationThatNeverComesFailsAtTheTimeOut()
    {
        using var server = GameServerStandIn.Start(new StandInOptions { Certify = false });
        var connect = Connect(server, out var recorder, waitForCertify: false);
        Pump(connect, () => recorder.Count("ok") == 1);
        AdvanceTimers(4.75f);
        Settle(connect);
        Assert.Equal(["ok"], recorder.Events);

        AdvanceTimers(0.5f);
        Pump(connect, () => recorder.Count("fail") == 1);
        Assert.Equal(["ok", "fail"], recorder.Events);
    }

    /// <summary>
    /// Close has to take the pending timer with it. The first attempt uses 3 s, then the second
    /// runs 2.5 s, which makes 5.5 s since the first began but only half of the second's own five
    /// seconds.
    /// </summary>
    [Fact]
    public void TimeOutOfAClosedAttemptNeverFailsTheNextOne()
    {
        using var server = GameServerStandIn.Start(new StandInOptions { Certify = false });
        var connect = new ErlTcpConnect(server.Host, server.Port) { PingIntervalTime = 0 };
        var first = new ConnectionRecorder(connect);
        connect.BeginConnect();
        Pump(connect, () => first.Count("ok") == 1);
        AdvanceTimers(3);
        connect.Close();
        Assert.Equal(0, TimerManager.TimerCount);

        // A second recorder is needed because Close has removed the first one's listeners.
        var recorder = new ConnectionRecorder(connect);
        connect.BeginConnect();
        Pump(connect, () => recorder.Count("ok") == 1);
        AdvanceTimers(2.5f); // the first attempt's time-out would have fired here
        Settle(connect);
        Assert.Equal(["ok"], recorder.Events);

        // Brings the second attempt to 2.5 + 2.75 = 5.25 s, past its own limit, which shows that
        // it did get a time-out of its own.
        AdvanceTimers(2.75f);
        Pump(connect, () => recorder.Count("fail") == 1);
        Settle(connect);
        Assert.Equal(["ok", "fail"], recorder.Events);
    }

    /// <summary>
    /// The second call only logs a warning: it raises no event, opens no second session on the
    /// server and leaves the certified connection as it was.
    /// </summary>
    [Fact]
    public void BeginConnectTwiceWarnsAndKeepsTheFirstAttempt()
    {
        using var server = GameServerStandIn.Start();
        var connect = Connect(server, out var recorder);
        connect.BeginConnect();
        Assert.Contains(Log.Lines, l => l.StartsWith("Waining:连接已存在，请关闭连接后再使用,address,127.0.0.1,port," + server.Port, StringComparison.Ordinal));
        Settle(connect);
        Assert.Equal(["ok", "certify"], recorder.Events);
        Assert.Single(server.Sessions);
    }

    /// <summary>
    /// The loss is noticed on the receiving side at once, but the "close" event waits for the next
    /// update. That update first delivers the complete message still queued and then closes, so
    /// data received before the loss is not dropped, while the unfinished frame is.
    /// </summary>
    [Fact]
    public void PeerClosingMidFrameClosesTheConnectionOnTheNextUpdate()
    {
        using var server = GameServerStandIn.Start();
        var connect = Connect(server, out var recorder);
        var session = server.NextSession();
        session.Send("last", 1, [7]);
        session.CloseMidFrame();

        // Waits without updating, so that the state between the loss and its delivery can be
        // checked.
        Assert.True(SpinWait.SpinUntil(() => connect.IsPeerGone, TimeSpan.FromSeconds(10)));
        Assert.False(connect.IsConnect); // no longer looks connected, before any update
        Assert.Equal(["ok", "certify"], recorder.Events);

        connect.Update();
        Assert.Equal(["ok", "certify", "data", "close"], recorder.Events);
        Assert.Equal("last", recorder.Data[0].Command);
        Assert.All(recorder.Threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
        // Unlike a failed attempt, this path has already closed the connection, so it can be used
        // again without a call to Close.
        Assert.True(connect.CanConnect());
        Assert.False(connect.IsCertify);

        Settle(connect);
        Assert.Equal(4, recorder.Events.Count);
    }

    /// <summary>
    /// Losing the server between "ok" and certification is reported as "close" and not as "fail".
    /// </summary>
    [Fact]
    public void ServerEndingTheStreamBeforeCertifyingClosesTheConnection()
    {
        using var server = GameServerStandIn.Start(new StandInOptions { Certify = false });
        var connect = Connect(server, out var recorder, waitForCertify: false);
        server.NextSession().Close();
        Pump(connect, () => recorder.Count("close") == 1);
        Assert.Equal(["ok", "close"], recorder.Events);
        Assert.Equal(0, TimerManager.TimerCount); // the close ended the time-out as well
    }

    /// <summary>
    /// The frame is built by hand: length 9 covers one byte of command length, one for 'z', two for
    /// the number, one of flags and four of payload. A body that cannot be decoded ends the
    /// connection, with a warning in the log and no message to the listeners.
    /// </summary>
    [Fact]
    public void BodyThatFailsToInflateClosesTheConnection()
    {
        using var server = GameServerStandIn.Start();
        var connect = Connect(server, out var recorder);
        // Command "z", number 1, flags: compressed only; the payload is not a zlib stream.
        server.NextSession().SendRaw([0x00, 0x09, 0x01, (byte)'z', 0x00, 0x01, 0x02, 0xDE, 0xAD, 0xBE, 0xEF]);
        Pump(connect, () => recorder.Count("close") == 1);
        Assert.Empty(recorder.Data);
        Assert.Contains(Log.Lines, l => l.StartsWith("Waining:接收报文正文回调报错,address,127.0.0.1", StringComparison.Ordinal));
    }

    /// <summary>
    /// The echo comes back five bytes at a time, so its 300-byte payload is spread over more than
    /// 60 pieces and frame boundaries do not match the reads. The fixed random seed keeps the
    /// payload the same in each run.
    /// </summary>
    [Fact]
    public void FramesArrivingInPiecesAreAssembledAndDeliveredOnce()
    {
        using var server = GameServerStandIn.Start(new StandInOptions { Delivery = Delivery.Pieces, PieceSize = 5 });
        var connect = Connect(server, out var recorder);
        var payload = new byte[300];
        new Random(5).NextBytes(payload);
        connect.Send(payload, "piece", 9);
        Pump(connect, () => recorder.Data.Count == 1);
        Assert.Equal(payload, recorder.Data[0].Payload);
        Settle(connect);
        Assert.Single(recorder.Data);
    }

    [Fact]
    public void EmptyBodyIsRefusedLikeAnyBadBody()
    {
        using var server = GameServerStandIn.Start();
        var connect = Connect(server, out var recorder);
        var session = server.NextSession();
        session.SendRaw([0x00, 0x00]);
        // A valid frame behind the bad one shows that nothing after the refused body is delivered.
        session.Send("after", 2, [1]);
        // An empty body is not a valid message: it is refused and the connection closes, as for any bad body.
        Pump(connect, () => recorder.Count("close") == 1);
        Assert.Empty(recorder.Data);
    }

    /// <summary>
    /// The second Close raises nothing. Since Close also removes the listeners, the close event
    /// dispatched by hand afterwards reaches no one and the count stays at three.
    /// </summary>
    [Fact]
    public void CloseRaisesCloseOnceAndForgetsTheListeners()
    {
        using var server = GameServerStandIn.Start();
        var connect = Connect(server, out var recorder);
        connect.Close();
        connect.Close();
        Assert.Equal(["ok", "certify", "close"], recorder.Events);
        connect.DispatchEventSingle(EventNumberUtils.CONNECT_CLOSE, connect);
        Assert.Equal(3, recorder.Events.Count);
        var session = server.NextSession();
        Assert.True(SpinWait.SpinUntil(() => session.ClientGone, TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// The general factory accepts either kind of connection, while the game-protocol factory
    /// accepts only its own. Once both kinds exist for one address and port, the general lookup
    /// here returns the newer, game-protocol one.
    /// </summary>
    [Fact]
    public void FactoryFindsConnectionsByCurrentAddressAndPort()
    {
        using var server = GameServerStandIn.Start();
        var first = TcpConnectFactory.GetConnect("127.0.0.1", server.Port);
        Assert.Same(first, TcpConnectFactory.GetConnect("127.0.0.1", server.Port));
        Assert.NotSame(first, TcpConnectFactory.GetConnect("127.0.0.1", server.Port + 1));
        // Not a game-protocol connection: the game-protocol factory makes its own, and then finds that one.
        var erl = ErlTcpConnectFactory.GetConnect("127.0.0.1", server.Port);
        Assert.NotSame(first, (TcpConnect)erl);
        Assert.Same(erl, ErlTcpConnectFactory.GetConnect("127.0.0.1", server.Port));
        Assert.Same(erl, TcpConnectFactory.GetConnect("127.0.0.1", server.Port));

        var named = ErlTcpConnectFactory.GetConnect("localhost", server.Port);
        named.PingIntervalTime = 0;
        named.BeginConnect();
        Assert.NotEqual("localhost", named.Address); // numeric once connecting starts
        // The lookup compares the current address, so after the name has become numeric a search
        // for "localhost" no longer finds this connection and makes another.
        Assert.NotSame(named, ErlTcpConnectFactory.GetConnect("localhost", server.Port));

        // This connection was never started, and CloseAll still raises "close" on it.
        var recorder = new ConnectionRecorder(erl);
        TcpConnectFactory.CloseAll();
        Assert.Equal(0, TcpConnectFactory.LIST.Size);
        Assert.Equal(["close"], recorder.Events);
    }

    /// <summary>
    /// The switch is static and so affects every connection. Messages arriving meanwhile are kept
    /// and delivered after it is cleared, and the base class resets it in Dispose even if an
    /// assertion fails in between.
    /// </summary>
    [Fact]
    public void ReceiveBreakHoldsMessagesUntilCleared()
    {
        using var server = GameServerStandIn.Start();
        var connect = Connect(server, out var recorder);
        TcpConnect.RECIVE_BREAK = true;
        server.NextSession().Send("held", 1, [1]);
        Settle(connect);
        Assert.Empty(recorder.Data);
        TcpConnect.RECIVE_BREAK = false;
        Pump(connect, () => recorder.Data.Count == 1);
    }
}

/// <summary>
/// Compares payloads byte by byte, because arrays are otherwise equal only when they are the same
/// object. A null on either side gives false, even when both are null.
/// </summary>
internal sealed class MessageComparer : IEqualityComparer<ConnectionRecorder.Message>
{
    public static readonly MessageComparer Instance = new();

    public bool Equals(ConnectionRecorder.Message? x, ConnectionRecorder.Message? y) =>
        x != null && y != null && x.Command == y.Command && x.Number == y.Number && x.Payload.AsSpan().SequenceEqual(y.Payload);

    /// <summary>
    /// Equal messages have equal commands, so hashing the command alone agrees with Equals;
    /// messages that differ only in number or payload merely share a hash.
    /// </summary>
    public int GetHashCode(ConnectionRecorder.Message obj) => obj.Command.GetHashCode(StringComparison.Ordinal);
}
