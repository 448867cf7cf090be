using FluentFTP;

namespace Engine.Orin;

/// <summary>
/// The data connection of one transfer. Closing it reads the server's closing reply on the control connection, so
/// that a transfer the server did not complete (an upload it refused, a download cut short) fails on close instead of
/// passing for done.
/// </summary>
internal sealed class FtpTransferStream : Stream
{
    private readonly FtpDataStream data;
    private readonly FtpConnection connection;
    private readonly Uri uri;
    private readonly bool writing;
    private readonly Action<FtpReply?> finished;
    private bool reachedEnd;
    private bool broken;
    private bool closed;

    /// <param name="finished">Called once on close with the closing reply, or null when the connection broke.</param>
    public FtpTransferStream(FtpDataStream data, FtpConnection connection, Uri uri, bool writing, Action<FtpReply?> finished)
    {
        this.data = data;
        this.connection = connection;
        this.uri = uri;
        this.writing = writing;
        this.finished = finished;
    }

    public override bool CanRead => !writing && !closed;

    public override bool CanSeek => false;

    public override bool CanWrite => writing && !closed;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (writing)
            throw new NotSupportedException();
        ObjectDisposedException.ThrowIf(closed, this);
        try
        {
            int read = data.Read(buffer);
            if (read == 0 && !buffer.IsEmpty)
                reachedEnd = true;
            return read;
        }
        catch (Exception e)
        {
            broken = true;
            throw FtpErrors.ToWebException(e, uri);
        }
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (!writing)
            throw new NotSupportedException();
        ObjectDisposedException.ThrowIf(closed, this);
        try
        {
            data.Write(buffer);
        }
        catch (Exception e)
        {
            broken = true;
            throw FtpErrors.ToWebException(e, uri);
        }
    }

    public override void Flush()
    {
        if (writing && !closed)
            data.Flush();
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (!disposing || closed)
        {
            base.Dispose(disposing);
            return;
        }
        closed = true;
        FtpReply? reply = null;
        Exception? failure = null;
        try
        {
            // Detached, the library only closes the socket; the closing reply is read here, where it is checked.
            data.ControlConnection = null;
            data.Close();
            if (!broken)
                reply = connection.GetReply();
        }
        catch (Exception e)
        {
            failure = e;
        }
        finished(reply);
        base.Dispose(disposing);

        // A read left before the end was given up by the caller: the server's complaint about it is no error.
        if (!writing && !reachedEnd)
            return;
        if (failure != null)
            throw FtpErrors.ToWebException(failure, uri);
        if (reply is { Success: false } refused)
            throw FtpErrors.ProtocolError(refused, uri);
    }
}
