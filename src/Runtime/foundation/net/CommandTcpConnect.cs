using System.Buffers.Binary;
using System.Text;
using VAzir.Utils;

namespace VAzir.Net;

/// <summary>
/// What the game-protocol variants share: bodies that open with the command's UTF-8 length byte and text and a
/// 16-bit number, received messages queued on the socket thread and delivered as <c>CONNECT_DATA_BROADCAST</c>
/// { command, number, payload } in <see cref="Update"/>, at most <see cref="BcSize"/> per update. The rest of the
/// body layout belongs to the subclasses.
/// </summary>
/// <remarks>Sends build their frame in one shared buffer: send from one thread only.</remarks>
public abstract class CommandTcpConnect : TcpConnect
{
    public const int defaultWaitBcQueueSize = 20;
    public const int defaultBcSize = 10;
    public const string pingCmd = "myping";

    public const int MaxCommandBytes = 255;
    public const int MaxBodyBytes = 65535;

    /// <summary>The default of <see cref="MaxWaitingMessages"/>.</summary>
    public const int defaultMaxWaitingMessages = 4096;

    /// <summary>The default of <see cref="MaxWaitingBytes"/>: 32 MiB.</summary>
    public const int defaultMaxWaitingBytes = 32 * 1024 * 1024;

    protected readonly object mWaitBcQueueLock;
    protected VAzir.IO.ByteBuffer? mSendBuffer;
    protected Queue<byte[]>? mWaitBcQueue;
    protected Queue<WaitBcStruct>? mWaitBcStructQueue;
    protected int mWaitBcSize = defaultWaitBcQueueSize;
    protected int mBcSize = defaultBcSize;

    private int maxWaitingMessages = defaultMaxWaitingMessages;
    private int maxWaitingBytes = defaultMaxWaitingBytes;

    // What waits for delivery; written under mWaitBcQueueLock, read without it by the receive loop.
    private int waitingCount;
    private long waitingBytes;

    // Game traffic repeats a few commands: the last decoded text is reused while its bytes repeat.
    private byte[] lastCommandBytes = [];
    private string lastCommand = string.Empty;

    protected CommandTcpConnect(string address, int port) : base(address, port)
    {
        mWaitBcQueueLock = new object();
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

    /// <summary>
    /// Received messages that may wait for delivery at once (at least 1). While that many wait, or
    /// <see cref="MaxWaitingBytes"/> of payload, the socket is not read, so a server that sends faster than the
    /// updates deliver is held back by the connection's own buffers instead of filling memory; reading goes on once
    /// an update has delivered some.
    /// </summary>
    public int MaxWaitingMessages
    {
        get => maxWaitingMessages;
        set => maxWaitingMessages = System.Math.Max(1, value);
    }

    /// <summary>Payload bytes of received messages that may wait for delivery at once (at least 1); see
    /// <see cref="MaxWaitingMessages"/>.</summary>
    public int MaxWaitingBytes
    {
        get => maxWaitingBytes;
        set => maxWaitingBytes = System.Math.Max(1, value);
    }

    internal int WaitingCount => Volatile.Read(ref waitingCount);

    protected override bool HasWaitingMessages => WaitingCount > 0;

    protected override bool IsReceiveQueueFull =>
        Volatile.Read(ref waitingCount) >= maxWaitingMessages || Interlocked.Read(ref waitingBytes) >= maxWaitingBytes;

    /// <summary>Reads the send and receive seeds (both big-endian 32-bit), hands them to <see cref="TakeSeeds"/>,
    /// then certifies.</summary>
    public override void Certify(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 8)
            throw new InvalidDataException("certification body of " + bytes.Length + " bytes, 8 needed");
        int sendSeed = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(0, 4));
        int receiveSeed = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(4, 4));
        TakeSeeds(sendSeed, receiveSeed);
        base.Certify(bytes);
    }

    public override void Update()
    {
        base.Update();
        Deliver();
        ResumeReceiveIfRoom();
        CloseIfPeerGone();
    }

    /// <summary>Closes the connection. Messages not yet delivered are dropped too: no listener remains for them,
    /// and a later connection must not receive them as its own.</summary>
    public override void Close()
    {
        base.Close();
        lock (mWaitBcQueueLock)
        {
            mWaitBcQueue?.Clear();
            mWaitBcStructQueue?.Clear();
            Volatile.Write(ref waitingCount, 0);
            Interlocked.Exchange(ref waitingBytes, 0);
        }
    }

    /// <summary>The certification seeds; a variant that does not scramble ignores them.</summary>
    protected virtual void TakeSeeds(int sendSeed, int receiveSeed)
    {
    }

    /// <summary>Reads the command at <paramref name="pos"/> of the received body and moves past it.</summary>
    /// <param name="headerBytes">What the header holds after the command: the body must have room for it.</param>
    /// <exception cref="InvalidDataException">The body is shorter than its header.</exception>
    protected string ReadCommand(byte[] body, ref int pos, int top, int headerBytes)
    {
        if (top - pos < 1 || top - pos < 1 + body[pos] + headerBytes)
            throw new InvalidDataException("message body of " + (top - pos) + " bytes is shorter than its header");
        int c = body[pos++];
        string cmd = CommandText(body, pos, c);
        pos += c;
        return cmd;
    }

    /// <summary>Queues a received message for delivery in the next update. Socket thread.</summary>
    protected void Enqueue(string cmd, int number, byte[] payload)
    {
        lock (mWaitBcQueueLock)
        {
            mWaitBcQueue ??= new Queue<byte[]>(System.Math.Max(0, mWaitBcSize));
            mWaitBcStructQueue ??= new Queue<WaitBcStruct>(System.Math.Max(0, mWaitBcSize));
            mWaitBcStructQueue.Enqueue(new WaitBcStruct(cmd, number));
            mWaitBcQueue.Enqueue(payload);
            Volatile.Write(ref waitingCount, mWaitBcQueue.Count);
            Interlocked.Add(ref waitingBytes, payload.Length);
        }
    }

    /// <summary>The cleared send buffer and the command's UTF-8 length.</summary>
    /// <exception cref="ArgumentException">The command is over 255 UTF-8 bytes: its length byte cannot carry it.</exception>
    protected VAzir.IO.ByteBuffer StartFrame(string cmd, out int commandBytes)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        var buffer = mSendBuffer ??= new VAzir.IO.ByteBuffer();
        buffer.Clear();
        commandBytes = Encoding.UTF8.GetByteCount(cmd);
        if (commandBytes > MaxCommandBytes)
            throw new ArgumentException("command of " + commandBytes + " UTF-8 bytes, at most 255 fit", nameof(cmd));
        return buffer;
    }

    /// <summary>Sizes the send buffer for the frame and writes its length field, command and number; the rest of
    /// the body, from index 5 + <paramref name="commandBytes"/>, is the caller's to write.</summary>
    /// <exception cref="ArgumentException">The body is over 65535 bytes: the length field cannot carry it.</exception>
    protected static byte[] WriteFrameHead(VAzir.IO.ByteBuffer buffer, string cmd, int commandBytes, int number, int bodyLength)
    {
        if (bodyLength > MaxBodyBytes)
            throw new ArgumentException("message body of " + bodyLength + " bytes, at most 65535 fit", nameof(bodyLength));
        buffer.SetCapacity(bodyLength + 2);
        byte[] frame = buffer.GetArray();
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(0, 2), (ushort)bodyLength);
        frame[2] = (byte)commandBytes;
        Encoding.UTF8.GetBytes(cmd, frame.AsSpan(3, commandBytes));
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(3 + commandBytes, 2), unchecked((ushort)number));
        buffer.Top = bodyLength + 2;
        return frame;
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
                Volatile.Write(ref waitingCount, payloads.Count);
                Interlocked.Add(ref waitingBytes, -payload.Length);
                DispatchEvent(EventNumberUtils.CONNECT_DATA_BROADCAST, [record.Cmd, record.Number, payload]);
            }
        }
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
