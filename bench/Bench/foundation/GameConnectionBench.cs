using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using StandIns;
using VAzir.Net;
using VAzir.Utils;
using FoundationLog = VAzir.Log.Log;

namespace Bench.Foundation;

/// <summary>
/// One command round trip over loopback to the game-server stand-in, which decodes every message and echoes it
/// encoded (compressed, checksummed, scrambled). The game-protocol connection frames the message and its update
/// delivers the decoded echo; the baseline, a bare socket, sends a frame made once in advance (compressed and
/// checksummed, not scrambled: the stand-in skips only that XOR) and reads the echo's bytes without decoding them.
/// Both arms use the same server, so the ratio is the client's share; <see cref="GameFrameCodecBench"/> has the
/// client's framing alone. The server runs in this process, so the allocation figure includes its side.
/// </summary>
[MemoryDiagnoser]
public class GameConnectionBench
{
    private GameServerStandIn? server;
    private ErlTcpConnect? connect;
    private int delivered;
    private byte[] payload = [];

    private Socket? bare;
    private byte[] frame = [];
    private byte[] echo = [];

    [Params(100, 10240)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The connect time-out needs no timer source here; keep the missing-source warnings out of the output.
        FoundationLog.LEVEL = FoundationLog.LogLevel.Error;

        payload = Payload(Size);

        server = GameServerStandIn.Start();
        connect = new ErlTcpConnect(server.Host, server.Port) { PingIntervalTime = 0, BcSize = -1 };
        bool certified = false;
        connect.AddEventSingle(EventNumberUtils.CONNECT_CERTIFY_OK, _ => certified = true);
        connect.AddEvent(EventNumberUtils.CONNECT_DATA_BROADCAST, _ => delivered++);
        connect.BeginConnect();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!certified)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
                throw new InvalidOperationException("the stand-in did not certify");
            connect.Update();
            Thread.Sleep(1);
        }

        // The baseline: a second session of the same stand-in, spoken to through a bare socket.
        bare = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        bare.Connect(server.Host, server.Port);
        ReadFrame(bare, new byte[64]);
        frame = PlainFrame("bench", 1, payload);
        echo = new byte[MaxFrame];
    }

    private const int MaxFrame = 2 + 65535;

    [GlobalCleanup]
    public void Cleanup()
    {
        connect?.Close();
        bare?.Dispose();
        server?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int BareSocketToTheStandIn()
    {
        bare!.Send(frame);
        return ReadFrame(bare, echo);
    }

    [Benchmark]
    public int GameProtocolRoundTrip()
    {
        int before = delivered;
        connect!.Send(payload, "bench", 1);
        while (delivered == before)
            connect.Update();
        return delivered;
    }

    /// <summary>A payload as game messages carry: repeated field layouts with varying values, so it compresses moderately.</summary>
    internal static byte[] Payload(int size)
    {
        var payload = new byte[size];
        var random = new Random(1);
        for (int i = 0; i < payload.Length; i++)
            payload[i] = (byte)(i % 16 < 8 ? i % 7 : random.Next(256));
        return payload;
    }

    /// <summary>Reads one frame (its 2-byte length, then its body) into <paramref name="into"/>; returns its size.</summary>
    private static int ReadFrame(Socket socket, byte[] into)
    {
        Fill(socket, into, 0, 2);
        int length = (into[0] << 8) | into[1];
        Fill(socket, into, 2, length);
        return 2 + length;
    }

    private static void Fill(Socket socket, byte[] into, int at, int count)
    {
        while (count > 0)
        {
            int n = socket.Receive(into, at, count, SocketFlags.None);
            if (n <= 0)
                throw new InvalidOperationException("the stand-in closed the connection");
            at += n;
            count -= n;
        }
    }

    /// <summary>A frame as the client sends it, compressed and checksummed but not scrambled.</summary>
    private static byte[] PlainFrame(string command, int number, byte[] body)
    {
        var cmd = System.Text.Encoding.UTF8.GetBytes(command);
        bool compress = body.Length >= 32;
        var data = compress ? StandInSession.Deflate(body) : body;
        var frame = new List<byte> { 0, 0, (byte)cmd.Length };
        frame.AddRange(cmd);
        frame.Add((byte)(number >> 8));
        frame.Add((byte)number);
        frame.Add((byte)(4 | (compress ? 2 : 0)));
        uint sum = StandInSession.Adler32(data);
        frame.AddRange([(byte)(sum >> 24), (byte)(sum >> 16), (byte)(sum >> 8), (byte)sum]);
        frame.AddRange(data);
        int length = frame.Count - 2;
        frame[0] = (byte)(length >> 8);
        frame[1] = (byte)length;
        return frame.ToArray();
    }
}
