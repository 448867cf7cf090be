using StandIns;
using VAzir.Net;

namespace RuntimeTests.Foundation.Net;

/// <summary>A game server that goes silent, stalls inside a frame, floods or sends zlib bombs cannot hold the client
/// for ever nor fill its memory.</summary>
public sealed class ConnectionLimitsTests : NetTestBase
{
    /// <summary>Shows how far the receive loop got.</summary>
    private sealed class Probe : ErlTcpConnect
    {
        public Probe(string address, int port) : base(address, port)
        {
        }

        /// <summary>
        /// Polled from the test thread while the receive side fills the buffer, hence the volatile
        /// read. Gives 0 while no body length is known or no buffer exists yet, so a poll made too
        /// early simply tries again.
        /// </summary>
        public int BodyBytesReceived => Volatile.Read(ref mBodyLength) == 0 ? 0 : bodyBuffer?.Top ?? 0;
    }

    private static Probe Connect(GameServerStandIn server, out ConnectionRecorder recorder, int pingInterval) =>
        Certified(new Probe(server.Host, server.Port) { PingIntervalTime = pingInterval }, out recorder);

    /// <summary>Moves the wall clock on in steps, updating the connection after each one (keep-alives go out).</summary>
    private void Wait(TcpConnect connect, int seconds)
    {
        // The last step is cut to what is left: 12 seconds go as 5, 5 and 2. One big jump would
        // give the connection a single update and so skip the keep-alives due in between.
        for (int done = 0; done < seconds; done += 5)
        {
            AdvanceClock(Math.Min(5, seconds - done) * 1000L);
            connect.Update();
        }
    }

    // A silent server that answers no keep-alive, as one that hung would.
    private static readonly StandInOptions Silent = new() { Echo = false, AnswerPing = false };

    /// <summary>
    /// With -1 the limit follows the keep-alive interval, three times 30 or 10 seconds giving 90 or
    /// 30. A frame left half received is limited even without keep-alives, to 90 seconds. A
    /// positive receiveTimeOut such as 20 or 45 is used as it stands.
    /// </summary>
    [Theory]
    [InlineData(30, -1, false, 90)]
    [InlineData(30, -1, true, 90)]
    [InlineData(10, -1, false, 30)]
    [InlineData(0, -1, true, 90)]
    [InlineData(0, 20, false, 20)]
    [InlineData(30, 45, true, 45)]
    public void ASilentServerIsGivenUpAfterTheReceiveTimeOut(int pingInterval, int receiveTimeOut, bool midFrame, int seconds)
    {
        using var server = GameServerStandIn.Start(Silent);
        var connect = Connect(server, out var recorder, pingInterval);
        connect.ReceiveTimeOut = receiveTimeOut;
        connect.Update();
        if (midFrame)
        {
            // A frame of 65,535 bytes of which 1,000 come.
            server.NextSession().SendRaw([0xFF, 0xFF, .. new byte[1000]]);
            // The clock may move only once the partial body has arrived; otherwise the test could
            // time a connection that was still between frames.
            Assert.True(SpinWait.SpinUntil(() => connect.BodyBytesReceived == 1000, TimeSpan.FromSeconds(10)));
        }

        // Stops one step short of the limit, for instance at 85 of 90 seconds, and then settles so
        // that a close raised too early would show up.
        Wait(connect, seconds - 5);
        Settle(connect, 50);
        Assert.Equal(0, recorder.Count("close"));
        Assert.True(connect.IsCertify);

        Wait(connect, 5);
        Pump(connect, () => recorder.Count("close") == 1);
        Assert.Contains(Log.Lines, l => l.StartsWith("Waining:接收数据超时,address,127.0.0.1,port," + server.Port, StringComparison.Ordinal));
        // The close event alone would not prove that the socket was let go, so the server's side
        // must see the client leave too.
        Assert.True(SpinWait.SpinUntil(() => server.Sessions[0].ClientGone, TimeSpan.FromSeconds(10)));
        Assert.True(connect.CanConnect());
    }

    /// <summary>
    /// An interval of 0 with -1 leaves an idle connection without a limit, as no reply is owed and
    /// no frame is half read. A receiveTimeOut of 0 turns the limit off even though keep-alives go
    /// unanswered. An hour passes in 720 steps of five seconds.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(30, 0)]
    public void WithoutKeepAlivesOrWithTheTimeOutOffAQuietServerIsKept(int pingInterval, int receiveTimeOut)
    {
        using var server = GameServerStandIn.Start(Silent);
        var connect = Connect(server, out var recorder, pingInterval);
        connect.ReceiveTimeOut = receiveTimeOut;
        Wait(connect, 3600);
        Settle(connect, 50);
        Assert.Equal(0, recorder.Count("close"));
        Assert.True(connect.IsCertify);
    }

    [Fact]
    public void DataArrivingInTimeKeepsTheConnection()
    {
        using var server = GameServerStandIn.Start(Silent);
        var connect = Connect(server, out var recorder, 30);
        var session = server.NextSession();
        // Each round stays under the 90 second limit, but the four add up to 320 seconds, so the
        // test passes only if arriving data restarts the count. Pumping each message through first
        // makes sure it counts before the clock moves again.
        for (int i = 0; i < 4; i++)
        {
            Wait(connect, 80);
            session.Send("tick", i, [1]);
            Pump(connect, () => recorder.Data.Count == i + 1);
        }
        Assert.Equal(0, recorder.Count("close"));
    }

    /// <summary>
    /// The first row is stopped by the message count. In the second, counting payloads alone, 48
    /// messages make 49,152 bytes, still under 50,000, and the 49th makes 50,176: the message that
    /// crosses the byte limit is still queued, and reading stops after it.
    /// </summary>
    [Theory]
    [InlineData(100, CommandTcpConnect.defaultMaxWaitingBytes, 100)]
    [InlineData(100_000, 50_000, 49)]
    public void AFloodStopsTheReadingAtTheQueueBoundAndEverythingArrivesOnceTheUpdatesDeliver(int maxMessages, int maxBytes, int bound)
    {
        const int Count = 8_000;
        using var server = GameServerStandIn.Start(new StandInOptions { Echo = false });
        var connect = Connect(server, out var recorder, 0);
        connect.MaxWaitingMessages = maxMessages;
        connect.MaxWaitingBytes = maxBytes;
        connect.BcSize = 10;
        var session = server.NextSession();
        // 8 MB in all, more than the sockets' buffers hold: the stand-in blocks once the client stops reading.
        var flood = Task.Run(() => session.Flood(Count, "flood", 1024));

        // Waits for at least the bound, so that an overshoot ends the wait and is then caught by
        // the exact comparison below.
        Assert.True(SpinWait.SpinUntil(() => connect.WaitingCount >= bound, TimeSpan.FromSeconds(10)),
            $"{connect.WaitingCount} messages wait");
        // Nothing to wait for: the queue must stay at its bound while no update runs.
        Thread.Sleep(300);
        Assert.Equal(bound, connect.WaitingCount);
        // A flood still blocked shows that the pressure reaches back to the sender, and that the
        // rest is not being read and thrown away.
        Assert.False(flood.IsCompleted);

        // At ten messages per update, 8,000 messages need at least 800 updates, hence the larger
        // limit given here.
        Pump(connect, () => recorder.Data.Count == Count, 60);
        Assert.True(SpinWait.SpinUntil(() => flood.IsCompleted, TimeSpan.FromSeconds(10)));
        for (int i = 0; i < Count; i++)
            Assert.Equal(((short)i, (byte)i), ((short)recorder.Data[i].Number, recorder.Data[i].Payload[0]));
        Assert.Equal(0, recorder.Count("close"));
    }

    /// <summary>
    /// The cap is inclusive: 1,048,576 bytes pass and 1,048,577 do not.
    /// </summary>
    [Theory]
    [InlineData(1024 * 1024, true)]
    [InlineData(1024 * 1024 + 1, false)]
    [InlineData(32 * 1024 * 1024, false)]
    public void AMessageThatInflatesPastTheCapClosesTheConnection(int inflated, bool delivered)
    {
        using var server = GameServerStandIn.Start(new StandInOptions { Echo = false });
        var connect = Connect(server, out var recorder, 0);
        connect.MaxMessageBytes = 1024 * 1024;
        var session = server.NextSession();
        session.Send("bomb", 1, new byte[inflated], compress: true);
        // Follows the big message to show what becomes of the stream: it must arrive after an
        // accepted one, and must not be delivered after a refused one.
        session.Send("after", 2, [1]);

        if (delivered)
        {
            Pump(connect, () => recorder.Data.Count == 2);
            Assert.Equal(inflated, recorder.Data[0].Payload.Length);
            return;
        }
        Pump(connect, () => recorder.Count("close") == 1);
        Assert.Empty(recorder.Data);
        Assert.Contains(Log.Lines, l => l.StartsWith("Waining:接收报文正文回调报错,address,127.0.0.1", StringComparison.Ordinal)
            && l.Contains("inflates past 1048576 bytes", StringComparison.Ordinal));
    }

    /// <summary>
    /// Leaves MaxMessageBytes alone, so the default itself has to refuse the message. The frame is
    /// of legal length, which means only the inflated size can give it away.
    /// </summary>
    [Fact]
    public void TheDefaultCapStopsAMessageOfSixtyFourMebibytesInOneFrame()
    {
        using var server = GameServerStandIn.Start(new StandInOptions { Echo = false });
        var connect = Connect(server, out var recorder, 0);
        Assert.Equal(ErlTcpConnect.defaultMaxMessageBytes, connect.MaxMessageBytes);
        // 64 MiB of zeros deflate to some 65 KB: one frame.
        server.NextSession().Send("bomb", 1, new byte[64 * 1024 * 1024], compress: true);
        Pump(connect, () => recorder.Count("close") == 1);
        Assert.Empty(recorder.Data);
    }
}
