/*
 * Gives random access to the bytes of one bundle, whether they sit in an open file or in an array.
 * Positions count from the bundle's start, so callers need not know where in a larger file it
 * begins. A read either fills the whole buffer or throws BundleFormatException. Disposing the
 * source closes the file handle, after which a file source can no longer be read.
 */
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>Where a bundle's bytes are: an open file (read at offsets, from any thread) or memory.</summary>
internal abstract class BundleSource : IDisposable
{
    public abstract long Length { get; }

    /// <summary>Reads exactly <paramref name="buffer"/>.Length bytes at <paramref name="position"/>.</summary>
    public abstract void Read(long position, Span<byte> buffer);

    public abstract void Dispose();

    public static BundleSource OpenFile(string path, long offset) => new FileSource(path, offset);

    public static BundleSource FromMemory(byte[] data) => new MemorySource(data);

    private sealed class FileSource : BundleSource
    {
        private readonly SafeFileHandle handle;
        private readonly long offset;
        private readonly long length;

        public FileSource(string path, long offset)
        {
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
            try
            {
                long total = RandomAccess.GetLength(handle);
                // An offset equal to the file's size is accepted and gives an empty bundle. With
                // 1000 bytes and offset 200, Length is 800 and position 0 is the file's byte 200.
                if (offset < 0 || offset > total)
                    throw new BundleFormatException($"the offset {offset} lies beyond the end of the {total}-byte file");
                this.offset = offset;
                length = total - offset;
            }
            catch
            {
                // A constructor that throws leaves the caller no object to dispose, so the handle
                // must be closed here.
                handle.Dispose();
                throw;
            }
        }

        public override long Length => length;

        public override void Read(long position, Span<byte> buffer)
        {
            if (position < 0 || position + buffer.Length > length)
                throw new BundleFormatException("a read runs past the end of the bundle");
            int done = 0;
            // RandomAccess.Read may return fewer bytes than asked, so the loop continues from what
            // is done. Zero means the end of the file, which the length taken at opening had ruled
            // out.
            while (done < buffer.Length)
            {
                int n = RandomAccess.Read(handle, buffer[done..], offset + position + done);
                if (n <= 0)
                    throw new BundleFormatException("the file became shorter while it was read");
                done += n;
            }
        }

        public override void Dispose() => handle.Dispose();
    }

    private sealed class MemorySource : BundleSource
    {
        private readonly byte[] data;

        /// <summary>
        /// The array is kept, not copied, so later changes to it show in reads.
        /// </summary>
        public MemorySource(byte[] data) => this.data = data;

        public override long Length => data.LongLength;

        public override void Read(long position, Span<byte> buffer)
        {
            if (position < 0 || position + buffer.Length > data.LongLength)
                throw new BundleFormatException("a read runs past the end of the bundle");
            data.AsSpan((int)position, buffer.Length).CopyTo(buffer);
        }

        public override void Dispose()
        {
        }
    }
}
