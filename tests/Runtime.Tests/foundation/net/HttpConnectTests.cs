/*
 * Tests an HTTP connection that posts each message as a request in one of a limited number of
 * slots and delivers replies as events. Open attaches a recorder, begins the connection and
 * certifies it, in that order; results reach the recorder only as Pump or Settle updates the
 * connection. FaultServer supplies replies that hang, drip, never end or carry error codes, and
 * held replies fix the order in which things happen. Time-outs run on the clock that AdvanceClock
 * moves, so a test first waits until the server has seen the request.
 */
using System.Text;
using StandIns;
using TestPeers;
using VAzir.IO;
using VAzir.Net;

namespace RuntimeTests.Foundation.Net;

/// <summary>The pooled HTTP connection against the fault server.</summary>
public sealed class HttpConnectTests : NetTestBase
{
    private static HttpConnect Open(string url, out ConnectionRecorder recorder, int parallel = HttpConnect.DEFAULT_PARALLEL_SIZE, bool certify = true)
    {
        var connect = new HttpConnect(url) { ParallelSize = parallel };
        // Attached before BeginConnect so that "ok" is not missed. It is held in a local because a
        // lambda cannot capture an out parameter.
        var r = new ConnectionRecorder(connect);
        connect.BeginConnect();
        if (certify)
        {
            connect.Certify([]);
            Pump(connect, () => r.Count("certify") == 1);
        }
        recorder = r;
        return connect;
    }

    [Fact]
    public void PostsTheBytesAndPairsTheReplyWithItsNumber()
    {
        using var server = FaultServer.Start();
        // The extra 0xFF shows that the delivered bytes came from the server and are not the
        // request handed back.
        server.Serve("/game", r => Reply.Content([.. r.Body, 0xFF]));
        var connect = Open(server.Url("/game"), out var recorder);
        Assert.Equal(["ok", "certify"], recorder.Events);

        connect.Send([1, 2, 3], "login", 7);
        Pump(connect, () => recorder.Data.Count == 1);
        Assert.Equal(new ConnectionRecorder.Message("200", 7, [1, 2, 3, 0xFF]), recorder.Data[0], MessageComparer.Instance);

        var request = server.Last("/game")!;
        Assert.Equal("POST", request.Method);
        Assert.Equal("multipart/form-data", request.Header("Content-Type"));
        Assert.Equal("3", request.Header("Content-Length"));
        Assert.Equal(new byte[] { 1, 2, 3 }, request.Body);
        // The slot may be freed only by an update after the one that delivered the result, so this
        // has to be pumped for.
        Pump(connect, () => connect.IsIdea);
    }

    /// <summary>
    /// With the default of eight slots the ninth message has to queue. Holding back all replies
    /// keeps the slots busy until release is set.
    /// </summary>
    [Fact]
    public void NinthSendStartsWhenTheFirstSlotIsRecycled()
    {
        using var server = FaultServer.Start();
        var release = new TaskCompletionSource();
        server.Serve("/p", r => Reply.Content(r.Body).HoldUntil(release.Task));
        var connect = Open(server.Url("/p"), out var recorder);
        int requestsAtFirstResult = -1;
        connect.AddEvent(VAzir.Utils.EventNumberUtils.CONNECT_DATA_BROADCAST, _ =>
        {
            // Keeps the request count seen at the first result only. A value of 8 means the ninth
            // request had not started when that result was delivered.
            if (requestsAtFirstResult < 0)
                requestsAtFirstResult = server.Requests.Count;
        });

        for (int i = 1; i <= 9; i++)
            connect.Send([(byte)i], "c", i);
        Assert.True(SpinWait.SpinUntil(() => server.Requests.Count == 8, TimeSpan.FromSeconds(10)));
        Settle(connect);
        Assert.Equal(8, server.Requests.Count);
        Assert.Empty(recorder.Data);

        release.SetResult();
        Pump(connect, () => recorder.Data.Count == 9);
        Assert.Equal(8, requestsAtFirstResult);
        // The held requests are released together and may finish in any order, so the numbers are
        // sorted first; the next check ties each payload to its own number.
        Assert.Equal(Enumerable.Range(1, 9), recorder.Data.Select(m => m.Number).Order());
        Assert.All(recorder.Data, m => Assert.Equal([(byte)m.Number], m.Payload));
        Assert.Equal(9, server.Requests.Count);
    }

    [Fact]
    public void RequestOverTheTimeOutReports408AndFreesTheSlot()
    {
        using var server = FaultServer.Start();
        // The first request hangs and the second is answered. With a single slot, the second can
        // run only if the time-out has freed it.
        server.Serve("/p", Reply.Hang(), Reply.Text("next"));
        var connect = Open(server.Url("/p"), out var recorder, parallel: 1);
        connect.Send([1], "slow", 4);
        // Moving the clock before the request is out would leave unclear how much of the time-out
        // it had used.
        Assert.True(SpinWait.SpinUntil(() => server.Hits("/p") == 1, TimeSpan.FromSeconds(10)));

        // One millisecond short of the default 5,000, so nothing may be reported yet.
        AdvanceClock(4_999);
        Settle(connect);
        Assert.Empty(recorder.Data);
        AdvanceClock(1);
        Pump(connect, () => recorder.Data.Count == 1);
        Assert.Equal(new ConnectionRecorder.Message("408", 4, []), recorder.Data[0], MessageComparer.Instance);
        // Checks for the shared empty array itself, which a comparison of contents could not tell
        // from a new one.
        Assert.Same(HttpConnect.BYTES_EMPTY, recorder.Data[0].Payload);
        Assert.Contains(Log.Lines, l => l.StartsWith("Waining:连接请求超时", StringComparison.Ordinal));

        Pump(connect, () => connect.IsIdea);
        connect.Send([2], "next", 5);
        Pump(connect, () => recorder.Data.Count == 2);
        Assert.Equal(new ConnectionRecorder.Message("200", 5, Encoding.UTF8.GetBytes("next")), recorder.Data[1], MessageComparer.Instance);
    }

    [Fact]
    public void LateReplyOfATimedOutRequestNeverReachesTheNextOne()
    {
        using var server = FaultServer.Start();
        var release = new TaskCompletionSource();
        // The first reply is held past its time-out and the second comes at once, both through the
        // only slot, which puts the late reply in a position to be mistaken for a current one.
        server.Serve("/p", Reply.Text("late").HoldUntil(release.Task), Reply.Text("fast"));
        var connect = Open(server.Url("/p"), out var recorder, parallel: 1);
        connect.Send([1], "a", 1);
        Assert.True(SpinWait.SpinUntil(() => server.Hits("/p") == 1, TimeSpan.FromSeconds(10)));
        AdvanceClock(5_000);
        Pump(connect, () => recorder.Data.Count == 1);

        connect.Send([2], "b", 2);
        Pump(connect, () => recorder.Data.Count == 2);
        // Let go only after "fast" is delivered. A reply still tied to the reused slot would now
        // show up as a third message.
        release.SetResult();
        Settle(connect, 300);

        Assert.Equal(2, recorder.Data.Count);
        Assert.Equal(new ConnectionRecorder.Message("408", 1, []), recorder.Data[0], MessageComparer.Instance);
        Assert.Equal(new ConnectionRecorder.Message("200", 2, Encoding.UTF8.GetBytes("fast")), recorder.Data[1], MessageComparer.Instance);
    }

    /// <summary>Keeps the slots it makes, so that a test can see how far a reply got and what it holds.</summary>
    private sealed class Probe(string address) : HttpConnect(address)
    {
        public List<Entry> Entries { get; } = new();

        /// <summary>
        /// Intercepts the creation of slots and changes nothing about them, so the connection
        /// behaves as it would without the probe.
        /// </summary>
        public override Entry NewEntry(int uuid)
        {
            var entry = base.NewEntry(uuid);
            Entries.Add(entry);
            return entry;
        }
    }

    /// <summary>
    /// One mebibyte, 1,048,576 bytes. Rows whose buffer may grow allow twice that plus one, which
    /// leaves room for growth by doubling.
    /// </summary>
    private const long ProbeCap = 1L << 20;

    /// <summary>Servers that send their headers, then a body that never ends, is far too long, or comes a byte at a time:
    /// whether the row's clock runs past the time-out (a reply too long must fail on its own), and the most the slot's
    /// buffer may grow to (a stated length past the cap is refused before the body is read).</summary>
    private static readonly Dictionary<string, (Reply Reply, bool ClockRuns, long MostHeld, string Line)> Floods = new()
    {
        ["an endless chunked body"] = (Reply.Generated(long.MaxValue).Chunked(), false, 2 * ProbeCap + 1, "Waining:接收数据异常"),
        ["a 2 GiB Content-Length"] = (Reply.Generated(2L << 30), false, ByteBuffer.capacity, "Waining:接收数据异常"),
        ["a Content-Length one past the cap"] = (Reply.Generated(ProbeCap + 1), false, ByteBuffer.capacity, "Waining:接收数据异常"),
        ["a chunked body one past the cap"] = (Reply.Generated(ProbeCap + 1).Chunked(), false, 2 * ProbeCap + 1, "Waining:接收数据异常"),
        ["1 byte every 100 ms"] = (Reply.Content(new byte[10_000]).Drip(1, TimeSpan.FromMilliseconds(100)), true, 2 * ProbeCap + 1, "Waining:连接请求超时"),
    };

    /// <summary>
    /// Only the row names go into the theory data, and the test looks up the rest in Floods. Each
    /// key is thus both the lookup and the name shown for the test run.
    /// </summary>
    public static TheoryData<string> FloodRows => new(Floods.Keys);

    [Theory]
    [MemberData(nameof(FloodRows))]
    public void AReplyThatDripsOrNeverEndsFailsOnceAsATimeOutAndHoldsNoMoreThanTheCap(string row)
    {
        var (reply, clockRuns, mostHeld, line) = Floods[row];
        using var server = FaultServer.Start();
        server.Serve("/flood", reply);
        var connect = new Probe(server.Url("/flood")) { ParallelSize = 1, MaxReplyBytes = ProbeCap };
        var recorder = new ConnectionRecorder(connect);
        connect.BeginConnect();
        connect.Certify([]);
        Pump(connect, () => recorder.Count("certify") == 1);

        connect.Send([1], "flood", 9);
        // ParallelSize is 1, so exactly one slot can have been made, and its buffer is the one to
        // measure.
        var entry = Assert.Single(connect.Entries);
        // Either state will do: a reply whose stated length is over the cap can be aborted before
        // the test ever sees it receiving.
        Assert.True(SpinWait.SpinUntil(() => entry.IsState(HttpConnect.Entry.RECIVEING) || entry.IsState(HttpConnect.Entry.ABORT),
            TimeSpan.FromSeconds(10)), "the reply never started");
        if (clockRuns)
        {
            // The dripping reply would need about 1,000 seconds for its 10,000 bytes. It breaks no
            // size limit, so nothing may be reported until the clock passes the time-out.
            Settle(connect);
            Assert.Empty(recorder.Data);
            AdvanceClock(HttpConnect.DEFAULT_TIMEOUT);
        }
        Pump(connect, () => recorder.Data.Count == 1);
        // Gives a second failure report time to appear, since the check below accepts exactly one
        // message.
        Settle(connect, 300);

        Assert.Equal(new ConnectionRecorder.Message("408", 9, []), Assert.Single(recorder.Data), MessageComparer.Instance);
        Assert.Contains(Log.Lines, l => l.StartsWith(line, StringComparison.Ordinal));
        Assert.InRange(entry.rBuffer.Capacity(), 0, mostHeld);
        Pump(connect, () => connect.IsIdea);
        // Allows 64 MiB beyond the cap for bytes the server wrote that were still in buffers on
        // the way. A client that kept draining the endless or 2 GiB reply would go far past that.
        Assert.InRange(server.BytesSent("/flood"), 0, ProbeCap + (64L << 20));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReplyOfExactlyTheCapIsDeliveredWhole(bool chunked)
    {
        // Pins the default of 16 MiB, 16,777,216 bytes, on a connection that is never opened.
        Assert.Equal(16L << 20, new HttpConnect("http://127.0.0.1:1/").MaxReplyBytes);
        using var server = FaultServer.Start();
        var body = new byte[ProbeCap];
        new Random(5).NextBytes(body);
        // With a stated length the size is known up front, while a chunked body can only be
        // counted as it arrives. Both ways must accept a body that equals the cap.
        server.Serve("/p", chunked ? Reply.Content(body).Chunked() : Reply.Content(body));
        var connect = Open(server.Url("/p"), out var recorder);
        connect.MaxReplyBytes = ProbeCap;
        connect.Send([1], "c", 1);
        Pump(connect, () => recorder.Data.Count == 1);
        Assert.Equal(new ConnectionRecorder.Message("200", 1, body), recorder.Data[0], MessageComparer.Instance);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(404)]
    public void ErrorStatusReports408(int status)
    {
        using var server = FaultServer.Start();
        server.Serve("/p", Reply.Status(status, "no"));
        var connect = Open(server.Url("/p"), out var recorder);
        connect.Send([1], "c", 3);
        Pump(connect, () => recorder.Data.Count == 1);
        // "408" is what the connection reports for a failed request, whatever status the server
        // gave. The server's text "no" is not passed on, and the number still tells the caller
        // which message failed.
        Assert.Equal(new ConnectionRecorder.Message("408", 3, []), recorder.Data[0], MessageComparer.Instance);
    }

    [Fact]
    public void RefusedServerReports408()
    {
        // No server listens here, so the failure comes from the connect itself and must still be
        // reported under the number of the message.
        var connect = Open(FreePort.RefusedUrl("/p"), out var recorder);
        connect.Send([1], "c", 6);
        Pump(connect, () => recorder.Data.Count == 1);
        Assert.Equal("408", recorder.Data[0].Command);
        Assert.Equal(6, recorder.Data[0].Number);
    }

    [Fact]
    public void NothingIsDeliveredOrStartedFromTheQueueBeforeCertification()
    {
        using var server = FaultServer.Start();
        server.Serve("/p", r => Reply.Content(r.Body));
        // With one slot and no certification, the first message goes out at once but its reply is
        // held back, and the second stays in the queue.
        var connect = Open(server.Url("/p"), out var recorder, parallel: 1, certify: false);
        connect.Send([1], "a", 1);
        connect.Send([2], "b", 2);
        Assert.True(SpinWait.SpinUntil(() => server.Hits("/p") == 1, TimeSpan.FromSeconds(10)));
        Settle(connect, 300);
        Assert.Equal(["ok"], recorder.Events);
        Assert.Equal(1, server.Hits("/p"));

        connect.Certify([]);
        Pump(connect, () => recorder.Data.Count == 2);
        // The order is certain here because the single slot cannot start the second request before
        // the first is done.
        Assert.Equal([1, 2], recorder.Data.Select(m => m.Number));
    }

    [Fact]
    public void TimeOutIsKeptInMillisecondsAndReadInWholeSeconds()
    {
        var connect = new HttpConnect("http://127.0.0.1:1/") { ConnectTimeOut = 2.5f };
        // 2.5 seconds read back as 2: the fraction is cut, not rounded up. The comma in the next
        // check keeps "timeout=2.5" from matching.
        Assert.Equal(2f, connect.ConnectTimeOut);
        Assert.Contains("timeout=2,", connect.Description(), StringComparison.Ordinal);
    }

    [Fact]
    public void CloseAbortsRequestsRaisesCloseOnceAndCannotBeReopened()
    {
        using var server = FaultServer.Start();
        // The reply never comes, so the request is certain to be still running when Close is
        // called.
        server.Serve("/p", Reply.Hang());
        var connect = Open(server.Url("/p"), out var recorder);
        connect.Send([1], "a", 1);
        Assert.True(SpinWait.SpinUntil(() => server.Hits("/p") == 1, TimeSpan.FromSeconds(10)));
        connect.Close();
        connect.Close();
        Assert.Equal(["ok", "certify", "close"], recorder.Events);

        // A closed connection stays closed: beginning again only logs a warning, and the Send
        // after it neither throws nor raises an event, which leaves the count at three.
        connect.BeginConnect();
        Assert.Contains(Log.Lines, l => l.StartsWith("Waining:连接已销毁,address=", StringComparison.Ordinal));
        connect.Send([2], "b", 2);
        Settle(connect);
        Assert.Equal(3, recorder.Events.Count);
    }

    [Fact]
    public void SendBeforeBeginConnectIsAProgrammingError()
    {
        var connect = new HttpConnect("http://127.0.0.1:1/");
        // Throws in the caller and does not report a "408", so the mistake shows up where it was
        // made.
        Assert.Throws<InvalidOperationException>(() => connect.Send([1], "a", 1));
    }

    [Fact]
    public void BodiesStayOutOfTheLogUnlessSwitchedOn()
    {
        // The switch is static, so a test that left it on would make this first check fail.
        Assert.False(HttpConnect.DEBUG_LOG);
        using var server = FaultServer.Start();
        server.Serve("/p", r => Reply.Content(r.Body));
        var connect = Open(server.Url("/p"), out var recorder);
        connect.Send(Encoding.UTF8.GetBytes("token=secret"), "login", 1);
        Pump(connect, () => recorder.Data.Count == 1);
        // Looks for a debug line of whatever text, so a body logged on the way out or on the way
        // back would both be caught.
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("Debug:", StringComparison.Ordinal));

        HttpConnect.DEBUG_LOG = true;
        connect.Send([7], "login", 2);
        Pump(connect, () => recorder.Data.Count == 2);
        Assert.Contains(Log.Lines, l => l.StartsWith("Debug:发送数据", StringComparison.Ordinal));
    }

    [Fact]
    public void FactoriesFindConnectionsByAddress()
    {
        var plain = HttpConnectFactory.GetConnect("http://127.0.0.1:1/a");
        Assert.Same(plain, HttpConnectFactory.GetConnect("http://127.0.0.1:1/a"));
        var codec = CodecHttpConnectFactory.GetConnect("http://127.0.0.1:1/a");
        Assert.NotSame(plain, codec);
        Assert.Same(codec, CodecHttpConnectFactory.GetConnect("http://127.0.0.1:1/a"));
        // Both factories look in the same list, and for a shared address the codec connection,
        // made later, is now the one found in place of the plain one.
        Assert.Same(codec, HttpConnectFactory.GetConnect("http://127.0.0.1:1/a"));
        HttpConnectFactory.CloseAll();
        Assert.Equal(0, HttpConnectFactory.LIST.Size);
        // CloseAll reaches the codec connection and also the plain one, which a lookup by address
        // no longer returned.
        Assert.True(plain.IsClose && codec.IsClose);
    }
}
