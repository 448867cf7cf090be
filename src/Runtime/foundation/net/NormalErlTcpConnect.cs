using System.Buffers.Binary;
using FoundationLog = VAzir.Log.Log;

namespace VAzir.Net;

/// <summary>
/// The plain game-protocol connection: a body holds the command's UTF-8 length byte and text, an unsigned 16-bit
/// number and the payload, with no flags, checksum, compression or scrambling. Keep-alive replies reach listeners
/// as ordinary messages.
/// </summary>
public class NormalErlTcpConnect : CommandTcpConnect
{
    /// <summary>The next keep-alive serial to hand out, shared by all plain connections.</summary>
    public static int SERIAL_NUMBER;

    public NormalErlTcpConnect(string address, int port) : base(address, port)
    {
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

    public override void UnPack()
    {
        var buffer = bodyBuffer!;
        byte[] body = buffer.GetArray();
        int pos = buffer.Position;
        int top = buffer.Top;
        string cmd = ReadCommand(body, ref pos, top, 2);
        int number = BinaryPrimitives.ReadUInt16BigEndian(body.AsSpan(pos, 2));
        pos += 2;
        byte[] payload = body.AsSpan(pos, top - pos).ToArray();
        buffer.Position = top;
        Enqueue(cmd, number, payload);
    }

    /// <summary>Sends "myping" with the next serial; its reply arrives as an ordinary message.</summary>
    public override void SendPing()
    {
        if (IsDebugLog)
            FoundationLog.Debug("ping");
        Send(null, pingCmd, SerialNumber);
    }

    /// <summary>Builds the whole frame, length field included, in the send buffer.</summary>
    protected VAzir.IO.ByteBuffer Pack(byte[]? bytes, string cmd, int number)
    {
        var buffer = StartFrame(cmd, out int c);
        bytes ??= [];
        byte[] frame = WriteFrameHead(buffer, cmd, c, number, c + bytes.Length + 3);
        bytes.CopyTo(frame.AsSpan(5 + c));
        return buffer;
    }
}
