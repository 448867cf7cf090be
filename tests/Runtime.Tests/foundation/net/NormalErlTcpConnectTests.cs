using StandIns;
using VAzir.Net;

namespace RuntimeTests.Foundation.Net;

/// <summary>The plain variant against the stand-in speaking it.</summary>
public sealed class NormalErlTcpConnectTests : NetTestBase
{
    /// <summary>
    /// With the default interval of 0 no keep-alive replies turn up among the recorded messages,
    /// and the tests that count messages rely on that.
    /// </summary>
    private static NormalErlTcpConnect Connect(GameServerStandIn server, out ConnectionRecorder recorder, int pingInterval = 0) =>
        Certified(new NormalErlTcpConnect(server.Host, server.Port) { PingIntervalTime = pingInterval }, out recorder);

    /// <summary>
    /// The number is cut to its low 16 bits, high byte first, so -2 goes out as FF FE and 0x12345
    /// as 23 45. In the first case the body is 01 (command length), 61 ('a'), 00 07 and 01 02, six
    /// bytes, hence the leading 00 06. An empty command still sends its length byte 00.
    /// </summary>
    [Theory]
    [InlineData("a", 7, new byte[] { 1, 2 }, "0006016100070102")]
    [InlineData("ab", -2, new byte[0], "00050261 62fffe")]
    [InlineData("", 0x12345, new byte[] { 9 }, "0004002345 09")]
    public void FrameHoldsLengthCommandNumberAndPayload(string cmd, int number, byte[] payload, string expectedHex)
    {
        using var server = GameServerStandIn.Start(new StandInOptions { Plain = true, Echo = false });
        var connect = Connect(server, out _);
        connect.Send(payload, cmd, number);
        var frame = server.NextSession().WaitForFrames(1)[0];
        // RawBody comes without the two length bytes, so they are rebuilt from its size to compare
        // the whole frame.
        byte[] wire = [(byte)(frame.RawBody.Length >> 8), (byte)frame.RawBody.Length, .. frame.RawBody];
        Assert.Equal(Convert.FromHexString(expectedHex.Replace(" ", "")), wire);
    }

    /// <summary>
    /// The echo of -2 comes back as 65536 - 2 = 65534, so a reply to a negative number does not
    /// carry the number that was passed to Send.
    /// </summary>
    [Fact]
    public void NumbersArriveUnsigned()
    {
        using var server = GameServerStandIn.Start(new StandInOptions { Plain = true });
        var connect = Connect(server, out var recorder);
        connect.Send([5], "neg", -2);
        Pump(connect, () => recorder.Data.Count == 1);
        Assert.Equal(new ConnectionRecorder.Message("neg", 65534, [5]), recorder.Data[0], MessageComparer.Instance);
    }

    /// <summary>
    /// The first update sends a keep-alive without waiting for the interval. The echo is delivered
    /// as ordinary data under the command "myping" and raises neither a ping nor a pong event.
    /// </summary>
    [Fact]
    public void KeepAlivesCountFromZeroAndTheirRepliesAreMessages()
    {
        using var server = GameServerStandIn.Start(new StandInOptions { Plain = true });
        var connect = Connect(server, out var recorder, pingInterval: 30);
        connect.Update();
        var session = server.NextSession();
        Assert.Equal(0, session.WaitForFrames(1)[0].Number);
        Pump(connect, () => recorder.Data.Count == 1);
        Assert.Equal(new ConnectionRecorder.Message("myping", 0, []), recorder.Data[0], MessageComparer.Instance);
        Assert.Equal(0, recorder.Count("ping"));
        Assert.Equal(0, recorder.Count("pong"));

        // Keep-alives follow the fake process clock, so the 30 s interval passes here without any
        // real waiting.
        AdvanceClock(30_000);
        connect.Update();
        Assert.Equal(65535, session.WaitForFrames(2)[1].Number); // -1 on the wire as FF FF
    }

    /// <summary>
    /// The counter runs downwards, and a stored -32768 is replaced by 0, which leaves -32767 as the
    /// lowest number handed out.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-32767, -32767)]
    [InlineData(-32768, 0)]
    public void SerialNumbersWrapToZero(int stored, int handedOut)
    {
        NormalErlTcpConnect.SERIAL_NUMBER = stored;
        Assert.Equal(handedOut, NormalErlTcpConnect.SerialNumber);
    }

    [Fact]
    public void FloodIsDeliveredTenPerUpdate()
    {
        using var server = GameServerStandIn.Start(new StandInOptions { Plain = true });
        var connect = Connect(server, out var recorder);
        server.NextSession().Flood(20);
        // Waits without updating, because an update in between would already deliver some of the
        // 20 frames and spoil the exact split of ten and ten.
        Assert.True(SpinWait.SpinUntil(() => connect.WaitingCount == 20, TimeSpan.FromSeconds(10)));
        connect.Update();
        Assert.Equal(10, recorder.Data.Count);
        connect.Update();
        Assert.Equal(Enumerable.Range(0, 20), recorder.Data.Select(m => m.Number));
        Assert.All(recorder.Data, m => Assert.Equal([(byte)m.Number], m.Payload));
    }

    /// <summary>
    /// Both kinds share one list, yet a lookup by the same address and port returns only a
    /// connection of the factory's own kind, so the list ends with two entries.
    /// </summary>
    [Fact]
    public void FactoryKeepsPlainConnectionsApart()
    {
        var erl = ErlTcpConnectFactory.GetConnect("127.0.0.1", 4000);
        var plain = NormalErlTcpConnectFactory.GetConnect("127.0.0.1", 4000);
        Assert.NotSame((TcpConnect)erl, plain);
        Assert.Same(plain, NormalErlTcpConnectFactory.GetConnect("127.0.0.1", 4000));
        Assert.Equal(2, TcpConnectFactory.LIST.Size);
    }
}
