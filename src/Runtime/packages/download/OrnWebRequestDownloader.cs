using Engine.Networking;

namespace RemotePackage;

/// <summary>
/// Downloads through the engine's web request and stores the body through the saver as it arrives, on the request's
/// pool thread: the body is never held in memory and no frame waits for the disk. The attempt itself runs on the
/// main thread; it never resumes and is not throttled.
/// </summary>
public class OrnWebRequestDownloader : OrnWebRequestDownloaderBase
{
    public OrnWebRequestDownloader(string url, DownloadFileSaver? saver) : base(url, saver)
    {
    }

    protected override WebRequest CreateRequest() =>
        new(Url, "GET", new DownloadHandlerStream(new SaverStream(this, ExpectTotalLength)));

    protected override DownloadResult OnRequestSucceeded(WebRequest request) =>
        SinkOf(request)?.Failure is { } failure ? WriteFailed(failure) : DownloadResult.Success;

    protected override DownloadResult OnRequestFailed(WebRequest request, DownloadResult failure) =>
        SinkOf(request)?.Failure is { } writeFailure ? WriteFailed(writeFailure) : failure;

    private static SaverStream? SinkOf(WebRequest request) => (request.downloadHandler as DownloadHandlerStream)?.target as SaverStream;

    private DownloadResult WriteFailed(Exception e)
    {
        if (e is IOException)
        {
            DiskErrors.Report(e);
            return DownloadResult.Failed(DownloadErrorCode.WriteDiskDataException, "写入本地数据异常:" + e);
        }
        Engine.Debug.LogException(e);
        return DownloadResult.Failed(DownloadErrorCode.DownloadingError, e.ToString());
    }

    /// <summary>The saver as the stream the engine's request writes to, on its pool thread.</summary>
    private sealed class SaverStream(OrnWebRequestDownloader owner, long? expected) : Stream
    {
        private long written;

        /// <summary>The first write that failed, other than one past the expected length.</summary>
        public Exception? Failure { get; private set; }

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => written;

        public override long Position
        {
            get => written;
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Past the expected length the body would only fill the disk: the attempt ends as too long.
            if (expected is long most && most >= 0 && written + count > most)
                throw new InvalidDataException("the body is longer than expected");
            try
            {
                // Already counted as it arrived.
                owner.WriteData(buffer, offset, count, false);
            }
            catch (Exception e)
            {
                Failure ??= e;
                throw;
            }
            written += count;
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            byte[] copy = System.Buffers.ArrayPool<byte>.Shared.Rent(buffer.Length);
            try
            {
                buffer.CopyTo(copy);
                Write(copy, 0, buffer.Length);
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(copy);
            }
        }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (!System.Runtime.InteropServices.MemoryMarshal.TryGetArray(buffer, out var segment))
                segment = buffer.ToArray();
            try
            {
                Write(segment.Array!, segment.Offset, segment.Count);
                return default;
            }
            catch (Exception e)
            {
                return ValueTask.FromException(e);
            }
        }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
