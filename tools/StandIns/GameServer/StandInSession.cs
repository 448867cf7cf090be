/*
 * Runs one accepted connection of the game server: it sends the seeds, reads the client's frames,
 * records them and answers. Start sends the certification, then a background loop reads one frame
 * at a time, decodes it, queues it for the test and passes it to Answer. Tests and that loop both
 * send, so writing goes through one lock. Each direction has its own key stream that moves one
 * step per scrambled message, so both ends must handle scrambled messages in the same order.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net.Sockets;
using System.Text;

namespace StandIns;

/// <summary>A message as the stand-in received it: the decoded fields and the body exactly as it came.</summary>
public sealed record ReceivedFrame(string Command, int Number, int Flags, uint? Checksum, bool ChecksumMatches, byte[] Payload, byte[] RawBody);

/// <summary>One client of the game-server stand-in.</summary>
public sealed class StandInSession
{
    private readonly Socket socket;
    private readonly StandInOptions options;
    /// <summary>
    /// Held across encoding and writing together, so scrambled frames leave in the order in which
    /// their keys were drawn.
    /// </summary>
    private readonly object writeLock = new();
    private readonly ConcurrentQueue<ReceivedFrame> received = new();
    /// <summary>
    /// Used only by the read loop, one frame after another, so it needs no lock; toClient is shared
    /// by the senders.
    /// </summary>
    private readonly StandInScrambler fromClient;
    private readonly StandInScrambler toClient;
    private volatile bool closed;

    internal StandInSession(Socket socket, StandInOptions options)
    {
        this.socket = socket;
        this.options = options;
        // Without Nagle's algorithm, small writes are not held back and merged, which the
        // piecewise delivery depends on.
        socket.NoDelay = true;
        fromClient = new StandInScrambler(options.ClientSeed);
        toClient = new StandInScrambler(options.ServerSeed);
    }

    /// <summary>Messages received so far, in order.</summary>
    public IReadOnlyList<ReceivedFrame> Received => received.ToArray();

    /// <summary>Whether the client has closed its side, or the stream failed.</summary>
    public bool ClientGone { get; private set; }

    /// <summary>Waits until <paramref name="count"/> messages have arrived.</summary>
    public IReadOnlyList<ReceivedFrame> WaitForFrames(int count, double timeoutSeconds = 10)
    {
        // The count is a total since the session began: with 3 messages already in, pass 5 to wait
        // for two more.
        if (!SpinWait.SpinUntil(() => received.Count >= count, TimeSpan.FromSeconds(timeoutSeconds)))
            throw new TimeoutException($"the stand-in received {received.Count} of {count} messages");
        return Received;
    }

    /// <summary>Sends the certification body: client seed, then server seed, big-endian.</summary>
    public void SendCertification()
    {
        // Goes out unscrambled, since it carries the seeds themselves. With the default seeds the
        // frame is 00 08 12 34 56 78 9A BC DE F0.
        var body = new byte[8];
        WriteInt32(body, 0, options.ClientSeed);
        WriteInt32(body, 4, options.ServerSeed);
        lock (writeLock)
            Write(Frame(body), options.Delivery);
    }

    /// <summary>Sends one message with the session's flags, or the given ones.</summary>
    public void Send(string command, int number, byte[] payload, bool? scramble = null, bool? checksum = null, bool? compress = null)
    {
        lock (writeLock)
            Write(Encode(command, number, payload, scramble, checksum, compress), options.Delivery);
    }

    /// <summary>Sends <paramref name="count"/> messages in one write; message i carries number i (its low 16 bits)
    /// and a payload of <paramref name="payloadBytes"/> bytes that starts with i's low byte.</summary>
    public void Flood(int count, string command = "flood", int payloadBytes = 1)
    {
        lock (writeLock)
        {
            var all = new MemoryStream();
            // Seeded with the count, so repeating a flood with the same arguments repeats its
            // payloads.
            var random = new Random(count);
            for (int i = 0; i < count; i++)
            {
                var payload = new byte[payloadBytes];
                random.NextBytes(payload);
                payload[0] = (byte)i;
                // The lock is already held here, so Encode is called directly and the frames are
                // gathered for a single write. Number 40000 goes out as 9C 40.
                all.Write(Encode(command, (short)i, payload, null, null, null));
            }
            Write(all.ToArray(), Delivery.Whole);
        }
    }

    /// <summary>Sends bytes as they are (a frame the test built itself, or garbage).</summary>
    public void SendRaw(byte[] bytes, Delivery delivery = Delivery.Whole)
    {
        lock (writeLock)
            Write(bytes, delivery);
    }

    /// <summary>A whole message frame with the session's flags, advancing the send key if scrambled.</summary>
    public byte[] Encode(string command, int number, byte[] payload, bool? scramble, bool? checksum, bool? compress)
    {
        // Body layout: command length in one byte (so at most 255 UTF-8 bytes), command, two-byte
        // number, then flags, optional checksum and data. The plain variant puts the payload right
        // after the number.
        var cmd = Encoding.UTF8.GetBytes(command);
        var body = new MemoryStream();
        body.WriteByte((byte)cmd.Length);
        body.Write(cmd);
        body.WriteByte((byte)(number >> 8));
        body.WriteByte((byte)number);
        if (options.Plain)
        {
            body.Write(payload);
            return Frame(body.ToArray());
        }
        // Asking for compression has no effect on a payload under 32 bytes. All three flags
        // together give 8 + 4 + 2 = 14.
        bool s = scramble ?? options.Scramble, k = checksum ?? options.Checksum, z = (compress ?? options.Compress) && payload.Length >= 32;
        var data = z ? Deflate(payload) : payload;
        body.WriteByte((byte)((s ? 8 : 0) | (k ? 4 : 0) | (z ? 2 : 0)));
        if (k)
        {
            var sum = new byte[4];
            // The sum covers the data after compression and before scrambling; Decode checks it at
            // the same stage.
            WriteInt32(sum, 0, (int)Adler32(data));
            body.Write(sum);
        }
        body.Write(data);
        var bytes = body.ToArray();
        // Scrambling starts after the flags, at index 10 for "myping", because the receiver must
        // read the flags in clear to know whether to unscramble.
        if (s)
            toClient.Apply(bytes, 4 + cmd.Length, bytes.Length - 4 - cmd.Length);
        return Frame(bytes);
    }

    /// <summary>Sends the length and <paramref name="bodyBytesSent"/> bytes of a longer body, then closes.</summary>
    public void CloseMidFrame(int bodyLength = 40, int bodyBytesSent = 10)
    {
        lock (writeLock)
        {
            // By default this sends 00 28 and ten zero bytes, leaving the client waiting for 30
            // more.
            var partial = new byte[2 + bodyBytesSent];
            partial[0] = (byte)(bodyLength >> 8);
            partial[1] = (byte)bodyLength;
            Write(partial, Delivery.Whole);
        }
        Thread.Sleep(20);
        Close();
    }

    public void Close()
    {
        if (closed)
            return;
        // Set before the socket goes away, so later writes and answers return early.
        closed = true;
        try { socket.Shutdown(SocketShutdown.Both); }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        socket.Dispose();
    }

    internal void Start()
    {
        // The seeds go out before reading begins, so no echo can precede them.
        if (options.Certify)
            SendCertification();
        _ = Task.Run(ReadLoopAsync);
    }

    private async Task ReadLoopAsync()
    {
        var head = new byte[2];
        try
        {
            using var stream = new NetworkStream(socket, ownsSocket: false);
            while (!closed)
            {
                // TCP may split a frame anywhere, so each read waits for its full length; a stream
                // that ends early throws and ends the loop.
                await stream.ReadExactlyAsync(head).ConfigureAwait(false);
                var body = new byte[(head[0] << 8) | head[1]];
                await stream.ReadExactlyAsync(body).ConfigureAwait(false);
                var frame = Decode(body);
                // Queued before answering, so a client that sees the echo can rely on the message
                // being in Received.
                received.Enqueue(frame);
                Answer(frame);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or EndOfStreamException)
        {
            ClientGone = true;
        }
        catch (Exception e)
        {
            // Reached when a body cannot be decoded, for example bad compressed data. Nothing
            // awaits this task, so the error is printed here.
            ClientGone = true;
            Console.Error.WriteLine("game-server stand-in: " + e);
        }
    }

    private void Answer(ReceivedFrame frame)
    {
        if (closed)
            return;
        // A ping is never echoed, even when AnswerPing is off.
        if (frame.Command == "myping")
        {
            if (options.AnswerPing)
                Send("myping", frame.Number, []);
            return;
        }
        if (options.Echo)
            Send(frame.Command, frame.Number, frame.Payload);
    }

    private ReceivedFrame Decode(byte[] body)
    {
        // Unscrambling changes the body in place, so the copy keeps the bytes as they came.
        var raw = (byte[])body.Clone();
        int c = body[0];
        string command = Encoding.UTF8.GetString(body, 1, c);
        int high = body[1 + c], low = body[2 + c];
        if (options.Plain)
            return new ReceivedFrame(command, (high << 8) | low, 0, null, false, body[(3 + c)..], raw);
        // The number is signed here: FF FE reads as -2, but as 65534 in the plain variant.
        int number = (short)((high << 8) | low);
        int flags = body[3 + c];
        int at = 4 + c;
        if ((flags & 8) != 0)
            fromClient.Apply(body, at, body.Length - at);
        uint? checksum = null;
        if ((flags & 4) != 0)
        {
            checksum = (uint)((body[at] << 24) | (body[at + 1] << 16) | (body[at + 2] << 8) | body[at + 3]);
            at += 4;
        }
        var data = body[at..];
        // False also when the frame has no checksum; a mismatch is only recorded, and the message
        // is still answered.
        bool matches = checksum == Adler32(data);
        var payload = (flags & 2) != 0 ? Inflate(data) : data;
        return new ReceivedFrame(command, number, flags, checksum, matches, payload, raw);
    }

    private void Write(byte[] bytes, Delivery delivery)
    {
        if (closed)
            return;
        try
        {
            if (delivery == Delivery.Whole)
            {
                socket.Send(bytes);
                return;
            }
            // Each piece goes out on its own, with a pause, so the client sees them arrive apart.
            for (int i = 0; i < bytes.Length;)
            {
                // The two length bytes go singly, then the body in pieces: with PieceSize 7, a
                // 20-byte frame leaves as 1, 1, 7, 7, 4.
                int n = i < 2 ? 1 : Math.Min(options.PieceSize, bytes.Length - i);
                socket.Send(bytes, i, n, SocketFlags.None);
                i += n;
                Thread.Sleep(2);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // A failed send does not throw to the caller; it shows only in ClientGone.
            ClientGone = true;
        }
    }

    private static byte[] Frame(byte[] body)
    {
        // The length excludes its own two bytes and must fit 16 bits: a 300-byte body starts with
        // 01 2C.
        var frame = new byte[2 + body.Length];
        frame[0] = (byte)(body.Length >> 8);
        frame[1] = (byte)body.Length;
        body.CopyTo(frame, 2);
        return frame;
    }

    private static void WriteInt32(byte[] to, int at, int value)
    {
        to[at] = (byte)(value >> 24);
        to[at + 1] = (byte)(value >> 16);
        to[at + 2] = (byte)(value >> 8);
        to[at + 3] = (byte)value;
    }

    /// <summary>Adler-32 (RFC 1950), the plain way.</summary>
    public static uint Adler32(byte[] data)
    {
        // Empty data gives 1; the single byte 01 gives 0x00020002.
        uint a = 1, b = 0;
        foreach (byte x in data)
        {
            a = (a + x) % 65521;
            b = (b + a) % 65521;
        }
        return (b << 16) | a;
    }

    public static byte[] Deflate(byte[] data)
    {
        var output = new MemoryStream();
        // The stream must be disposed before the output is read, since closing it writes the final
        // block and trailer.
        using (var z = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(data);
        return output.ToArray();
    }

    public static byte[] Inflate(byte[] data)
    {
        var output = new MemoryStream();
        using (var z = new ZLibStream(new MemoryStream(data), CompressionMode.Decompress))
            z.CopyTo(output);
        return output.ToArray();
    }
}
