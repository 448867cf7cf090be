using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using TestPeers;
using VAzir.Net;
using VAzir.Utils;
using FLog = VAzir.Log.Log;

namespace Bench.Foundation;

/// <summary>
/// One command round trip over loopback: the game-protocol connection sends a compressed, checksummed, scrambled
/// message, the game-server stand-in decodes and echoes it the same way, and the connection's update delivers it.
/// The baseline sends the same number of bytes through a bare socket to an echo server that writes them straight
/// back. Both servers run in this process, so the allocation figure includes the server's side of the exchange.
/// </summary>
[MemoryDiagnoser]
public class GameConnectionBench
{
    private GameServerStandIn? server;
    private ErlTcpConnect? connect;
    private int delivered;
    private byte[] payload = [];

    private TcpListener? echoListener;
    private Socket? bare;
    private byte[] frame = [];
    private byte[] echo = [];

    [Params(100, 10240)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The connect time-out needs no timer source here; keep the missing-source warnings out of the output.
        FLog.LEVEL = FLog.LogLevel.Error;

        // Game payloads compress moderately: repeated field layouts with varying values.
        payload = new byte[Size];
        var random = new Random(1);
        for (int i = 0; i < payload.Length; i++)
            payload[i] = (byte)(i % 16 < 8 ? i % 7 : random.Next(256));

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

        // The baseline moves as many bytes as the framed message does.
        int frameLength = Math.Max(16, StandInSession.Deflate(payload).Length + 15);
        frame = new byte[frameLength];
        random.NextBytes(frame);
        echo = new byte[frameLength];
        echoListener = new TcpListener(IPAddress.Loopback, 0);
        echoListener.Start();
        int port = ((IPEndPoint)echoListener.LocalEndpoint).Port;
        _ = Task.Run(() => EchoLoop(echoListener));
        bare = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        bare.Connect(IPAddress.Loopback, port);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        connect?.Close();
        server?.Dispose();
        bare?.Dispose();
        echoListener?.Stop();
    }

    [Benchmark(Baseline = true)]
    public int BareTcpEcho()
    {
        bare!.Send(frame);
        int got = 0;
        while (got < echo.Length)
            got += bare.Receive(echo, got, echo.Length - got, SocketFlags.None);
        return got;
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

    private static void EchoLoop(TcpListener listener)
    {
        try
        {
            using var socket = listener.AcceptSocket();
            socket.NoDelay = true;
            var buffer = new byte[65536];
            int n;
            while ((n = socket.Receive(buffer)) > 0)
                socket.Send(buffer, 0, n, SocketFlags.None);
        }
        catch (SocketException)
        {
            // The benchmark is over.
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
