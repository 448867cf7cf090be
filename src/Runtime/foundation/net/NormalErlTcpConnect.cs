using System.Buffers.Binary;
using System.Text;
using FLog = VAzir.Log.Log;

namespace VAzir.Net;

/// <summary>
/// The plain game-protocol connection: a body holds the command's UTF-8 length byte and text, an unsigned 16-bit
/// number and the payload, with no flags, checksum, compression or scrambling. Received messages, keep-alive replies
/// included, reach listeners as <c>CONNECT_DATA_BROADCAST</c> { command, number, payload } in <see cref="Update"/>.
/// </summary>
/// <remarks>Sends build their frame in one shared buffer: send from one thread only.</remarks>
public class NormalErlTcpConnect : TcpConnect
{
    public const int defaultWaitBcQueueSize = 20;
    public const int defaultBcSize = 10;
    public const string pingCmd = "myping";

    /// <summary>The next keep-alive serial to hand out, shared by all plain connections.</summary>
    public static int SERIAL_NUMBER;

    protected readonly object mWaitBcQueueLock;
    protected VAzir.IO.ByteBuffer? mSendBuffer;
    protected Queue<byte[]>? mWaitBcQueue;
    protected Queue<WaitBcStruct>? mWaitBcStructQueue;
    protected int mWaitBcSize = defaultWaitBcQueueSize;
    protected int mBcSize = defaultBcSize;

    public NormalErlTcpConnect(string address, int port) : base(address, port)
    {
        mWaitBcQueueLock = new object();
    }

    /// <summary>The next keep-alive serial: 0, −1, … −32768, then 0 again.</summary>
    public static int SerialNumber
    {
        get
        {
            while (true)
            {
                int current = Volatile.Read(ref SERIAL_NUMBER);
                int taken = current < -32767 ? 0 : current;
                if (Interlocked.CompareExchange(ref SERIAL_NUMBER, taken - 1, current) == current)
                    return taken;
            }
        }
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

    /// <summary>Sends one framed message; the number travels as its low 16 bits. Dropped while
    /// <see cref="TcpConnect.SEND_BREAK"/> is set.</summary>
    /// <exception cref="ArgumentException">The command is over 255 UTF-8 bytes or the body over 65535 bytes.</exception>
    public override void Send(byte[]? bytes, string cmd, int number)
    {
        if (SEND_BREAK)
            return;
        var buffer = Pack(bytes, cmd, number);
        Send(buffer.GetArray(), 0, buffer.Top);
    }

    /// <summary>The seeds are read and not used: this variant does not scramble.</summary>
    public override void Certify(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 8)
            throw new InvalidDataException("certification body of " + bytes.Length + " bytes, 8 needed");
        _ = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(0, 4));
        _ = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(4, 4));
        base.Certify(bytes);
    }

    public override void Update()
    {
        base.Update();
        Deliver();
        CloseIfPeerGone();
    }

    /// <summary>Closes the connection; messages not yet delivered are dropped with its listeners.</summary>
    public override void Close()
    {
        base.Close();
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
        if (top - pos < 1 || top - pos < 1 + body[pos] + 2)
            throw new InvalidDataException("message body of " + (top - pos) + " bytes is shorter than its header");
        int c = body[pos++];
        string cmd = Encoding.UTF8.GetString(body, pos, c);
        pos += c;
        int number = BinaryPrimitives.ReadUInt16BigEndian(body.AsSpan(pos, 2));
        pos += 2;
        byte[] payload = body.AsSpan(pos, top - pos).ToArray();
        buffer.Position = top;
        lock (mWaitBcQueueLock)
        {
            mWaitBcQueue ??= new Queue<byte[]>(Math.Max(0, mWaitBcSize));
            mWaitBcStructQueue ??= new Queue<WaitBcStruct>(Math.Max(0, mWaitBcSize));
            mWaitBcStructQueue.Enqueue(new WaitBcStruct(cmd, number));
            mWaitBcQueue.Enqueue(payload);
        }
    }

    /// <summary>Sends "myping" with the next serial; its reply arrives as an ordinary message.</summary>
    public override void SendPing()
    {
        if (IsDebugLog)
            FLog.Debug("ping");
        Send(null, pingCmd, SerialNumber);
    }

    /// <summary>Builds the whole frame, length field included, in the send buffer.</summary>
    protected VAzir.IO.ByteBuffer Pack(byte[]? bytes, string cmd, int number)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        bytes ??= [];
        var buffer = mSendBuffer ??= new VAzir.IO.ByteBuffer();
        buffer.Clear();
        int c = Encoding.UTF8.GetByteCount(cmd);
        if (c > ErlTcpConnect.MaxCommandBytes)
            throw new ArgumentException("command of " + c + " UTF-8 bytes, at most 255 fit", nameof(cmd));
        int bodyLength = c + bytes.Length + 3;
        if (bodyLength > ErlTcpConnect.MaxBodyBytes)
            throw new ArgumentException("message body of " + bodyLength + " bytes, at most 65535 fit", nameof(bytes));
        buffer.SetCapacity(bodyLength + 2);
        byte[] frame = buffer.GetArray();
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(0, 2), (ushort)bodyLength);
        frame[2] = (byte)c;
        Encoding.UTF8.GetBytes(cmd, frame.AsSpan(3, c));
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(3 + c, 2), unchecked((ushort)number));
        bytes.CopyTo(frame.AsSpan(5 + c));
        buffer.Top = bodyLength + 2;
        return buffer;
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
                DispatchEvent(Utils.EventNumberUtils.CONNECT_DATA_BROADCAST, [record.Cmd, record.Number, payload]);
            }
        }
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
