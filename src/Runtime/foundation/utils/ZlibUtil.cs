using System.IO.Compression;

namespace VAzir.Utils;

/// <summary>zlib (RFC 1950) compression at the default level.</summary>
/// <remarks>With <c>isBuffer</c> true the memory buffers of the direction are shared between calls, so repeated calls
/// do not grow new buffers; the platform's zlib streams cannot be rewound, so the stream itself is renewed per call.
/// Each direction is serialised by its own lock: two connections may decompress on two socket threads at once.</remarks>
public static class ZlibUtil
{
    // A shared buffer that once held a huge payload is dropped rather than kept for the rest of the run.
    private const int MaxRetainedBuffer = 1 << 20;

    // The platform's stream writes nothing at all for no input; peers expect a complete zlib stream.
    private static readonly byte[] EmptyStream = [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01];

    private static readonly object CompressLock = new();
    private static readonly object DecompressLock = new();

    private static ZLibStream? COMPRESS_BUFFER;
    private static MemoryStream? COMPRESS_MEMORY_BUFFER;
    private static ZLibStream? DE_COMPRESS_BUFFER;
    private static MemoryStream? DE_COMPRESS_MEMORY_BUFFER;

    public static byte[] Compress(byte[] inputBytes, bool isBuffer)
    {
        ArgumentNullException.ThrowIfNull(inputBytes);
        return Compress(inputBytes, 0, inputBytes.Length, isBuffer);
    }

    public static byte[] Decompress(byte[] inputBytes, bool isBuffer)
    {
        ArgumentNullException.ThrowIfNull(inputBytes);
        return Decompress(inputBytes, 0, inputBytes.Length, isBuffer);
    }

    /// <summary>A zlib stream of <paramref name="size"/> bytes from <paramref name="offset"/>, as a new array.</summary>
    public static byte[] Compress(byte[] inputBytes, int offset, int size, bool isBuffer)
    {
        ArgumentNullException.ThrowIfNull(inputBytes);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, inputBytes.Length - offset);
        if (size == 0)
            return [.. EmptyStream];
        if (!isBuffer)
        {
            using var memory = new MemoryStream(System.Math.Max(64, size / 2));
            using (var zlib = new ZLibStream(memory, CompressionLevel.Optimal, leaveOpen: true))
                zlib.Write(inputBytes, offset, size);
            return memory.ToArray();
        }
        lock (CompressLock)
        {
            var memory = COMPRESS_MEMORY_BUFFER ??= new MemoryStream();
            memory.SetLength(0);
            try
            {
                COMPRESS_BUFFER = new ZLibStream(memory, CompressionLevel.Optimal, leaveOpen: true);
                COMPRESS_BUFFER.Write(inputBytes, offset, size);
                COMPRESS_BUFFER.Dispose();
                return memory.ToArray();
            }
            finally
            {
                COMPRESS_BUFFER?.Dispose();
                COMPRESS_BUFFER = null;
                if (memory.Capacity > MaxRetainedBuffer)
                    COMPRESS_MEMORY_BUFFER = null;
            }
        }
    }

    /// <summary>Inflates the zlib stream of <paramref name="size"/> bytes from <paramref name="offset"/>.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a valid zlib stream.</exception>
    public static byte[] Decompress(byte[] inputBytes, int offset, int size, bool isBuffer)
    {
        ArgumentNullException.ThrowIfNull(inputBytes);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, inputBytes.Length - offset);
        using var input = new MemoryStream(inputBytes, offset, size, writable: false);
        if (!isBuffer)
        {
            using var memory = new MemoryStream(System.Math.Max(64, size * 4));
            using (var zlib = new ZLibStream(input, CompressionMode.Decompress))
                zlib.CopyTo(memory);
            return memory.ToArray();
        }
        lock (DecompressLock)
        {
            var memory = DE_COMPRESS_MEMORY_BUFFER ??= new MemoryStream();
            memory.SetLength(0);
            try
            {
                DE_COMPRESS_BUFFER = new ZLibStream(input, CompressionMode.Decompress, leaveOpen: true);
                DE_COMPRESS_BUFFER.CopyTo(memory);
                return memory.ToArray();
            }
            finally
            {
                DE_COMPRESS_BUFFER?.Dispose();
                DE_COMPRESS_BUFFER = null;
                if (memory.Capacity > MaxRetainedBuffer)
                    DE_COMPRESS_MEMORY_BUFFER = null;
            }
        }
    }
}
