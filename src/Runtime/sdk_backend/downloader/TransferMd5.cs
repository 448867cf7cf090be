using System.Buffers;
using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace ZarnSpace;

/// <summary>
/// The MD5 of a file as a transfer writes it: the bytes already on disk, read once, then every block written, so
/// that the finished file need not be read again. For a large file the blocks are hashed on another thread while the
/// next ones arrive; at most <see cref="QueuedBlocks"/> wait, so memory stays bounded. When the bytes on disk cannot
/// be read, <see cref="Finish"/> answers null and the caller reads the file itself.
/// </summary>
internal sealed class TransferMd5 : IDisposable
{
    /// <summary>Expected sizes from which hashing runs beside the transfer; smaller files are hashed in line.</summary>
    internal const long PipelineFrom = 1 << 20;

    private const int QueuedBlocks = 16;

    private readonly IncrementalHash md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private readonly bool pipelined;
    private BlockingCollection<(byte[] Bytes, int Count)>? blocks;
    private Task? hashing;
    private bool unreadable;

    /// <param name="expected">The expected size; below 1 when unknown (hashed beside the transfer, it may be large).</param>
    internal TransferMd5(long expected) => pipelined = expected < 1 || expected >= PipelineFrom;

    /// <summary>Hashes the first <paramref name="length"/> bytes of <paramref name="path"/>, the part a resumed transfer keeps.</summary>
    internal void Prefix(string path, long length, byte[] buffer)
    {
        if (length <= 0)
            return;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            for (long left = length; left > 0;)
            {
                int n = file.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                if (n <= 0)
                    throw new EndOfStreamException();
                md5.AppendData(buffer, 0, n);
                left -= n;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unreadable = true;
        }
    }

    internal void Append(byte[] buffer, int count)
    {
        if (unreadable || count <= 0)
            return;
        if (!pipelined)
        {
            md5.AppendData(buffer, 0, count);
            return;
        }
        if (blocks == null)
        {
            var queue = new BlockingCollection<(byte[], int)>(QueuedBlocks);
            blocks = queue;
            hashing = Task.Run(() => Consume(queue));
        }
        var copy = ArrayPool<byte>.Shared.Rent(count);
        Buffer.BlockCopy(buffer, 0, copy, 0, count);
        blocks.Add((copy, count));
    }

    /// <summary>The whole file is about to be written again.</summary>
    internal void Restart()
    {
        Drain();
        md5.GetHashAndReset();
        unreadable = false;
    }

    /// <summary>The MD5 in lower-case hexadecimal, or null when the bytes on disk could not be read.</summary>
    internal string? Finish()
    {
        Drain();
        byte[] hash = md5.GetHashAndReset();
        return unreadable ? null : Convert.ToHexStringLower(hash);
    }

    public void Dispose()
    {
        Drain();
        md5.Dispose();
    }

    private void Consume(BlockingCollection<(byte[] Bytes, int Count)> queue)
    {
        foreach (var (bytes, count) in queue.GetConsumingEnumerable())
        {
            md5.AppendData(bytes, 0, count);
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    private void Drain()
    {
        if (blocks == null)
            return;
        blocks.CompleteAdding();
        hashing!.GetAwaiter().GetResult();
        blocks.Dispose();
        blocks = null;
        hashing = null;
    }
}
