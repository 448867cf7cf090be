using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using VAzir.IO;
using VAzir.Net;
using VAzir.Utils;
using FoundationLog = VAzir.Log.Log;

namespace Bench.Foundation;

/// <summary>
/// The client's own share of a game message, without a socket or a server: the connection frames a payload
/// (compressed, checksummed, scrambled), then takes the same frame in as received (unscrambled, its checksum skipped,
/// inflated) and delivers it through its update. The baseline does only the platform's and the protocol's work on the
/// same payload: ZLibStream both ways, Adler-32 and the scrambler's XOR both ways, into reused buffers.
/// </summary>
[MemoryDiagnoser]
public class GameFrameCodecBench
{
    private CodecConnect? connect;
    private byte[] payload = [];
    private int delivered;

    private readonly MemoryStream compressed = new();
    private readonly MemoryStream inflated = new();
    private readonly byte[] chunk = new byte[16 * 1024];
    private int[] sendKey = [];
    private int[] receiveKey = [];
    private readonly byte[] nextSendKey = new byte[32];
    private readonly byte[] nextReceiveKey = new byte[32];

    [Params(100, 10240)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        FoundationLog.LEVEL = FoundationLog.LogLevel.Error;
        payload = GameConnectionBench.Payload(Size);

        connect = new CodecConnect { PingIntervalTime = 0, BcSize = -1 };
        connect.AddEvent(EventNumberUtils.CONNECT_DATA_BROADCAST, _ => delivered++);
        // One seed for both directions, so that the connection can read back what it framed.
        connect.Certify([0x12, 0x34, 0x56, 0x78, 0x12, 0x34, 0x56, 0x78]);
        connect.Update();
        sendKey = PkCodeUtils.GetPkCode(0x12345678);
        receiveKey = PkCodeUtils.GetPkCode(0x12345678);
    }

    [Benchmark(Baseline = true)]
    public long PlatformCodec()
    {
        compressed.SetLength(0);
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            zlib.Write(payload, 0, payload.Length);
        byte[] frame = compressed.GetBuffer();
        int n = (int)compressed.Length;
        uint sum = ChecksumUtil.Adler32(frame, 0, (uint)n);
        PkCodeUtils.NextPk(sendKey, nextSendKey);
        PkCodeUtils.Code(frame, 0, n, nextSendKey);

        PkCodeUtils.NextPk(receiveKey, nextReceiveKey);
        PkCodeUtils.Code(frame, 0, n, nextReceiveKey);
        sum ^= ChecksumUtil.Adler32(frame, 0, (uint)n);
        inflated.SetLength(0);
        using (var zlib = new ZLibStream(new MemoryStream(frame, 0, n, writable: false), CompressionMode.Decompress))
        {
            int read;
            while ((read = zlib.Read(chunk, 0, chunk.Length)) > 0)
                inflated.Write(chunk, 0, read);
        }
        return inflated.Length + sum;
    }

    [Benchmark]
    public int FrameEncodeDecode()
    {
        var frame = connect!.Encode(payload);
        connect.Receive(frame);
        connect.Update();
        return delivered;
    }

    /// <summary>The game connection with its framing reachable, never connected.</summary>
    private sealed class CodecConnect() : ErlTcpConnect("127.0.0.1", 1)
    {
        public ByteBuffer Encode(byte[] bytes) => Pack(bytes, "bench", 1, true, true, true);

        /// <summary>Takes a whole frame in as the socket side would, after its 2-byte length.</summary>
        public void Receive(ByteBuffer frame)
        {
            bodyBuffer = new ByteBuffer(frame.GetArray(), 2, frame.Top - 2);
            UnPack();
        }
    }
}
