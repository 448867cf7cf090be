using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using VAzir.Utils;
using FLog = VAzir.Log.Log;

namespace VAzir.Net;

/// <summary>
/// The game-protocol connection. A body holds the command's UTF-8 length byte and text, a signed 16-bit number, a
/// flag byte (<see cref="FlagCode"/> scrambled, <see cref="FlagCrc"/> checksum present, <see cref="FlagCompress"/>
/// zlib payload), the optional big-endian Adler-32 of the payload as sent, and the payload. Scrambling covers the
/// checksum and payload with the next key of that direction, seeded by the certification body (send seed, then
/// receive seed, both big-endian 32-bit). Received messages reach listeners as <c>CONNECT_DATA_BROADCAST</c>
/// { command, number, payload } in <see cref="Update"/>, at most <see cref="BcSize"/> per update.
/// </summary>
/// <remarks>Sends build their frame in one shared buffer: send from one thread only.</remarks>
public class ErlTcpConnect : TcpConnect
{
    public const int defaultWaitBcQueueSize = 20;
    public const int defaultBcSize = 10;
    public const string pingCmd = "myping";

    public const int FlagCode = 0x08;
    public const int FlagCrc = 0x04;
    public const int FlagCompress = 0x02;

    /// <summary>Payloads shorter than this are never compressed.</summary>
    public const int CompressThreshold = 32;

    public const int MaxCommandBytes = 255;
    public const int MaxBodyBytes = 65535;

    /// <summary>The last keep-alive serial handed out, shared by all connections.</summary>
    public static int SERIAL_NUMBER = -1;

    protected readonly object mCompressLock;
    protected readonly object mDecompressLock;
    protected readonly object mWaitBcQueueLock;

    protected int[]? mSendPkCode;
    protected int[]? mReceivePkCode;
    protected bool mDefCode = true;
    protected bool mDefCrc = true;
    protected bool mDefCompress = true;
    protected VAzir.IO.ByteBuffer? mSendBuffer;
    protected readonly byte[] mNextSPkCode = new byte[PkCodeUtils.KeyLength];
    protected readonly byte[] mNextRPkCode = new byte[PkCodeUtils.KeyLength];

    // The platform's zlib streams cannot be rewound, so only their output buffers are kept between messages.
    protected MemoryStream? mCompressMemoryBuffer;
    protected MemoryStream? mDeCompressMemoryBuffer;

    protected Queue<byte[]>? mWaitBcQueue;
    protected Queue<WaitBcStruct>? mWaitBcStructQueue;
    protected int mWaitBcSize = defaultWaitBcQueueSize;
    protected int mBcSize = defaultBcSize;

    // -32769 fits no 16-bit number, so nothing counts as a keep-alive reply before the first keep-alive.
    protected int mPingNumber = -32769;
    protected long mPingStartTime;

    // Game traffic repeats a few commands: the last decoded text is reused while its bytes repeat.
    private byte[] lastCommandBytes = [];
    private string lastCommand = string.Empty;

    public ErlTcpConnect(string address, int port) : base(address, port)
    {
        mCompressLock = new object();
        mDecompressLock = new object();
        mWaitBcQueueLock = new object();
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

    /// <summary>Initial capacity of the queue of received messages.</summary>
    public int WaitBcSize
    {
        get => mWaitBcSize;
        set => mWaitBcSize = value;
    }

    /// <summary>Messages delivered per update at most; 0 delivers none, a negative value all.</summary>
    public int BcSize
    {
        get => mBcSize;
        set => mBcSize = value;
    }

    internal int WaitingCount
    {
        get
        {
            lock (mWaitBcQueueLock)
                return mWaitBcQueue?.Count ?? 0;
        }
    }

    protected override bool HasWaitingMessages => WaitingCount > 0;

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

    /// <summary>Reads the send and receive seeds, sets up both key states, then certifies.</summary>
    public override void Certify(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 8)
            throw new InvalidDataException("certification body of " + bytes.Length + " bytes, 8 needed");
        int sendSeed = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(0, 4));
        int receiveSeed = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(4, 4));
        mSendPkCode = PkCodeUtils.GetPkCode(sendSeed);
        mReceivePkCode = PkCodeUtils.GetPkCode(receiveSeed);
        base.Certify(bytes);
    }

    public override void Update()
    {
        base.Update();
        Deliver();
        CloseIfPeerGone();
    }

    /// <summary>Closes the connection and drops the zlib buffers. Messages not yet delivered are dropped too: no
    /// listener remains for them, and a later connection must not receive them as its own.</summary>
    public override void Close()
    {
        base.Close();
        lock (mCompressLock)
            mCompressMemoryBuffer = null;
        lock (mDecompressLock)
            mDeCompressMemoryBuffer = null;
        lock (mWaitBcQueueLock)
        {
            mWaitBcQueue?.Clear();
            mWaitBcStructQueue?.Clear();
        }
    }

    public override void UnPack()
    {
        var buffer = bodyBuffer!;
        byte[] body = buffer.GetArray();
        int pos = buffer.Position;
        int top = buffer.Top;
        if (top - pos < 1 || top - pos < 1 + body[pos] + 3)
            throw new InvalidDataException("message body of " + (top - pos) + " bytes is shorter than its header");
        int c = body[pos++];
        string cmd = CommandText(body, pos, c);
        pos += c;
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
        lock (mWaitBcQueueLock)
        {
            mWaitBcQueue ??= new Queue<byte[]>(Math.Max(0, mWaitBcSize));
            mWaitBcStructQueue ??= new Queue<WaitBcStruct>(Math.Max(0, mWaitBcSize));
            mWaitBcStructQueue.Enqueue(new WaitBcStruct(cmd, number));
            mWaitBcQueue.Enqueue(payload);
        }
    }

    /// <summary>Sends "myping" with the next negative serial and raises <c>CONNECT_PING_SEND</c>; the reply that
    /// carries the serial measures <see cref="TcpConnect.PingDelayTime"/>.</summary>
    public override void SendPing()
    {
        if (IsDebugLog)
            FLog.Debug("ping");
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
    /// <exception cref="InvalidDataException">The range is not a valid zlib stream.</exception>
    public byte[] Decompress(byte[] bytes, int index, int length)
    {
        if (IsDebugLog)
            FLog.Debug("解压前数据", TextUtils.ToString(bytes, index, length), " length:", length);
        lock (mDecompressLock)
        {
            var memory = mDeCompressMemoryBuffer ??= new MemoryStream();
            memory.SetLength(0);
            using (var input = new MemoryStream(bytes, index, length, writable: false))
            using (var zlib = new ZLibStream(input, CompressionMode.Decompress))
                zlib.CopyTo(memory);
            return memory.GetBuffer().AsSpan(0, (int)memory.Length).ToArray();
        }
    }

    /// <summary>Builds the whole frame, length field included, in the send buffer.</summary>
    protected VAzir.IO.ByteBuffer Pack(byte[]? bytes, string cmd, int number, bool isCode, bool isCrc, bool isCompress)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        bytes ??= [];
        var buffer = mSendBuffer ??= new VAzir.IO.ByteBuffer();
        buffer.Clear();
        int c = Encoding.UTF8.GetByteCount(cmd);
        if (c > MaxCommandBytes)
            throw new ArgumentException("command of " + c + " UTF-8 bytes, at most 255 fit", nameof(cmd));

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
            int bodyLength = c + len + 4;
            if (bodyLength > MaxBodyBytes)
                throw new ArgumentException("message body of " + bodyLength + " bytes, at most 65535 fit", nameof(bytes));

            buffer.SetCapacity(bodyLength + 2);
            byte[] frame = buffer.GetArray();
            BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(0, 2), (ushort)bodyLength);
            frame[2] = (byte)c;
            Encoding.UTF8.GetBytes(cmd, frame.AsSpan(3, c));
            BinaryPrimitives.WriteInt16BigEndian(frame.AsSpan(3 + c, 2), unchecked((short)number));
            frame[5 + c] = (byte)flags;
            int at = 6 + c;
            if (isCrc)
            {
                BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(at, 4), checksum);
                at += 4;
            }
            payload.AsSpan(0, n).CopyTo(frame.AsSpan(at, n));
            buffer.Top = bodyLength + 2;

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

    private void Deliver()
    {
        lock (mWaitBcQueueLock)
        {
            var payloads = mWaitBcQueue;
            var records = mWaitBcStructQueue;
            if (payloads == null || records == null)
                return;
            for (int delivered = 0; payloads.Count > 0 && (mBcSize < 0 || delivered < mBcSize) && !mIsClose; delivered++)
            {
                var record = records.Dequeue();
                var payload = payloads.Dequeue();
                DispatchEvent(EventNumberUtils.CONNECT_DATA_BROADCAST, [record.Cmd, record.Number, payload]);
            }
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

    // Socket thread only.
    private string CommandText(byte[] body, int index, int count)
    {
        var bytes = body.AsSpan(index, count);
        if (bytes.SequenceEqual(lastCommandBytes))
            return lastCommand;
        lastCommand = Encoding.UTF8.GetString(bytes);
        lastCommandBytes = bytes.ToArray();
        return lastCommand;
    }

    /// <summary>The command and number of a received message waiting for delivery.</summary>
    public readonly struct WaitBcStruct
    {
        public readonly string mCmd;
        public readonly int mNumber;

        public WaitBcStruct(string cmd, int number)
        {
            mCmd = cmd;
            mNumber = number;
        }

        public string Cmd => mCmd;

        public int Number => mNumber;
    }
}
