using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using VAzir.Utils;
using FoundationLog = VAzir.Log.Log;

namespace VAzir.Net;

/// <summary>
/// The game-protocol connection. A body holds the command's UTF-8 length byte and text, a signed 16-bit number, a
/// flag byte (<see cref="FlagCode"/> scrambled, <see cref="FlagCrc"/> checksum present, <see cref="FlagCompress"/>
/// zlib payload), the optional big-endian Adler-32 of the payload as sent, and the payload. Scrambling covers the
/// checksum and payload with the next key of that direction, seeded by the certification body (send seed, then
/// receive seed, both big-endian 32-bit). Keep-alive replies are taken here and never reach listeners.
/// </summary>
public class ErlTcpConnect : CommandTcpConnect
{
    public const int FlagCode = 0x08;
    public const int FlagCrc = 0x04;
    public const int FlagCompress = 0x02;

    /// <summary>Payloads shorter than this are never compressed.</summary>
    public const int CompressThreshold = 32;

    /// <summary>The default of <see cref="MaxMessageBytes"/>: 4 MiB.</summary>
    public const int defaultMaxMessageBytes = 4 * 1024 * 1024;

    /// <summary>The last keep-alive serial handed out, shared by all connections.</summary>
    public static int SERIAL_NUMBER = -1;

    protected readonly object mCompressLock;
    protected readonly object mDecompressLock;

    protected int[]? mSendPkCode;
    protected int[]? mReceivePkCode;
    protected bool mDefCode = true;
    protected bool mDefCrc = true;
    protected bool mDefCompress = true;
    protected readonly byte[] mNextSPkCode = new byte[PkCodeUtils.KeyLength];
    protected readonly byte[] mNextRPkCode = new byte[PkCodeUtils.KeyLength];

    // The platform's zlib streams cannot be rewound, so only their output buffers are kept between messages.
    protected MemoryStream? mCompressMemoryBuffer;
    protected MemoryStream? mDeCompressMemoryBuffer;

    // -32769 fits no 16-bit number, so nothing counts as a keep-alive reply before the first keep-alive.
    protected int mPingNumber = -32769;
    protected long mPingStartTime;

    private int maxMessageBytes = defaultMaxMessageBytes;

    public ErlTcpConnect(string address, int port) : base(address, port)
    {
        mCompressLock = new object();
        mDecompressLock = new object();
    }

    /// <summary>The next keep-alive serial: −2, −3, … −32768, then −2 again; always negative and within 16 bits.</summary>
    public static int SerialNumber
    {
        get
        {
            while (true)
            {
                int current = Volatile.Read(ref SERIAL_NUMBER);
                int start = current < -32767 ? -1 : current;
                if (Interlocked.CompareExchange(ref SERIAL_NUMBER, start - 1, current) == current)
                    return start - 1;
            }
        }
    }

    /// <summary>
    /// The most bytes one received payload may inflate to (at least 1). A frame carries at most 65,535 bytes, but
    /// zlib can turn them into far more: a message that would inflate further fails as a receive error does (a
    /// warning, then the connection closes with <c>CONNECT_CLOSE</c> in the next update). <see cref="Decompress"/>
    /// keeps to it too.
    /// </summary>
    public int MaxMessageBytes
    {
        get => maxMessageBytes;
        set => maxMessageBytes = System.Math.Max(1, value);
    }

    public bool DefCode
    {
        set => mDefCode = value;
    }

    public bool DefCrc
    {
        set => mDefCrc = value;
    }

    public bool DefCompress
    {
        set => mDefCompress = value;
    }

    /// <summary>Sends with the default flags; dropped while <see cref="TcpConnect.SEND_BREAK"/> is set.</summary>
    public override void Send(byte[]? bytes, string cmd, int number)
    {
        if (SEND_BREAK)
            return;
        Send(bytes, cmd, number, mDefCode, mDefCrc, mDefCompress);
    }

    /// <exception cref="ArgumentException">The command is over 255 UTF-8 bytes or the body over 65535 bytes: the
    /// length fields cannot carry them.</exception>
    public void Send(byte[]? bytes, string cmd, int number, bool isCode, bool isCrc, bool isCompress)
    {
        var buffer = Pack(bytes, cmd, number, isCode, isCrc, isCompress);
        Send(buffer.GetArray(), 0, buffer.Top);
    }

    /// <summary>Sets up both key states from the certification seeds.</summary>
    protected override void TakeSeeds(int sendSeed, int receiveSeed)
    {
        mSendPkCode = PkCodeUtils.GetPkCode(sendSeed);
        mReceivePkCode = PkCodeUtils.GetPkCode(receiveSeed);
    }

    /// <summary>Closes the connection, drops the messages not yet delivered, and drops the zlib buffers.</summary>
    public override void Close()
    {
        base.Close();
        lock (mCompressLock)
            mCompressMemoryBuffer = null;
        lock (mDecompressLock)
            mDeCompressMemoryBuffer = null;
    }

    public override void UnPack()
    {
        var buffer = bodyBuffer!;
        byte[] body = buffer.GetArray();
        int pos = buffer.Position;
        int top = buffer.Top;
        string cmd = ReadCommand(body, ref pos, top, 3);
        int number = BinaryPrimitives.ReadInt16BigEndian(body.AsSpan(pos, 2));
        pos += 2;
        int flags = body[pos++];

        // Every scrambled body advances the key, whatever it holds, or the directions fall out of step.
        if ((flags & FlagCode) != 0)
        {
            PkCodeUtils.NextPk(mReceivePkCode, mNextRPkCode);
            PkCodeUtils.Code(body, pos, top - pos, mNextRPkCode);
        }

        if (number == Volatile.Read(ref mPingNumber))
        {
            buffer.Position = top;
            Interlocked.Exchange(ref pingDelayTime, NowMilliseconds() - Interlocked.Read(ref mPingStartTime));
            DispatchEventSingleAsyn(EventNumberUtils.CONNECT_PING_BROADCAST, null);
            return;
        }

        // The checksum is not verified: the server's own builds never did, and a peer may rely on that.
        if ((flags & FlagCrc) != 0)
        {
            if (top - pos < 4)
                throw new InvalidDataException("message body too short for its checksum");
            pos += 4;
        }
        byte[] payload = (flags & FlagCompress) != 0 ? Decompress(body, pos, top - pos) : body.AsSpan(pos, top - pos).ToArray();
        buffer.Position = top;
        Enqueue(cmd, number, payload);
    }

    /// <summary>Sends "myping" with the next negative serial and raises <c>CONNECT_PING_SEND</c>; the reply that
    /// carries the serial measures <see cref="TcpConnect.PingDelayTime"/>.</summary>
    public override void SendPing()
    {
        if (IsDebugLog)
            FoundationLog.Debug("ping");
        int number = SerialNumber;
        Interlocked.Exchange(ref mPingStartTime, NowMilliseconds());
        Volatile.Write(ref mPingNumber, number);
        Send(null, pingCmd, number);
        DispatchEvent(EventNumberUtils.CONNECT_PING_SEND, []);
    }

    /// <summary>A zlib stream (default level) of the range, as a new array.</summary>
    public byte[] Compress(byte[] bytes, int index, int length)
    {
        lock (mCompressLock)
        {
            var memory = CompressToBuffer(bytes, index, length);
            return memory.GetBuffer().AsSpan(0, (int)memory.Length).ToArray();
        }
    }

    /// <summary>Inflates the zlib stream in the range into a new array.</summary>
    /// <exception cref="InvalidDataException">The range is not a valid zlib stream, or inflates past
    /// <see cref="MaxMessageBytes"/>.</exception>
    public byte[] Decompress(byte[] bytes, int index, int length)
    {
        if (IsDebugLog)
            FoundationLog.Debug("解压前数据", TextUtils.ToString(bytes, index, length), " length:", length);
        int limit = maxMessageBytes;
        lock (mDecompressLock)
        {
            var memory = mDeCompressMemoryBuffer ??= new MemoryStream();
            memory.SetLength(0);
            byte[] chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
            try
            {
                using var input = new MemoryStream(bytes, index, length, writable: false);
                using var zlib = new ZLibStream(input, CompressionMode.Decompress);
                int n;
                while ((n = zlib.Read(chunk, 0, chunk.Length)) > 0)
                {
                    if (memory.Length + n > limit)
                        throw new InvalidDataException("message inflates past " + limit + " bytes");
                    memory.Write(chunk, 0, n);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk);
            }
            return memory.GetBuffer().AsSpan(0, (int)memory.Length).ToArray();
        }
    }

    /// <summary>Builds the whole frame, length field included, in the send buffer.</summary>
    protected VAzir.IO.ByteBuffer Pack(byte[]? bytes, string cmd, int number, bool isCode, bool isCrc, bool isCompress)
    {
        var buffer = StartFrame(cmd, out int c);
        bytes ??= [];
        int flags = isCode ? FlagCode : 0;
        byte[] payload = bytes;
        int n = bytes.Length;
        // Held for the whole frame when compressing: the payload then lives in the compressor's buffer.
        bool compressing = isCompress && n >= CompressThreshold;
        if (compressing)
            Monitor.Enter(mCompressLock);
        try
        {
            if (compressing)
            {
                var memory = CompressToBuffer(bytes, 0, n);
                payload = memory.GetBuffer();
                n = (int)memory.Length;
                flags |= FlagCompress;
            }
            uint checksum = 0;
            if (isCrc)
            {
                checksum = ChecksumUtil.Adler32(payload, 0, (uint)n);
                flags |= FlagCrc;
            }
            int len = n + (isCrc ? 4 : 0);
            byte[] frame = WriteFrameHead(buffer, cmd, c, number, c + len + 4);
            frame[5 + c] = (byte)flags;
            int at = 6 + c;
            if (isCrc)
            {
                BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(at, 4), checksum);
                at += 4;
            }
            payload.AsSpan(0, n).CopyTo(frame.AsSpan(at, n));

            if (isCode)
            {
                PkCodeUtils.NextPk(mSendPkCode, mNextSPkCode);
                PkCodeUtils.Code(frame, 6 + c, len, mNextSPkCode);
            }
            return buffer;
        }
        finally
        {
            if (compressing)
                Monitor.Exit(mCompressLock);
        }
    }

    // Caller holds mCompressLock.
    private MemoryStream CompressToBuffer(byte[] bytes, int index, int length)
    {
        var memory = mCompressMemoryBuffer ??= new MemoryStream();
        memory.SetLength(0);
        using (var zlib = new ZLibStream(memory, CompressionLevel.Optimal, leaveOpen: true))
            zlib.Write(bytes, index, length);
        return memory;
    }
}
