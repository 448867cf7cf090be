using StandIns;
using VAzir.Net;

namespace RuntimeTests.Foundation.Net;

/// <summary>Frames of the game protocol as the server sees them and as the client delivers them.</summary>
public sealed class ErlTcpConnectTests : NetTestBase
{
    private static readonly byte[] TenBytes = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];

    private static ErlTcpConnect Connect(GameServerStandIn server, out ConnectionRecorder recorder, int pingInterval = 0) =>
        Certified(new ErlTcpConnect(server.Host, server.Port) { PingIntervalTime = pingInterval }, out recorder);

    /// <summary>
    /// Puts the two-byte length, high byte first, back in front of the body: 23 bytes of body give
    /// 00 17.
    /// </summary>
    private static byte[] WireFrame(ReceivedFrame frame) =>
        [(byte)(frame.RawBody.Length >> 8), (byte)frame.RawBody.Length, .. frame.RawBody];

    // "login", number 3, payload 00..09. The checksum is Adler-32 00 AF 00 2E; with scrambling the last 14 bytes
    // are XORed with the first key of the client seed 0x12345678.
    [Theory]
    [InlineData(true, true, true, "0017056c6f67696e00030c0aee2e9c6577692022037760 03d1")]
    [InlineData(false, true, true, "0017056c6f67696e00030400af002e00010203040506070809")]
    [InlineData(false, false, true, "0013056c6f67696e00030000010203040506070809")]
    [InlineData(true, false, false, "0013056c6f67696e000308 0a402cb161736d242e0f")]
    public void DefaultFlagsShapeTheFrame(bool code, bool crc, bool compress, string expectedHex)
    {
        using var server = GameServerStandIn.Start(new StandInOptions { Echo = false });
        var connect = Connect(server, out _);
        connect.DefCode = code;
        connect.DefCrc = crc;
        connect.DefCompress = compress;
        connect.Send(TenBytes, "login", 3);

        var frame = server.NextSession().WaitForFrames(1)[0];
        // Row one adds up to 1 command length + 5 command + 2 number + 1 flags + 4 checksum + 10
        // payload = 23, or 0x17; without a checksum it is 19, or 0x13. Flag 0x08 marks scrambling
        // and 0x04 the checksum. Compression is on in three rows but leaves no 0x02, since ten
        // bytes are too few for it.
        Assert.Equal(Convert.FromHexString(expectedHex.Replace(" ", "")), WireFrame(frame));
        Assert.Equal(TenBytes, frame.Payload);
    }

    /// <summary>
    /// 0x0C is scrambling plus checksum, and 0x0E adds 0x02 for compression, which starts at
    /// exactly 32 bytes.
    /// </summary>
    [Theory]
    [InlineData(31, 0x0C)]
    [InlineData(32, 0x0E)]
    [InlineData(100, 0x0E)]
    public void PayloadsOfThirtyTwoBytesOrMoreAreCompressed(int size, int expectedFlags)
    {
        using var server = GameServerStandIn.Start(new StandInOptions { Echo = false });
        var connect = Connect(server, out _);
        connect.Send(new byte[size], "zeros", 1);

        var frame = server.NextSession().WaitForFrames(1)[0];
        Assert.Equal(expectedFlags, frame.Flags);
        Assert.Equal(new byte[size], frame.Payload);
        Assert.True(frame.ChecksumMatches); // taken over the payload as sent, compressed or not
        // Uncompressed, the body would be 13 + size bytes, so staying below 10 + size proves that
        // the payload shrank.
        if (size >= 32)
            Assert.True(frame.RawBody.Length < 5 + 1 + 4 + size);
    }

    [Fact]
    public void CompressedFrameCarriesADefaultLevelZlibStream()
    {
        using var server = GameServerStandIn.Start(new StandInOptions { Echo = false });
        var connect = Connect(server, out _);
        // With scrambling and checksum off, the zlib stream follows the flags byte directly and
        // its header can be read in the clear.
        connect.Send(new byte[100], "zeros", 1, isCode: false, isCrc: false, isCompress: true);
        var frame = server.NextSession().WaitForFrames(1)[0];
        Assert.Equal(0x02, frame.Flags);
        Assert.Equal(new byte[] { 0x78, 0x9C }, frame.RawBody[9..11]); // after 05 "zeros" 00 01 02
    }

    [Fact]
    public void ScrambledMessagesStayInStepBothWays()
    {
        using var server = GameServerStandIn.Start();
        var connect = Connect(server, out var recorder);
        // The fixed seed makes the payloads the same on each run. Lengths range from 0 to 2,999,
        // so both empty and compressible sizes are allowed.
        var random = new Random(3);
        var sent = new List<byte[]>();
        for (int i = 0; i < 6; i++)
        {
            var payload = new byte[random.Next(0, 3000)];
            random.NextBytes(payload);
            sent.Add(payload);
            // Numbers run from -3 to 2, which also shows that the two-byte field keeps its sign on
            // the way there and back.
            connect.Send(payload, "echo" + i, i - 3);
        }
        Pump(connect, () => recorder.Data.Count == 6);

        // Read only after all six echoes are back, so the server must have received every frame by
        // now. A scrambling key that slipped on either side would garble the messages after it.
        var frames = server.NextSession().Received;
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(sent[i], frames[i].Payload);
            Assert.True(frames[i].ChecksumMatches);
            Assert.Equal(new ConnectionRecorder.Message("echo" + i, i - 3, sent[i]), recorder.Data[i], MessageComparer.Instance);
        }
    }

    [Fact]
    public void EveryFlagCombinationFromTheServerIsDecoded()
    {
        using var server = GameServerStandIn.Start(new StandInOptions { Echo = false });
        var connect = Connect(server, out var recorder);
        var session = server.NextSession();
        var payload = Enumerable.Range(0, 200).Select(i => (byte)(i % 13)).ToArray();
        // The loop value is the test's own bit mask, not the flags byte of the frame: 5 means
        // scrambled and compressed without a checksum. It also travels as the message number, so a
        // failing combination names itself.
        for (int flags = 0; flags < 8; flags++)
            session.Send("m", flags, payload, scramble: (flags & 4) != 0, checksum: (flags & 2) != 0, compress: (flags & 1) != 0);
        Pump(connect, () => recorder.Data.Count == 8);
        for (int flags = 0; flags < 8; flags++)
            Assert.Equal(new ConnectionRecorder.Message("m", flags, payload), recorder.Data[flags], MessageComparer.Instance);
    }

    /// <summary>
    /// Pins that a mismatch does not drop the message or close the connection: the four checksum
    /// bytes are taken off and the payload is handed on.
    /// </summary>
    [Fact]
    public void WrongChecksumIsDeliveredNormally()
    {
        using var server = GameServerStandIn.Start();
        var connect = Connect(server, out var recorder);
        // "c", number 5, checksum flag, checksum 00 00 00 00 (wrong), payload AA BB.
        server.NextSession().SendRaw([0x00, 0x0B, 0x01, (byte)'c', 0x00, 0x05, 0x04, 0, 0, 0, 0, 0xAA, 0xBB]);
        Pump(connect, () => recorder.Data.Count == 1);
        Assert.Equal(new ConnectionRecorder.Message("c", 5, [0xAA, 0xBB]), recorder.Data[0], MessageComparer.Instance);
    }

    [Fact]
    public void KeepAliveCarriesNegativeSerialsAndMeasuresItsReply()
    {
        using var server = GameServerStandIn.Start(new StandInOptions { AnswerPing = false });
        var connect = Connect(server, out var recorder, pingInterval: 30);
        var session = server.NextSession();
        connect.Update(); // the first update after certification sends one at once
        Assert.Equal(["ok", "certify", "ping"], recorder.Events);

        var ping = session.WaitForFrames(1)[0];
        Assert.Equal("myping", ping.Command);
        Assert.Equal(-2, ping.Number);
        // The number follows the length byte and the six letters of "myping", so it sits at offset
        // 7; -2 as a 16-bit value is FF FE.
        Assert.Equal(new byte[] { 0xFF, 0xFE }, ping.RawBody[7..9]);
        Assert.Empty(ping.Payload);

        // The delay is measured on the test clock, so moving it by 250 ms before the reply gives
        // exactly 250.
        AdvanceClock(250);
        session.Send("myping", -2, []);
        Pump(connect, () => recorder.Count("pong") == 1);
        Assert.Equal(250, connect.PingDelayTime);
        Assert.Empty(recorder.Data); // the reply is not a message

        // Now 29,250 ms after the first keep-alive, still within the 30 second interval. The next
        // second brings it to 30,250 and the second one goes out.
        AdvanceClock(29_000);
        Settle(connect);
        Assert.Single(session.Received);
        AdvanceClock(1_000);
        connect.Update();
        Assert.Equal(-3, session.WaitForFrames(2)[1].Number);
    }

    [Fact]
    public void ZeroIntervalSendsNoKeepAlive()
    {
        using var server = GameServerStandIn.Start();
        var connect = Connect(server, out var recorder, pingInterval: 0);
        for (int i = 0; i < 5; i++)
        {
            AdvanceClock(60_000);
            connect.Update();
        }
        Settle(connect);
        Assert.Empty(server.NextSession().Received);
        Assert.Equal(0, recorder.Count("ping"));
    }

    /// <summary>
    /// -32768 is the lowest value a 16-bit number can hold. The serial after it starts over at -2,
    /// so -1 is not handed out again.
    /// </summary>
    [Theory]
    [InlineData(-1, -2)]
    [InlineData(-32767, -32768)]
    [InlineData(-32768, -2)]
    public void SerialNumbersRunNegativeAndWrap(int last, int next)
    {
        ErlTcpConnect.SERIAL_NUMBER = last;
        Assert.Equal(next, ErlTcpConnect.SerialNumber);
    }

    /// <summary>
    /// With 15 the twenty messages come as 15, 5 and 0. Zero holds everything back, and -1 lifts
    /// the limit so that one update delivers the lot.
    /// </summary>
    [Theory]
    [InlineData(10, new[] { 10, 10, 0 })]
    [InlineData(15, new[] { 15, 5, 0 })]
    [InlineData(0, new[] { 0, 0, 0 })]
    [InlineData(-1, new[] { 20, 0, 0 })]
    public void FloodIsDeliveredAtMostBcSizePerUpdateInOrder(int bcSize, int[] perUpdate)
    {
        using var server = GameServerStandIn.Start();
        var connect = Connect(server, out var recorder);
        connect.BcSize = bcSize;
        server.NextSession().Flood(20);
        // All twenty must be queued before the first update, or the counts would depend on how
        // fast the socket delivers.
        Assert.True(SpinWait.SpinUntil(() => connect.WaitingCount == 20, TimeSpan.FromSeconds(10)));

        var counts = new List<int>();
        foreach (var _ in perUpdate)
        {
            int before = recorder.Data.Count;
            connect.Update();
            counts.Add(recorder.Data.Count - before);
        }
        Assert.Equal(perUpdate, counts);
        Assert.Equal(Enumerable.Range(0, recorder.Data.Count), recorder.Data.Select(m => m.Number));
    }

    [Fact]
    public void SendBreakDropsMessages()
    {
        using var server = GameServerStandIn.Start();
        var connect = Connect(server, out _);
        TcpConnect.SEND_BREAK = true;
        connect.Send([1], "dropped", 1);
        TcpConnect.SEND_BREAK = false;
        // If the first message had been held back and not discarded, it would reach the server
        // ahead of this one.
        connect.Send([2], "kept", 2);
        var frames = server.NextSession().WaitForFrames(1);
        Settle(connect);
        Assert.Equal("kept", Assert.Single(frames).Command);
    }

    [Fact]
    public void MessagesThatCannotBeFramedAreRefused()
    {
        // No server is needed, as both calls must throw before anything is sent. Compression is
        // off because the zeros would otherwise shrink enough to fit.
        var connect = new ErlTcpConnect("127.0.0.1", 1) { DefCompress = false };
        // The command length is a single byte, so 255 is the most it can state.
        Assert.Throws<ArgumentException>(() => connect.Send([], new string('c', 256), 1));
        // The 65,526 byte payload plus 11 bytes of command, number, flags and default checksum
        // makes 65,537, two more than a two-byte length can state.
        Assert.Throws<ArgumentException>(() => connect.Send(new byte[65535 - 9], "cmd", 1));
    }

    [Fact]
    public void MessagesWaitingAtCloseAreNotDeliveredToALaterConnection()
    {
        using var server = GameServerStandIn.Start();
        var connect = Connect(server, out _);
        server.NextSession().Flood(3);
        Assert.True(SpinWait.SpinUntil(() => connect.WaitingCount == 3, TimeSpan.FromSeconds(10)));
        connect.Close();
        Assert.Equal(0, connect.WaitingCount);

        // Made after the close, so it sees only what the second connection raises. Anything left
        // over from the three old messages would land in its Data.
        var recorder = new ConnectionRecorder(connect);
        connect.BeginConnect();
        Pump(connect, () => recorder.Count("certify") == 1);
        Settle(connect);
        Assert.Empty(recorder.Data);
    }
}
